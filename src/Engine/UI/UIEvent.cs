namespace SpectraCam.Engine.UI;

/// <summary>
/// Calls kept by an event: persistent ones, bound by screen data, run first in the order bound; run-time ones,
/// added by code, run after them in the order added. An invocation runs the calls that were bound when it
/// started, so a call that adds or removes listeners changes only later invocations. A persistent call whose
/// target component or scene object has been destroyed is skipped.
/// </summary>
public abstract class UIEventBase
{
    private protected readonly List<Delegate> persistent = new();
    private protected readonly List<Delegate> runtime = new();
    private readonly List<object?> _persistentTargets = new();
    private object?[] _targetSnapshot = Array.Empty<object?>();
    private Delegate[] _snapshot = Array.Empty<Delegate>();
    private int _persistentInSnapshot;
    private bool _dirty;

    /// <summary>The number of calls bound by screen data.</summary>
    public int GetPersistentEventCount() => persistent.Count;

    /// <summary>The number of calls added by code.</summary>
    public int GetRuntimeListenerCount() => runtime.Count;

    /// <summary>Removes every call that code added; the screen data's bindings stay.</summary>
    public void RemoveAllListeners()
    {
        if (runtime.Count == 0) return;
        runtime.Clear();
        _dirty = true;
    }

    private protected void AddRuntime(Delegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        runtime.Add(call);
        _dirty = true;
    }

    /// <summary>Removes every attachment of the call (same method on the same target) that code added.</summary>
    private protected void RemoveRuntime(Delegate call)
    {
        if (call is null) return;
        if (runtime.RemoveAll(d => d.Equals(call)) > 0) _dirty = true;
    }

    private protected void AddPersistent(Delegate call, object? target)
    {
        ArgumentNullException.ThrowIfNull(call);
        persistent.Add(call);
        _persistentTargets.Add(target ?? call.Target);
        _dirty = true;
    }

    /// <summary>The calls as they are now; rebuilt only after a change, so invoking does not allocate.</summary>
    private protected Delegate[] Snapshot(out int persistentCount, out object?[] targets)
    {
        if (_dirty)
        {
            var all = new Delegate[persistent.Count + runtime.Count];
            persistent.CopyTo(all, 0);
            runtime.CopyTo(all, persistent.Count);
            _snapshot = all;
            _persistentInSnapshot = persistent.Count;
            _targetSnapshot = _persistentTargets.ToArray();
            _dirty = false;
        }
        persistentCount = _persistentInSnapshot;
        targets = _targetSnapshot;
        return _snapshot;
    }

    private protected static bool TargetGone(object? target) => target is Object o && !o.IsAlive();
}

/// <summary>An event without an argument, such as a button's click.</summary>
public class UIEvent : UIEventBase
{
    public void AddListener(Action call) => AddRuntime(call);
    public void RemoveListener(Action call) => RemoveRuntime(call);

    /// <summary>A binding of screen data: a public operation of some component.</summary>
    public void AddPersistentListener(Action call) => AddPersistent(call, null);

    /// <summary>A binding of screen data with a fixed argument, such as a screen index or an active flag.</summary>
    public void AddPersistentListener<TArg>(Action<TArg> call, TArg argument)
    {
        ArgumentNullException.ThrowIfNull(call);
        AddPersistent(() => call(argument), call.Target);
    }

    /// <summary>A binding of screen data written as a lambda, skipped once <paramref name="target"/> is destroyed.</summary>
    public void AddPersistentListener(Object target, Action call) => AddPersistent(call, target);

    public void Invoke()
    {
        var calls = Snapshot(out var persistentCount, out var targets);
        for (int i = 0; i < calls.Length; i++)
        {
            if (i < persistentCount && TargetGone(targets[i])) continue;
            ((Action)calls[i])();
        }
    }
}

/// <summary>An event with a value, such as a slider's new value.</summary>
public class UIEvent<T> : UIEventBase
{
    public void AddListener(Action<T> call) => AddRuntime(call);
    public void RemoveListener(Action<T> call) => RemoveRuntime(call);

    /// <summary>A binding of screen data that receives the event's value (a slider bound to a property setter).</summary>
    public void AddPersistentListener(Action<T> call) => AddPersistent(call, null);

    /// <summary>A binding of screen data that ignores the event's value.</summary>
    public void AddPersistentListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        AddPersistent(new Action<T>(_ => call()), call.Target);
    }

    /// <summary>A binding of screen data with a fixed argument in place of the event's value.</summary>
    public void AddPersistentListener<TArg>(Action<TArg> call, TArg argument)
    {
        ArgumentNullException.ThrowIfNull(call);
        AddPersistent(new Action<T>(_ => call(argument)), call.Target);
    }

    /// <summary>
    /// A binding of screen data written as a lambda (a property setter: <c>v => manager.CurrentLevel = v</c>),
    /// skipped once <paramref name="target"/> is destroyed.
    /// </summary>
    public void AddPersistentListener(Object target, Action<T> call) => AddPersistent(call, target);

    public void Invoke(T value)
    {
        var calls = Snapshot(out var persistentCount, out var targets);
        for (int i = 0; i < calls.Length; i++)
        {
            if (i < persistentCount && TargetGone(targets[i])) continue;
            ((Action<T>)calls[i])(value);
        }
    }
}
