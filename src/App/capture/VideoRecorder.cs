using System.Globalization;
using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Foundation;
using VyTools;
using SpectraCam.Screens;
using SpectraCam.Vision;
using static VyTools.AppTexts;

namespace SpectraCam.Capture;

/// <summary>
/// Records the play screen's picture as a video: the picture of a photo (the preview's crop, mode, level and
/// mirroring, no interface), at the camera's own pixels but at most 1280 on the long side, 30 frames a second of
/// wall time, into the user's Videos folder (subfolder SpectraCam), named like the photos. Each frame that a video
/// frame is due, the current mode's chain is rendered off-screen and its copy started; the copy started a due frame
/// earlier is taken (so the GPU is never waited for) and handed to the device's video encoder with the number of
/// video frames it stands for. A mode change or a camera switch is recorded as it happens; while the camera shows
/// no picture (a switch), the last frame stands for the time. The recording stops on a second press, the back key,
/// leaving the screen and at quit; a failing encoder stops it with a toast, the part written kept. One per play
/// screen.
/// </summary>
public sealed class VideoRecorder : EscapeBehaviour
{
    public const int FRAMES_PER_SECOND = 30;
    public const int LONGEST_SIDE = 1280;

    /// <summary>How long quitting waits for the encoder to complete the file.</summary>
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(10);

    private static VideoRecorder? instance;

    /// <summary>Screen data: the off-screen renderer of the screen's picture.</summary>
    public FrameCapture? frames;

    /// <summary>A completed video: its file, its frames, and how long the recording ran.</summary>
    public sealed record SavedVideo(string Path, long Frames, double Seconds);

    /// <summary>Told, on the main thread, of each video file completed, after the recorder's screen has gone too.</summary>
    public static event Action<SavedVideo>? VideoSaved;

    private IVideoRecording? _recording;
    /// <summary>The video's picture size, read through the frame capture's shared reader while recording.</summary>
    private PixelSize _size;
    private FrameCapture? _reading;
    private FramePacer? _pacer;
    private double _startTime;
    private byte[]? _held;
    private bool _copyWaiting;
    /// <summary>The video frames that the picture whose copy waits in the reader stands for, so far.</summary>
    private int _waitingCount;
    /// <summary>Video frames begun before any picture was taken; the first picture stands for them.</summary>
    private int _carried;

    /// <summary>The recorder of the loaded play screen, or none; never creates one.</summary>
    public static VideoRecorder? Instance => SceneSingleton.Find(ref instance);

    public bool IsRecording => _recording != null;

    /// <summary>Seconds since the recording started (0 when none runs).</summary>
    public double Elapsed => _recording != null ? Time.realtimeSinceStartup - _startTime : 0;

    /// <summary>The video's size for a picture of this size: at most <see cref="LONGEST_SIDE"/> long, both sides even.</summary>
    public static PixelSize VideoSize(PixelSize picture)
    {
        double scale = Math.Min(1.0, (double)LONGEST_SIDE / Math.Max(1, Math.Max(picture.Width, picture.Height)));
        static int Even(double v) => Math.Max(2, (int)v & ~1);
        return new PixelSize(Even(picture.Width * scale), Even(picture.Height * scale));
    }

    /// <summary>Bound to the record button: starts a recording, or stops the one running.</summary>
    public void Toggle()
    {
        if (IsRecording) Stop();
        else Begin();
    }

    protected override void Awake()
    {
        escapeReaction = EscapeReaction.Virtual;
        Application.quitting += StopAtQuit;
    }

    protected override void Start()
    {
        if (frames == null) frames = FrameCapture.Instance;
    }

