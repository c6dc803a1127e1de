using System.Collections.Concurrent;
using FlashCap;

namespace SpectraCam.Desktop.Cameras.Webcams;

/// <summary>
/// A real webcam. Opening, starting and stopping the device run in order on the thread pool, so the main
/// thread never waits for the driver; each captured frame is converted or decoded on the capture thread by a
/// <see cref="WebcamFeed"/> and handed over through the frame exchange. A device that fails to open, or delivers no
/// readable frame for two seconds, sets <see cref="Error"/> and stops playing (<see cref="IsBusy"/> when another
/// program holds it). Log lines are written on the main thread, from the stream's own calls.
/// </summary>
public sealed class WebcamCamera : FrameExchangeCamera
{
    /// <summary>How long closing a device may take before it is left to close by itself.</summary>
    public const int CLOSE_WAIT_MS = 1000;

    /// <summary>The name of the thread that FlashCap hands each frame to, which converts or decodes it.</summary>
    public const string CAPTURE_THREAD = "Webcam frames";

    private readonly CaptureDeviceDescriptor _descriptor;
    private readonly VideoCharacteristics? _characteristics;
    private readonly WebcamFeed? _feed;
    private readonly Engine.Devices.CameraFrameFormat? _untranscoded;
    private readonly Action<string> _log;
    private readonly ConcurrentQueue<string> _pendingLog = new();
    private readonly object _queueGate = new();
    private readonly object _frameGate = new(); // a frame being read, or the feed being disposed
    private bool _feedGone;
    private readonly PixelBufferArrivedDelegate _onFrame;
    private Task _queue = Task.CompletedTask;
    private CaptureDevice? _device; // used only by the queued operations, one at a time
    private volatile bool _playing;
    private volatile bool _busy;
    private volatile string? _error;
    private int _session;

    /// <param name="requestedWidth">The frame size asked for; 0 (or less) for the usual 1280x720.</param>
    public WebcamCamera(CaptureDeviceDescriptor descriptor, string deviceName, int requestedWidth, int requestedHeight,
        Action<string> log) : base(deviceName)
    {
        _descriptor = descriptor;
        _log = log;
        _onFrame = OnFrame;
        _characteristics = WebcamFormats.Pick(descriptor.Characteristics, requestedWidth, requestedHeight);
        if (_characteristics == null)
        {
            _error = $"Camera \"{deviceName}\" offers no picture format that can be shown.";
            return;
        }

        _untranscoded = WebcamFormats.UntranscodedLayoutOf(_characteristics.PixelFormat);
        _feed = new WebcamFeed(Frames, WebcamFormats.EncodingOf(_characteristics.PixelFormat),
            problem => _pendingLog.Enqueue($"Camera \"{DeviceName}\": {problem}"), askedFps: (double)_characteristics.FramesPerSecond,
            untranscoded: _untranscoded);
        if (requestedWidth > 0 && requestedHeight > 0 &&
            (_characteristics.Width != requestedWidth || _characteristics.Height != requestedHeight))
        {
            _pendingLog.Enqueue($"Camera \"{deviceName}\" offers no {requestedWidth}x{requestedHeight}; the closest it offers is " +
                                $"{_characteristics.Width}x{_characteristics.Height}.");
        }
    }

    public override bool IsPlaying
    {
        get
        {
            CheckHealth();
            return _playing;
        }
    }

    public override string? Error
    {
        get
        {
            CheckHealth();
            return _error;
        }
    }

    public override bool IsBusy => _busy;

    /// <summary>The format the camera is opened with, or none when it offers nothing usable.</summary>
    public VideoCharacteristics? Characteristics => _characteristics;

    public override void Play()
    {
        FlushLog();
        if (_playing)
        {
            return;
        }

        if (_characteristics == null)
        {
            _log(_error!);
            return;
        }

        _error = null;
        _busy = false;
        Frames.DiscardPending();
        int session = Interlocked.Increment(ref _session);
        _playing = true;
        Enqueue(() => StartDeviceAsync(session));
    }

    public override void Stop()
    {
        FlushLog();
        if (!_playing)
        {
            return;
        }

        _playing = false;
        _feed?.Stopped();
        Interlocked.Increment(ref _session);
        Enqueue(StopDeviceAsync);
    }

    public override void Dispose()
    {
        Stop();
        Task queue;
        lock (_queueGate)
        {
            queue = _queue;
        }

        if (queue.Wait(TimeSpan.FromSeconds(3)))
        {
            // FlashCap may still be handing over a frame that arrived before the device closed (its frames go
            // through a queue of their own); the decoder goes once that frame is done, and no later one reaches it.
            lock (_frameGate)
            {
                _feedGone = true;
                _feed?.Dispose();
            }
        }
        else
        {
            _pendingLog.Enqueue($"Camera \"{DeviceName}\" is still closing after 3 s; it is left to finish by itself.");
        }

        FlushLog();
    }

