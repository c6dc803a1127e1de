namespace SpectraCam.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops run forwards, then backwards, and so on.</summary>
    Yoyo,
}

/// <summary>
/// A value animation or an animation sequence. It starts playing on its own: in the frame it is made it stays
/// at its start, and from the next frame it advances by each frame's (scaled) time. It takes its start value when
/// it actually starts, after its delay. When it ends it calls its completion action and is gone; a killed one ends
/// without it. One whose target (a component or asset) has been destroyed dies silently.
/// </summary>
public abstract class Tween
{
    internal object? target;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType = LoopType.Restart;
    internal Ease ease = DOTween.defaultEaseType;
    internal bool unscaled;
    internal Action? onComplete, onKill, onUpdate, onStart, onStepComplete;
    internal Sequence? parent;
    internal bool killed, started, completed, paused;
    internal int createdFrame;
    internal int lastLoop = -1;

    /// <summary>Seconds since the tween was made (or since its place in a sequence), its delay included.</summary>
    internal float position;

    /// <summary>An identifier to kill tweens by, besides their target.</summary>
    public object? id;

    internal Tween()
    {
        ease = DOTween.defaultEaseType == Ease.Unset ? Ease.OutQuad : DOTween.defaultEaseType;
        TweenRunner.CurrentOrNull?.Add(this);
    }

    /// <summary>The length of one loop in seconds, without the delay.</summary>
    public abstract float Duration();

    /// <summary>The number of loops; -1 loops for ever.</summary>
    public int Loops() => loops;

    public float Delay() => delay;

    /// <summary>Seconds played, without the delay.</summary>
    public float Elapsed() => MathF.Max(0, position - delay);

    /// <summary>Not killed and not ended.</summary>
    public bool IsActive() => !killed;
    public bool IsPlaying() => !killed && !paused && !completed;
    public bool IsComplete() => completed;

    public void Pause() => paused = true;
    public void Play() => paused = false;
    public void TogglePause() => paused = !paused;

    /// <summary>
    /// Stops the tween where it stands. With <paramref name="complete"/> it first jumps to its end value and calls
    /// its completion action (an endless loop ends at the end of a loop).
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !completed)
        {
            try { CompleteNow(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        killed = true;
        onKill?.Invoke();
    }

    /// <summary>Jumps to the end, calls the completion action and ends the tween.</summary>
    public void Complete() => Kill(true);

    private void CompleteNow()
    {
        if (loops >= 0) { Render(FullDuration); return; }
        var d = Duration();
        Render(delay + d * (lastLoop < 0 ? 1 : lastLoop + 1));
        if (!completed) { completed = true; onComplete?.Invoke(); }
    }

    /// <summary>Waits in a routine until the tween has ended or been killed.</summary>
    public CustomYieldInstruction WaitForCompletion() => new WaitWhile(() => !killed && !completed);

    /// <summary>The delay and every loop; an endless tween counts one loop.</summary>
    internal float FullDuration => delay + Duration() * (loops < 0 ? 1 : loops);

    internal bool TargetGone => target is Object o && !o.IsAlive();

    /// <summary>Called once, when the tween first plays after its delay: take the start values.</summary>
    private protected abstract void Startup();

    /// <summary>Shows the tween at a time within a loop.</summary>
    private protected abstract void ApplyLoop(int loopIndex, float loopTime, float duration, bool backwards);

    /// <summary>Puts the tween at <paramref name="time"/> seconds from its own start (delay included).</summary>
    internal void Render(float time)
    {
        position = time;
        if (time < delay)
        {
            if (!started) return;
            time = delay; // a sequence playing backwards puts a started tween back to its start
        }
        if (!started)
        {
            started = true;
            Startup();
            onStart?.Invoke();
        }
        float local = time - delay;
        float d = Duration();
        int loopIndex;
        float loopTime;
        bool done;
        if (d <= 0f)
        {
            loopIndex = loops < 0 ? 0 : loops - 1;
            loopTime = 0f;
            done = loops >= 0;
        }
        else if (loops >= 0 && local >= d * loops)
        {
            loopIndex = loops - 1;
            loopTime = d;
            done = true;
        }
        else
        {
            loopIndex = (int)(local / d);
            loopTime = MathF.Min(d, local - loopIndex * d);
            done = false;
        }
        if (lastLoop >= 0 && loopIndex > lastLoop) onStepComplete?.Invoke();
        bool backwards = loopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        ApplyLoop(loopIndex, loopTime, d, backwards);
        lastLoop = loopIndex;
        onUpdate?.Invoke();
        if (done && !completed)
        {
            completed = true;
            onComplete?.Invoke();
        }
        else if (!done) completed = false;
    }

    /// <summary>Play time of a tween that plays on its own, summed in double so that whole durations are reached.</summary>
    private double _clock;

    /// <summary>The frame's advance of a tween that plays on its own.</summary>
    internal void Advance(float dt)
    {
        _clock += dt;
        Render((float)_clock);
    }
}

/// <summary>A value animation of one value: a float, a vector or a colour.</summary>
public abstract class Tweener : Tween
{
    private protected float duration;
    internal bool snapping;

    public override float Duration() => duration;
}

/// <summary>Animates a value from what <c>getter</c> gives at the start to an end value, through <c>setter</c>.</summary>
public sealed class TweenerCore<T> : Tweener where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, bool, T> _lerp;
    private T _start;
    private readonly T _end;

    internal TweenerCore(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, bool, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _end = endValue;
        _lerp = lerp;
        this.duration = MathF.Max(0f, duration);
    }

    /// <summary>The value the tween started from (known once it has started).</summary>
    public T startValue => _start;
    public T endValue => _end;

    private protected override void Startup()
    {
        if (!TargetGone) _start = _getter();
    }

    private protected override void ApplyLoop(int loopIndex, float loopTime, float d, bool backwards)
    {
        if (TargetGone) return;
        float p = d > 0f ? loopTime / d : 1f;
        if (backwards) p = 1f - p;
        _setter(_lerp(_start, _end, EaseCurves.Evaluate(ease, p), snapping));
    }
}