    /// <summary>The back key, while recording: the recording stops (the screen stays).</summary>
    protected override void OnEscape() => Stop();

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Application.quitting -= StopAtQuit;
        Stop();
    }

    private void Begin()
    {
        if (FrameCapture.CameraToReadOrSayWhy(frames) == null) return;
        var encoder = DeviceServices.Video;
        if (!encoder.IsAvailable)
        {
            Notice.Show(Text("videoNeedsEncoder"));
            return;
        }
        var size = VideoSize(frames!.NativeCropSize());
        var format = new VideoFormat(size.Width, size.Height, FRAMES_PER_SECOND, Sound: MicrophoneSwitch.IsOn);
        try
        {
            var folder = Path.Combine(DeviceServices.UserFolders.Videos, CaptureFileNames.FOLDER);
            Directory.CreateDirectory(folder);
            // The encoder makes its file exclusively: a name another copy of the app took meanwhile is passed over.
            IVideoRecording? started = null;
            CaptureFileNames.Claim(folder, DateTime.Now, ".mp4", path =>
            {
                try
                {
                    started = encoder.Start(path, format);
                    return true;
                }
                catch (IOException) when (CaptureFileNames.IsTaken(path))
                {
                    return false;
                }
            });
            _recording = started!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The recording could not start: " + e.Message);
            Notice.Show(Text("videoCannotStart").Replace("{0}", e.Message));
            return;
        }
        _size = size;
        _reading = frames;
        frames.Pictures.Acquire(size);
        _pacer = new FramePacer(FRAMES_PER_SECOND);
        _startTime = Time.realtimeSinceStartup;
        _copyWaiting = false;
        _waitingCount = _carried = 0;
        Escape.Connect(this);
        Debug.Log($"Recording {_recording.Path} at {size.Width}x{size.Height}, {FRAMES_PER_SECOND} frames a second, "
            + (format.Sound ? _recording.SoundMissing == null ? "with sound" : "silent: " + _recording.SoundMissing : "sound off"));
        if (_recording.SoundMissing != null) Notice.Show(Text("videoSilent"));
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (_recording == null) return;
        Redraw.Request(); // the elapsed time moves
        if (_recording.Failure != null)
        {
            Stop();
            return;
        }
        try
        {
            TakeFrame();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Stop();
        }
    }

    /// <summary>
    /// When video frames have begun since the last picture, they show that picture (the latest at their start): it
    /// is handed on with them once its copy is taken, and a new picture is rendered and its copy started.
    /// </summary>
    private void TakeFrame()
    {
        int due = _pacer!.Due(Elapsed);
        if (due == 0) return;
        _pacer.Issue(due);
        if (_copyWaiting) _waitingCount += due;
        else _carried += due;
        var camera = frames != null ? frames.CurrentCamera : null;
        bool live = camera != null && CameraManager.Instance is { HasPicture: true };
        // No picture now (a camera switch), or the encoder is behind: the last picture goes on standing for the time.
        var buffer = live ? _held ??= _recording!.RentFrame() : null;
        if (buffer == null) return;
        if (frames!.Pictures.Read(camera!, _size, buffer))
        {
            _recording!.Submit(buffer, _waitingCount);
            _held = null;
        }
        // The first picture stands for the frames before it too.
        _waitingCount = _carried;
        _carried = 0;
        _copyWaiting = true;
    }

    /// <summary>Bound to a second press, the back key, leaving the screen: the video is completed in the background.</summary>
    public void Stop() => Stop(waitForFile: false);

    private void StopAtQuit() => Stop(waitForFile: true);

    private void Stop(bool waitForFile)
    {
        var recording = _recording;
        if (recording == null) return;
        double elapsed = Elapsed;
        _recording = null;
        Debug.Log($"Recording stopped after {elapsed:0.000} s");
        Escape.Disconnect(this);
        try
        {
            HandInLastFrame(recording, elapsed);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        if (_reading.IsAlive()) _reading!.Pictures.Release(_size);
        _reading = null;
        _held = null;
        var finishing = recording.Finish();
        if (waitForFile)
        {
            // The process ends after this: the file is completed now, and the outcome logged.
            if (finishing.Wait(QuitWait)) Report(finishing.Result, elapsed, toast: false);
            else Debug.LogWarning($"The video {recording.Path} was still being completed at quit; it plays up to its last second");
        }
        else ReportWhenDone(finishing, elapsed);
    }

    /// <summary>The copy still waiting in the reader goes in last, standing for the time up to now.</summary>
    private void HandInLastFrame(IVideoRecording recording, double elapsed)
    {
        int tail = _pacer!.DueAtEnd(elapsed);
        if (!_copyWaiting || recording.Failure != null) return;
        _copyWaiting = false;
        var buffer = _held ?? RentWaiting(recording);
        if (buffer == null) return;
        if (_reading.IsAlive() && _reading!.Pictures.TakeLast(_size, buffer)) recording.Submit(buffer, _waitingCount + _carried + tail);
        else recording.Submit(buffer, 0);
    }

    /// <summary>
    /// A free buffer at the end, when the encoder still holds them all: its queue drains in moments. One that holds
    /// them for half a second is stuck, and the last picture is left out: waiting longer would hold up the screen
    /// until the camera looked lost.
    /// </summary>
    private static byte[]? RentWaiting(IVideoRecording recording)
    {
        var until = DateTime.UtcNow.AddSeconds(0.5);
        byte[]? buffer;
        while ((buffer = recording.RentFrame()) == null && recording.Failure == null && DateTime.UtcNow < until) Thread.Sleep(1);
        return buffer;
    }

    private static async void ReportWhenDone(Task<VideoResult> finishing, double seconds)
    {
        VideoResult result;
        try
        {
            result = await finishing;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return;
        }
        Report(result, seconds, toast: true);
    }

    /// <summary>Tells the user (and the log) where the video is, or why there is none.</summary>
    private static void Report(VideoResult result, double seconds, bool toast)
    {
        string message;
        if (result.Path != null)
        {
            string name = Path.GetFileName(result.Path);
            Debug.Log($"Recording saved: {result.Path} ({result.Frames} frames, {result.Frames / (double)FRAMES_PER_SECOND:0.000} s)"
                + (result.Failure != null ? "; cut short: " + result.Failure : ""));
            // A video cut short says how much of it there is.
            message = result.Failure == null
                ? Text("videoSaved").Replace("{0}", name)
                : Text("videoCutShort").Replace("{0}", result.Failure)
                    .Replace("{1}", $"{name} ({(result.Frames / (double)FRAMES_PER_SECOND).ToString("0.0", CultureInfo.InvariantCulture)} s)");
            VideoSaved?.Invoke(new SavedVideo(result.Path, result.Frames, seconds));
            // The latest capture of the screen, when it is still there: shown with the video's mark.
            if (toast) LastCapture.Instance?.ShowFile(result.Path, isVideo: true);
        }
        else
        {
            Debug.LogWarning("The recording left no video: " + (result.Failure ?? "no frames"));
            message = Text("videoNotSaved").Replace("{0}", result.Failure ?? "-");
        }
        if (toast) Notice.Show(message);
    }
}
