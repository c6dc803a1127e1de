namespace SpectraCam.Engine.Services;

/// <summary>A virtual camera for tests: it keeps a copy of every picture sent, and reports the problems a test gives it.</summary>
public sealed class FakeVirtualCamera : IVirtualCamera
{
    private readonly List<FakeVirtualCameraFeed> _feeds = new();

    public bool OnAtStart { get; set; }

    /// <summary>Problems every new feed reports at once.</summary>
    public List<VirtualCameraIssue> IssuesAtStart { get; } = new();

    /// <summary>When set, a new feed reports its problems and is stopped at once, as when no output could start.</summary>
    public bool NoOutputStarts { get; set; }

    /// <summary>Every feed started, oldest first.</summary>
    public IReadOnlyList<FakeVirtualCameraFeed> Feeds => _feeds;

    public IVirtualCameraFeed Start(VirtualCameraFormat format)
    {
        var feed = new FakeVirtualCameraFeed(format, IssuesAtStart, running: !NoOutputStarts);
        _feeds.Add(feed);
        return feed;
    }
}

public sealed class FakeVirtualCameraFeed : IVirtualCameraFeed
{
    private readonly byte[] _buffer;
    private readonly Queue<VirtualCameraIssue> _issues;
    private readonly List<(byte[] Pixels, bool Mirrored)> _frames = new();

    internal FakeVirtualCameraFeed(VirtualCameraFormat format, IEnumerable<VirtualCameraIssue> issues, bool running)
    {
        Format = format;
        _buffer = new byte[format.FrameBytes];
        _issues = new Queue<VirtualCameraIssue>(issues);
        IsRunning = running;
    }

    public VirtualCameraFormat Format { get; }
    public IReadOnlyList<string> Outputs { get; } = ["fake camera"];
    public bool IsRunning { get; private set; }
    public bool Mirror { get; set; }

    /// <summary>The pictures sent, each a copy with whether it was to be flipped left to right, in order.</summary>
    public IReadOnlyList<(byte[] Pixels, bool Mirrored)> Frames => _frames;

    public byte[]? RentFrame() => IsRunning ? _buffer : null;

    public void Submit(byte[] frame)
    {
        if (!IsRunning) throw new InvalidOperationException("The virtual camera has stopped");
        _frames.Add((frame.ToArray(), Mirror));
    }

    /// <summary>Makes the feed stop by itself with a problem, as a pipeline that died would.</summary>
    public void Fail(VirtualCameraIssue issue)
    {
        _issues.Enqueue(issue);
        IsRunning = false;
    }

    public VirtualCameraIssue? TakeIssue() => _issues.Count > 0 ? _issues.Dequeue() : null;

    public void Stop() => IsRunning = false;
}
