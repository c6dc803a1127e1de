namespace SpectraCam.Capture;

/// <summary>
/// Which frames a recording at a fixed rate owes at a moment of wall time. Frame k covers the time from k/rate to
/// (k+1)/rate; at t seconds in, every frame that has begun is due. A render faster than the rate gets none due in
/// most frames (frames are dropped evenly), a slower one several (the frame is repeated), so the video's length is
/// always the recording's wall time.
/// </summary>
public sealed class FramePacer(int framesPerSecond)
{
    /// <summary>The frames handed out so far.</summary>
    public long Issued { get; private set; }

    /// <summary>The frames begun by <paramref name="seconds"/> into the recording and not handed out yet.</summary>
    public int Due(double seconds) => Owed(Math.Floor(Math.Max(0, seconds) * framesPerSecond) + 1);

    /// <summary>At the end, <paramref name="seconds"/> in: the frames still needed to cover the time up to then.</summary>
    public int DueAtEnd(double seconds) => Owed(Math.Ceiling(Math.Max(0, seconds) * framesPerSecond));

    public void Issue(int frames) => Issued += frames;

    private int Owed(double total) => (int)Math.Max(0, total - Issued);
}
