using SpectraCam.Desktop.Cameras.Jpeg;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Cameras.Webcams;

/// <summary>
/// What a webcam's capture thread does with each frame, and how the main thread tells that the camera went quiet.
/// A YUYV or NV12 frame goes into the frame exchange as it came (the graphics device converts it), another raw frame
/// (a bitmap from the capture library) is converted, an MJPEG frame decoded, straight into the frame exchange. A frame that cannot be read is dropped, so the previous picture stays; the first of a run of bad
/// frames is reported. A camera that has delivered no good frame for <see cref="STALL_MS"/> (unplugged, its
/// driver stuck, or every frame bad) has stopped; the first frame may take <see cref="FIRST_FRAME_MS"/>.
/// </summary>
public sealed class WebcamFeed : IDisposable
{
    public const long STALL_MS = 2000;
    public const long FIRST_FRAME_MS = 5000;

    private readonly FrameExchange _frames;
    private readonly FrameEncoding _encoding;
    private readonly CameraFrameFormat? _untranscoded;
    private readonly Action<string> _report;
    private JpegDecoder? _decoder;
    private long _startedAt = -1;
    private long _lastGoodAt = -1;
    private bool _inBadRun;
    private long _rateFrom = -1; // capture thread: when the frames being counted began
    private int _rateFrames;
    private bool _rateChecked;

    /// <param name="report">Where the first failure of a run of bad frames goes; called on the capture thread.</param>
    /// <param name="askedFps">The rate of the format the camera was opened with; a camera that delivers clearly more
    /// is reported once (FlashCap does not set the rate, so the camera runs at its default rate for the size); 0:
    /// not checked.</param>
    /// <param name="untranscoded">The layout of raw frames that arrive untranscoded and are published as they are
    /// (see <see cref="WebcamFormats.UntranscodedLayoutOf"/>); none: raw frames arrive as bitmaps and are converted.</param>
    public WebcamFeed(FrameExchange frames, FrameEncoding encoding, Action<string> report, JpegDecoder? decoder = null, double askedFps = 0,
        CameraFrameFormat? untranscoded = null)
    {
        _untranscoded = untranscoded;
        _askedFps = askedFps;
        _frames = frames;
        _encoding = encoding;
        _report = report;
        _decoder = decoder;
    }

    /// <summary>The JPEG decoder in use (made on first need), or none for a raw format.</summary>
    public JpegDecoder? Decoder => _encoding == FrameEncoding.Mjpeg ? _decoder ??= JpegDecoder.CreateBest(out _whyNotNative) : null;

    /// <summary>For the log: which decoder turns the frames into pictures, and why not the native one; empty for a raw format.</summary>
    public string DecoderNote => Decoder is not { } decoder ? ""
        : _whyNotNative == null ? $", decoded by {decoder.Name}"
        : $", decoded by the {decoder.Name} decoder ({_whyNotNative})";

    private string? _whyNotNative;
    private readonly double _askedFps;

    /// <summary>How long the good frames are counted before the rate is compared with the one asked for.</summary>
    public const long RATE_CHECK_MS = 3000;

    /// <summary>The device has started delivering, at <paramref name="nowMs"/>; an old frame does not count.</summary>
    public void Started(long nowMs)
    {
        _rateFrom = -1;
        _rateChecked = false;
        Volatile.Write(ref _lastGoodAt, -1);
        Volatile.Write(ref _startedAt, nowMs);
        _inBadRun = false;
    }

    /// <summary>Capture thread: reads one frame into the exchange; false (and the frame dropped) when it cannot.</summary>
    public bool Accept(ReadOnlySpan<byte> frame, long nowMs)
    {
        CameraThreads.NoteCurrent();
        string? error;
        bool good = _encoding == FrameEncoding.Mjpeg ? Decoder!.TryDecode(frame, _frames, out error)
            : _untranscoded is { } layout ? CapturedFrameConverter.TryPublishRaw(frame, layout, _frames, out error)
            : CapturedFrameConverter.TryConvert(frame, _frames, out error);
        if (good)
        {
            Volatile.Write(ref _lastGoodAt, nowMs);
            _inBadRun = false;
            CheckRate(nowMs);
        }
        else if (!_inBadRun)
        {
            _inBadRun = true;
            _report($"{error}; dropped (the previous picture stays)");
        }

        return good;
    }

    // Only a faster camera is reported: a slower one may be the app falling behind, or a camera that lengthens its
    // exposure in a dark room.
    private void CheckRate(long nowMs)
    {
        if (_rateChecked || _askedFps <= 0) return;
        if (_rateFrom < 0)
        {
            _rateFrom = nowMs;
            _rateFrames = 0;
            return;
        }

        _rateFrames++;
        if (nowMs - _rateFrom < RATE_CHECK_MS) return;
        _rateChecked = true;
        double fps = _rateFrames * 1000.0 / (nowMs - _rateFrom);
        if (fps > _askedFps * 1.2)
        {
            _report(FormattableString.Invariant(
                $"it delivers {fps:0} frames a second, not the {_askedFps:0.##} of the format chosen (the capture library leaves the camera at its own rate for the size)"));
        }
    }

    /// <summary>Whether a started camera has gone quiet for too long at <paramref name="nowMs"/>.</summary>
    public bool IsStalled(long nowMs)
    {
        long started = Volatile.Read(ref _startedAt);
        if (started < 0) return false;
        long last = Volatile.Read(ref _lastGoodAt);
        return last < 0 ? nowMs - started > FIRST_FRAME_MS : nowMs - last > STALL_MS;
    }

    /// <summary>The camera is no longer started.</summary>
    public void Stopped() => Volatile.Write(ref _startedAt, -1);

    public void Dispose() => _decoder?.Dispose();
}