    /// <summary>
    /// Whether a failure to open or start a device says that another program holds it: the system's "device or
    /// resource busy" (errno 16 on Linux, ERROR_BUSY on Windows), in the message of the failure or of its causes.
    /// FlashCap leaves the error out when a V4L2 device refuses a format it offers ("Couldn't set video format [3]"),
    /// which a USB camera does only while another program streams from it: that counts as busy too.
    /// </summary>
    public static bool IsBusyFailure(Exception e)
    {
        for (var x = (Exception?)e; x != null; x = x.InnerException)
        {
            string m = x.Message;
            if (m.Contains("busy", StringComparison.OrdinalIgnoreCase) || m.Contains("in use", StringComparison.OrdinalIgnoreCase) ||
                m.Contains("EBUSY", StringComparison.Ordinal) || m.Contains("Code=16,", StringComparison.Ordinal) ||
                m.Contains("Couldn't set video format [3]", StringComparison.Ordinal) ||
                m.Contains("0x800700AA", StringComparison.OrdinalIgnoreCase) || x.HResult == unchecked((int)0x800700AA))
            {
                return true;
            }
        }

        return false;
    }

    private void Enqueue(Func<Task> operation)
    {
        lock (_queueGate)
        {
            _queue = _queue.ContinueWith(_ => operation(), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private async Task StartDeviceAsync(int session)
    {
        if (session != Volatile.Read(ref _session))
        {
            return; // stopped before it got to start
        }

        try
        {
            string decoding = _feed!.DecoderNote;
            // YUYV and NV12 come as the device sent them (the graphics device converts them); FlashCap turns other
            // raw layouts into bitmaps.
            var transcode = _untranscoded != null ? TranscodeFormats.DoNotTranscode : TranscodeFormats.Auto;
            _device = await _descriptor.OpenAsync(_characteristics!, transcode, false, 1, _onFrame)
                .ConfigureAwait(false);
            _feed.Started(Environment.TickCount64);
            await _device.StartAsync().ConfigureAwait(false);
            _pendingLog.Enqueue($"Camera \"{DeviceName}\" started: {WebcamFormats.Describe(_characteristics!)}{decoding}.");
        }
        catch (Exception e)
        {
            bool busy = IsBusyFailure(e);
            Fail(session, busy
                ? $"Camera \"{DeviceName}\" is in use by another program ({e.Message})."
                : $"Camera \"{DeviceName}\" could not be opened: {e.Message}", busy);
        }
    }

    private async Task StopDeviceAsync()
    {
        var device = _device;
        _device = null;
        if (device == null)
        {
            return;
        }

        bool lost = false;
        try
        {
            await device.StopAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // An unplugged device cannot stop; FlashCap leaves its capture thread running (LostDeviceRelease).
            lost = LostDeviceRelease.EndCaptureLoop(device, CLOSE_WAIT_MS);
            _pendingLog.Enqueue($"Camera \"{DeviceName}\" did not stop cleanly: {e.Message}");
        }

        try
        {
            Task closing = device.DisposeAsync();
            if (await Task.WhenAny(closing, Task.Delay(CLOSE_WAIT_MS)).ConfigureAwait(false) != closing)
            {
                _pendingLog.Enqueue($"Camera \"{DeviceName}\" did not close within {CLOSE_WAIT_MS} ms; left to close by itself.");
                return;
            }

            await closing.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _pendingLog.Enqueue($"Camera \"{DeviceName}\" did not close cleanly: {e.Message}");
        }

        if (lost)
        {
            device = null;
            LostDeviceRelease.CloseAbandonedDevices();
            _pendingLog.Enqueue($"Camera \"{DeviceName}\": the device that could not stop is closed.");
        }
    }

    // Capture thread.
    private void OnFrame(PixelBufferScope scope)
    {
        if (!_playing)
        {
            return;
        }

        // So the system's thread list (top -H) and the benchmark tell the thread that converts and decodes frames.
        if (Thread.CurrentThread.Name != CAPTURE_THREAD) Thread.CurrentThread.Name = CAPTURE_THREAD;

        int session = Volatile.Read(ref _session);
        try
        {
            lock (_frameGate)
            {
                if (!_feedGone) _feed!.Accept(scope.Buffer.ReferImage(), Environment.TickCount64);
            }
        }
        catch (Exception e)
        {
            Fail(session, $"Camera \"{DeviceName}\" stopped: {e.Message}");
        }
    }

    // Any thread: the stream of this session failed; stop it and say why.
    private void Fail(int session, string message, bool busy = false)
    {
        if (Interlocked.CompareExchange(ref _session, session + 1, session) != session)
        {
            return; // already stopped or restarted
        }

        _busy = busy;
        _error = message;
        _playing = false;
        _feed?.Stopped();
        _pendingLog.Enqueue(message);
        Enqueue(StopDeviceAsync);
    }

    // Main thread: notices a camera that went quiet, and writes the log lines of the other threads.
    private void CheckHealth()
    {
        if (_playing && _feed!.IsStalled(Environment.TickCount64))
        {
            Fail(Volatile.Read(ref _session), $"Camera \"{DeviceName}\" stopped delivering pictures.");
        }

        FlushLog();
    }

    private void FlushLog()
    {
        while (_pendingLog.TryDequeue(out string? line))
        {
            _log(line);
        }
    }
}
