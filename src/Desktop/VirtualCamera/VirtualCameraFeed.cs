using System.Collections.Concurrent;
using SpectraCam.Desktop.Video;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.VirtualCamera;

/// <summary>
/// A running virtual camera on the desktop: the app's RGBA pictures, turned into YUYV once on a worker thread and
/// offered to each output program (the PipeWire camera, the loopback writer). The frame loop never waits: with every
/// buffer queued it rents none and the picture is skipped; the outputs are started on a thread of their own. The feed
/// runs while they are being started and then while any output does.
/// </summary>
internal sealed class VirtualCameraFeed : IVirtualCameraFeed
{
    /// <summary>Pictures that can wait for the worker: a fifteenth of a second at 30 a second.</summary>
    private const int FRAME_BUFFERS = 2;

    private readonly FrameQueue _frames;
    private readonly Thread _worker;
    /// <summary>The outputs running, replaced whole on a change (an output's restart comes from another thread).</summary>
    private volatile OutputProgram[] _outputs = [];
    private readonly object _change = new();
    private readonly ConcurrentQueue<VirtualCameraIssue> _issues = new();
    private readonly Action<string> _log;
    private volatile bool _mirror, _stopped;
    /// <summary>The outputs running, and one more while they are being started.</summary>
    private int _running = 1;

    public VirtualCameraFormat Format { get; }
    public IReadOnlyList<string> Outputs => _outputs.Select(o => o.Name).ToArray();

    /// <summary>A black picture in YUYV, for an output's first moments (before the app's first picture comes).</summary>
    internal byte[] Black()
    {
        var black = new byte[YuyvPictures.ByteCount(Format.Width, Format.Height)];
        for (int i = 0; i < black.Length; i += 2) (black[i], black[i + 1]) = (16, 128);
        return black;
    }
    public bool IsRunning => !_stopped && Volatile.Read(ref _running) > 0;
    public bool Mirror { get => _mirror; set => _mirror = value; }


    internal VirtualCameraFeed(VirtualCameraFormat format, Action<string> log)
    {
        Format = format;
        _log = log;
        _frames = new FrameQueue(FRAME_BUFFERS, format.FrameBytes);
        _worker = new Thread(SendPictures) { IsBackground = true, Name = "Virtual camera" };
    }

    /// <summary>
    /// Adds a started output; the feed counts it as running until it ends. When it ends by itself,
    /// <paramref name="restart"/> may start its replacement (true: it did, and the feed runs on with it); otherwise
    /// <paramref name="whyEnded"/> says why it ended.
    /// </summary>
    internal void Add(OutputProgram output, Func<VirtualCameraIssue?> whyEnded, Func<bool>? restart = null)
    {
        lock (_change)
        {
            if (_stopped)
            {
                // Stopped while it was being started.
                output.Stop();
                return;
            }
            _outputs = [.. _outputs, output];
        }
        Interlocked.Increment(ref _running);
        int ended = 0;
        void OnEnd()
        {
            if (Interlocked.Exchange(ref ended, 1) == 1) return;
            lock (_change) _outputs = _outputs.Where(o => o != output).ToArray();
            // The replacement is counted before the one it replaces goes, so the feed never looks stopped between.
            bool replaced = !_stopped && restart != null && restart();
            // Why it ended is told before the feed can look stopped: the app stops a feed that runs no output and
            // takes its issues then, so an issue told after that would never reach the user.
            if (!_stopped && !replaced && whyEnded() is { } issue) Report(issue);
            Interlocked.Decrement(ref _running);
            if (_stopped || replaced) return;
            _log($"Virtual camera: {output.Name} ended");
        }
        output.Exited += OnEnd;
        if (output.HasExited) OnEnd(); // it ended before it was added
        output.InputBroken += () => { if (!_stopped) _log($"Virtual camera: {output.Name} stopped taking pictures"); };
    }

    internal void Report(VirtualCameraIssue issue) => _issues.Enqueue(issue);

    internal void Begin() => _worker.Start();

    /// <summary>Every output has been started (or could not be): the feed runs while one of them does.</summary>
    internal void Started() => Interlocked.Decrement(ref _running);

    public byte[]? RentFrame() => IsRunning ? _frames.Rent() : null;

    public void Submit(byte[] frame) => _frames.Submit(frame, IsRunning ? 1 : 0);

    public VirtualCameraIssue? TakeIssue() => _issues.TryDequeue(out var issue) ? issue : null;

    private void SendPictures()
    {
        var yuyv = new byte[YuyvPictures.ByteCount(Format.Width, Format.Height)];
        while (_frames.Take(out var frame, out _))
        {
            try
            {
                YuyvPictures.FromRgba(frame, Format.Width, Format.Height, yuyv, _mirror);
            }
            finally
            {
                _frames.Return(frame);
            }
            foreach (var output in _outputs) output.Offer(yuyv);
        }
    }

    public void Stop()
    {
        lock (_change)
        {
            if (_stopped) return;
            _stopped = true;
        }
        _frames.Complete();
        _worker.Join(TimeSpan.FromSeconds(2));
        // The outputs end together: each waits up to two seconds for its program.
        OutputProgram[] outputs;
        lock (_change) outputs = _outputs;
        Parallel.ForEach(outputs, output => output.Stop());
        _log("Virtual camera stopped");
    }
}
