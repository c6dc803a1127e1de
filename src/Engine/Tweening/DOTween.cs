namespace SpectraCam.Engine.Tweening;

/// <summary>Making and controlling value animations and sequences.</summary>
public static class DOTween
{
    /// <summary>The easing of tweens that set none.</summary>
    public static Ease defaultEaseType = Ease.OutQuad;

    /// <summary>A new, empty animation sequence; it starts on its own like any tween.</summary>
    public static Sequence Sequence() => new();

    public static TweenerCore<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(getter, setter, endValue, duration, Lerps.Float);

    public static TweenerCore<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(getter, setter, endValue, duration, Lerps.Vector2);

    public static TweenerCore<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(getter, setter, endValue, duration, Lerps.Vector3);

    public static TweenerCore<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(getter, setter, endValue, duration, Lerps.Color);

    /// <summary>Animates only the alpha of a colour; red, green and blue stay as they are at each step.</summary>
    public static TweenerCore<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => getter().a, a => { var c = getter(); c.a = a; setter(c); }, endValue, duration);
    }

    /// <summary>
    /// Kills the playing tweens whose target or id is <paramref name="targetOrId"/> (not the ones inside
    /// sequences). With <paramref name="complete"/> they jump to their end and call their completion first.
    /// Returns how many were killed.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false) => TweenRunner.CurrentOrNull?.Kill(targetOrId, complete) ?? 0;

    public static int KillAll(bool complete = false) => TweenRunner.CurrentOrNull?.Kill(null, complete) ?? 0;

    /// <summary>Whether a tween with this target or id is playing.</summary>
    public static bool IsTweening(object targetOrId) => TweenRunner.CurrentOrNull?.IsTweening(targetOrId) ?? false;

    /// <summary>The tweens that play on their own (sequences count once).</summary>
    public static int TotalPlayingTweens() => TweenRunner.CurrentOrNull?.PlayingCount ?? 0;
}

/// <summary>Settings of a tween, chained after it is made: <c>g.DOFade(1, 0.5f).SetEase(Ease.Linear).SetDelay(0.1f)</c>.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease == Ease.Unset ? DOTween.defaultEaseType : ease;
        return t;
    }

    /// <summary>Waits this many seconds before the first loop; the start value is taken after the wait.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t.parent == null && !t.started) t.delay = MathF.Max(0, delay);
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: for ever), each loop of the given kind.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.parent != null || t.started) return t;
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    /// <summary>True: plays on unscaled real time, whatever the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t.unscaled = isIndependentUpdate;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>Rounds the animated values to whole units.</summary>
    public static T SetSnapping<T>(this T t, bool snapping) where T : Tweener
    {
        t.snapping = snapping;
        return t;
    }

    /// <summary>Called once when the tween ends by itself, or when it is killed with completion.</summary>
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.onComplete = action; return t; }

    /// <summary>Called once when the tween is gone, ended or killed.</summary>
    public static T OnKill<T>(this T t, Action action) where T : Tween { t.onKill = action; return t; }

    /// <summary>Called when the tween first plays, after its delay.</summary>
    public static T OnStart<T>(this T t, Action action) where T : Tween { t.onStart = action; return t; }

    /// <summary>Called after every step of the tween.</summary>
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t.onUpdate = action; return t; }

    /// <summary>Called each time a loop ends and the next begins.</summary>
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { t.onStepComplete = action; return t; }
}

/// <summary>
/// Plays the tweens of one running engine in the frame's tween phase, in the order they were made, so that of
/// two tweens on the same value the later one has the last word each frame.
/// </summary>
internal sealed class TweenRunner : IFrameSystem
{
    /// <summary>The runner of the running engine, or none before the first start.</summary>
    internal static TweenRunner? CurrentOrNull => EngineRuntime.CurrentOrNull?.Tweens;

    private readonly List<Tween> _tweens = new();

    public FramePhase Phase => FramePhase.Tweens;

    internal static void Install(EngineRuntime runtime)
    {
        var runner = new TweenRunner();
        runtime.Tweens = runner;
        runtime.AddSystem(runner);
    }

    internal void Add(Tween t)
    {
        t.createdFrame = Time.frameCount;
        _tweens.Add(t);
    }

    internal int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (!t.killed && t.parent == null) n++;
            return n;
        }
    }

    public void Run()
    {
        float scaled = Time.deltaTime, real = Time.unscaledDeltaTime;
        int frame = Time.frameCount;
        // Tweens made during this pass (by completion actions) join it and stay at their start this frame.
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.killed || t.parent != null || t.paused) continue;
            if (t.TargetGone) { t.killed = true; continue; }
            float dt = t.createdFrame == frame ? 0f : t.unscaled ? real : scaled;
            try
            {
                t.Advance(dt);
                if (t.completed && t.loops >= 0 && !t.killed) t.Kill();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                t.killed = true;
            }
        }
        Compact();
        // A running tween changes what the screen shows (a paused one does not).
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i].paused || _tweens[i].parent != null) continue;
            Rendering.Redraw.Request();
            break;
        }
    }

    /// <summary>Drops the tweens that are gone or were placed in a sequence, keeping the order of the rest.</summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.killed || t.parent != null) continue;
            _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal int Kill(object? targetOrId, bool complete)
    {
        int n = 0, count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.killed || t.parent != null) continue;
            if (targetOrId != null && !Equals(t.target, targetOrId) && !Equals(t.id, targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal bool IsTweening(object targetOrId)
    {
        foreach (var t in _tweens)
            if (!t.killed && t.parent == null && !t.paused && (Equals(t.target, targetOrId) || Equals(t.id, targetOrId))) return true;
        return false;
    }
}
