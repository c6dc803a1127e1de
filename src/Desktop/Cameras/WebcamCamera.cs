using System.Collections.Concurrent;
using FlashCap;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Cameras;

/// <summary>
/// A real webcam. Opening, starting and stopping the device run in order on the thread pool, so the main
/// thread never waits for the driver; captured frames are converted to RGBA on the capture thread and handed
/// over through a <see cref="FrameExchange"/>. A device that fails to open, delivers frames it cannot read, or stops
/// delivering for a few seconds sets <see cref="Error"/> and stops playing. Log lines are written on the main thread,
/// from the stream's own calls.
/// </summary>
public sealed class WebcamCamera : FrameExchangeCamera
{
    /// <summary>A playing camera that has delivered nothing for this long has failed.</summary>
    public const int STALL_TIMEOUT_MS = 4000;

    private readonly CaptureDeviceDescriptor _descriptor;
    private readonly VideoCharacteristics? _characteristics;
    private readonly Action<string> _log;
    private readonly ConcurrentQueue<string> _pendingLog = new();
    private readonly object _queueGate = new();
    private readonly PixelBufferArrivedDelegate _onFrame;
    private Task _queue = Task.CompletedTask;
    private CaptureDevice? _device; // used only by the queued operations, one at a time
    private volatile bool _playing;
    private volatile string? _error;
    private int _session;
    private long _lastFrameTicks; // 0 until the device has started

    public WebcamCamera(CaptureDeviceDescriptor descriptor, string deviceName, int requestedWidth, int requestedHeight,
        int requestedFps, Action<string> log) : base(deviceName)
    {
        _descriptor = descriptor;
        _log = log;
        _onFrame = OnFrame;
        _characteristics = PickCharacteristics(descriptor.Characteristics, requestedWidth, requestedHeight, requestedFps);
        if (_characteristics == null)
        {
            _error = $"Camera \"{deviceName}\" offers no picture format that can be shown.";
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
        Frames.DiscardPending();
        Volatile.Write(ref _lastFrameTicks, 0);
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

        queue.Wait(TimeSpan.FromSeconds(3));
        FlushLog();
    }

    /// <summary>
    /// The offered format, among those that can be shown, closest to the requested size, aspect and frame rate,
    /// where falling short of the frame rate weighs most; a size or rate of 0 or less means 1280x720 at 30 frames
    /// per second. None when nothing offered can be shown.
    /// </summary>
    public static VideoCharacteristics? PickCharacteristics(IEnumerable<VideoCharacteristics> offered, int width, int height, int fps)
    {
        if (width <= 0 || height <= 0)
        {
            width = 1280;
            height = 720;
        }

        if (fps <= 0)
        {
            fps = 30;
        }

        VideoCharacteristics? best = null;
        double bestScore = double.MaxValue;
        foreach (var c in offered)
        {
            if (!CanShow(c.PixelFormat) || c.Width <= 0 || c.Height <= 0)
            {
                continue;
            }

            double size = Math.Abs(Math.Log((double)c.Width * c.Height / ((double)width * height)));
            double aspect = Math.Abs(Math.Log((double)c.Width / c.Height / ((double)width / height)));
            double rate = (double)c.FramesPerSecond;
            // A jerky picture is worse than a smaller one: a rate below the request costs much more than one above.
            double ratePenalty = rate <= 0 ? 4 : rate < fps ? 4 * Math.Log(fps / rate) : 0.5 * Math.Log(rate / fps);
            double formatPenalty = c.PixelFormat is PixelFormats.YUYV or PixelFormats.UYVY ? 0 : 0.01;
            double score = size * 3 + aspect + ratePenalty + formatPenalty;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    /// <summary>Formats whose frames arrive as bitmaps that <see cref="CapturedFrameConverter"/> reads.</summary>
    public static bool CanShow(PixelFormats format) =>
        format is PixelFormats.YUYV or PixelFormats.UYVY or PixelFormats.RGB24 or PixelFormats.RGB32 or PixelFormats.ARGB32;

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
            _device = await _descriptor.OpenAsync(_characteristics!, TranscodeFormats.Auto, false, 1, _onFrame)
                .ConfigureAwait(false);
            await _device.StartAsync().ConfigureAwait(false);
            Volatile.Write(ref _lastFrameTicks, Environment.TickCount64);
            _pendingLog.Enqueue($"Camera \"{DeviceName}\" started: {_characteristics}");
        }
        catch (Exception e)
        {
            Fail(session, $"Camera \"{DeviceName}\" could not be opened: {e.Message}");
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

        try
        {
            await device.StopAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _pendingLog.Enqueue($"Camera \"{DeviceName}\" did not stop cleanly: {e.Message}");
        }
        finally
        {
            try
            {
                await device.DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _pendingLog.Enqueue($"Camera \"{DeviceName}\" did not close cleanly: {e.Message}");
            }
        }
    }

    // Capture thread.
    private void OnFrame(PixelBufferScope scope)
    {
        int session = Volatile.Read(ref _session);
        if (!_playing)
        {
            return;
        }

        try
        {
            var image = scope.Buffer.ReferImage();
            if (!CapturedFrameConverter.TryConvert(image, Frames, out string? error))
            {
                Fail(session, $"Camera \"{DeviceName}\" stopped: {error}");
                return;
            }

            Volatile.Write(ref _lastFrameTicks, Environment.TickCount64);
        }
        catch (Exception e)
        {
            Fail(session, $"Camera \"{DeviceName}\" stopped: {e.Message}");
        }
    }

    // Any thread: the stream of this session failed; stop it and say why.
    private void Fail(int session, string message)
    {
        if (Interlocked.CompareExchange(ref _session, session + 1, session) != session)
        {
            return; // already stopped or restarted
        }

        _error = message;
        _playing = false;
        _pendingLog.Enqueue(message);
        Enqueue(StopDeviceAsync);
    }

    // Main thread: notices a camera that went quiet, and writes the log lines of the other threads.
    private void CheckHealth()
    {
        if (_playing)
        {
            long last = Volatile.Read(ref _lastFrameTicks);
            if (last != 0 && Environment.TickCount64 - last > STALL_TIMEOUT_MS)
            {
                Fail(Volatile.Read(ref _session), $"Camera \"{DeviceName}\" stopped delivering pictures.");
            }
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
