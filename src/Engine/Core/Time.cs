using System.Diagnostics;

namespace SpectraCam.Engine;

/// <summary>The source of real time. The app runs on the real clock; tests drive a manual one.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock was made.</summary>
    double Now { get; }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>Frame time as the engine's components see it.</summary>
internal sealed class TimeState
{
    /// <summary>A long stall (a debugger, a dragged window) counts as at most this much game time.</summary>
    internal const float MaximumDeltaTime = 1f / 3f;

    internal readonly IClock clock;
    private double _lastNow;
    internal float deltaTime, unscaledDeltaTime, timeScale = 1f;
    internal double time, unscaledTime, realtimeSinceStartup;
    internal int frameCount;

    internal TimeState(IClock clock)
    {
        this.clock = clock;
        _lastNow = clock.Now;
    }

    internal void BeginFrame()
    {
        var now = clock.Now;
        var raw = (float)Math.Max(0, now - _lastNow);
        _lastNow = now;
        realtimeSinceStartup = now;
        unscaledDeltaTime = Math.Min(raw, MaximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        unscaledTime += unscaledDeltaTime;
        time += deltaTime;
        frameCount++;
    }
}

public static class Time
{
    private static TimeState S => EngineRuntime.Current.Time;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    /// <summary>Scaled seconds since start-up, at the beginning of this frame.</summary>
    public static float time => (float)S.time;
    public static float unscaledTime => (float)S.unscaledTime;
    /// <summary>Real seconds since start-up, read from the clock at the start of this frame.</summary>
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartup;
    public static float timeScale { get => S.timeScale; set => S.timeScale = Math.Max(0, value); }
    public static int frameCount => S.frameCount;
}
