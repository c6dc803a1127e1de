using System.Collections;

namespace SpectraCam.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Resumes after this frame has been rendered.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait that the engine polls once per frame until <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>A running routine. Yield it from another routine to wait until it has finished.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal object? waitingOn;
    internal double resumeAt;
    internal int yieldFrame;
    internal bool atEndOfFrame;

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        IsDone = true;
        stack.Clear();
        waitingOn = null;
    }
}

/// <summary>Steps every running routine once per frame, after Update, and again after rendering for end-of-frame waits.</summary>
internal sealed class CoroutineScheduler
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _snapshot = new();

    internal int Count => _running.Count;

    internal void Start(Coroutine co)
    {
        _running.Add(co);
        Advance(co);
    }

    /// <summary>The per-frame pass: resumes every routine whose wait is over.</summary>
    internal void Tick() => Pass(endOfFrame: false);

    /// <summary>The end-of-frame pass: resumes routines that yielded <see cref="WaitForEndOfFrame"/>.</summary>
    internal void TickEndOfFrame() => Pass(endOfFrame: true);

    private void Pass(bool endOfFrame)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var co in _snapshot)
        {
            if (co.IsDone) continue;
            if (co.atEndOfFrame != endOfFrame) continue;
            if (IsReady(co)) Advance(co);
        }
        _running.RemoveAll(c => c.IsDone);
    }

    private static bool IsReady(Coroutine co)
    {
        var rt = EngineRuntime.Current;
        switch (co.waitingOn)
        {
            case null: return rt.Time.frameCount > co.yieldFrame;
            case WaitForEndOfFrame: return true;
            case WaitForSeconds: return rt.Time.time >= co.resumeAt;
            case WaitForSecondsRealtime: return rt.Time.realtimeSinceStartup >= co.resumeAt;
            case CustomYieldInstruction custom: return rt.Time.frameCount > co.yieldFrame && !custom.keepWaiting;
            case Coroutine other: return other.IsDone;
            case AsyncOperation op: return op.isDone;
            default: return rt.Time.frameCount > co.yieldFrame;
        }
    }

    /// <summary>Runs the routine up to its next yield and records what it waits on.</summary>
    private static void Advance(Coroutine co)
    {
        var rt = EngineRuntime.Current;
        co.atEndOfFrame = false;
        while (!co.IsDone)
        {
            if (co.stack.Count == 0) { End(co); return; }
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, co.owner);
                End(co);
                return;
            }
            if (co.IsDone) return;
            if (!moved) { co.stack.Pop(); continue; }

            var current = top.Current;
            if (current is IEnumerator nested) { co.stack.Push(nested); continue; }
            co.waitingOn = current;
            co.yieldFrame = rt.Time.frameCount;
            switch (current)
            {
                case WaitForSeconds w: co.resumeAt = rt.Time.time + w.seconds; break;
                case WaitForSecondsRealtime w: co.resumeAt = rt.Time.realtimeSinceStartup + w.seconds; break;
                case WaitForEndOfFrame: co.atEndOfFrame = true; break;
                case Coroutine other when other.IsDone: continue;
                case AsyncOperation op when op.isDone: continue;
            }
            return;
        }
    }

    private static void End(Coroutine co)
    {
        co.Finish();
        co.owner.ForgetCoroutine(co);
    }

    internal void Clear() => _running.Clear();
}
