using System.Diagnostics;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// The frame loop's timing: a cap on the frames per second (0: none; the loop then runs as fast as it may) and
/// whether frames are drawn only on demand. With the cap on, the loop runs the engine's frame at the cap's rate and
/// sleeps until the next frame is due; drawing on demand, a frame is drawn and shown only when something asked for
/// it (see <see cref="SpectraCam.Engine.Rendering.Redraw"/>), otherwise the loop only takes the window's input.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _frameStart = double.NaN;

    public FramePacer(int cap, bool onDemand)
    {
        Cap = cap;
        OnDemand = onDemand;
    }

    /// <summary>Frames per second at most; 0: no cap.</summary>
    public int Cap { get; set; }

    /// <summary>Frames are drawn only on demand (which takes a cap: uncapped, every frame is drawn).</summary>
    public bool OnDemand { get; set; }

    /// <summary>Whether this frame loop draws on demand now.</summary>
    public bool DrawsOnDemand => OnDemand && Cap > 0;

    /// <summary>Frames drawn and shown so far, and frames run in all.</summary>
    public long DrawnFrames { get; private set; }
    public long Frames { get; private set; }

    /// <summary>The start of a frame; the seconds since the previous one began (0 for the first).</summary>
    public float BeginFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        double dt = double.IsNaN(_frameStart) ? 0 : now - _frameStart;
        _frameStart = now;
        Frames++;
        return (float)dt;
    }

    /// <summary>This frame was drawn and shown.</summary>
    public void Drawn() => DrawnFrames++;

    /// <summary>Sleeps until the next frame is due under the cap (a frame that took longer starts the next at once).</summary>
    public void WaitForNextFrame()
    {
        if (Cap <= 0) return;
        double due = _frameStart + 1.0 / Cap;
        double left = due - _clock.Elapsed.TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }
}
