namespace SpectraCam.Bench;

/// <summary>The measured frames of one side of a case (the case, or its plain counterpart), gathered over its blocks.</summary>
public sealed class FrameSample(int capacity)
{
    private readonly double[] _times = new double[capacity];

    public int Count { get; private set; }
    public double Seconds { get; set; }
    public TimeSpan Cpu { get; set; }
    /// <summary>Managed bytes allocated on the frame loop's thread.</summary>
    public long Allocated { get; set; }

    /// <summary>Managed bytes allocated on every thread (the cameras', the encoders', the pool's).</summary>
    public long AllocatedAllThreads { get; set; }
    public int Collections { get; set; }

    public void Add(double ms) => _times[Count++] = ms;

    public void Reset()
    {
        Count = 0;
        Seconds = 0;
        Cpu = TimeSpan.Zero;
        Allocated = 0;
        AllocatedAllThreads = 0;
        Collections = 0;
    }

    public double Median() => Percentile(0.5);

    /// <summary>The frame time below which that fraction of the frames lie (nearest rank); reorders the samples.</summary>
    public double Percentile(double fraction) => FrameStats.Percentile(_times, Count, fraction);
}