/// <summary>
/// A punch: the value swings about its resting value (the value at the start) with swings that fade out, and
/// settles back exactly on it. Positive swings reach the punch; the swings back reach the punch times the
/// elasticity.
/// </summary>
public sealed class PunchTweener : Tweener
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly int _swings;
    private readonly float _elasticity;
    private Vector3 _rest;

    internal PunchTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        this.duration = MathF.Max(0f, duration);
        // Vibrato is swings per second; at least one swing.
        _swings = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * this.duration));
        _elasticity = Mathf.Clamp01(elasticity);
        ease = Ease.OutQuad;
    }

    /// <summary>The value it swings about and settles on.</summary>
    public Vector3 restValue => _rest;

    private protected override void Startup()
    {
        if (!TargetGone) _rest = _getter();
    }

    private protected override void ApplyLoop(int loopIndex, float loopTime, float d, bool backwards)
    {
        if (TargetGone) return;
        float p = d > 0f ? loopTime / d : 1f;
        if (backwards) p = 1f - p;
        if (p >= 1f || p <= 0f) { _setter(_rest); return; }
        float e = EaseCurves.Evaluate(ease, p);
        float wave = MathF.Sin(MathF.PI * _swings * e) * (1f - e);
        if (wave < 0) wave *= _elasticity;
        _setter(_rest + _punch * wave);
    }
}

/// <summary>Interpolations of the value kinds; snapping rounds to whole units.</summary>
internal static class Lerps
{
    internal static readonly Func<float, float, float, bool, float> Float =
        static (a, b, t, snap) => t == 1f ? b : t == 0f ? a : Snap(a + (b - a) * t, snap);

    internal static readonly Func<Vector2, Vector2, float, bool, Vector2> Vector2 =
        static (a, b, t, snap) => t == 1f ? b : t == 0f ? a : new(Snap(a.x + (b.x - a.x) * t, snap), Snap(a.y + (b.y - a.y) * t, snap));

    internal static readonly Func<Vector3, Vector3, float, bool, Vector3> Vector3 =
        static (a, b, t, snap) => t == 1f ? b : t == 0f ? a
            : new(Snap(a.x + (b.x - a.x) * t, snap), Snap(a.y + (b.y - a.y) * t, snap), Snap(a.z + (b.z - a.z) * t, snap));

    internal static readonly Func<Color, Color, float, bool, Color> Color =
        static (a, b, t, _) => t == 1f ? b : t == 0f ? a : Engine.Color.LerpUnclamped(a, b, t);

    private static float Snap(float v, bool snap) => snap ? MathF.Round(v) : v;
}
