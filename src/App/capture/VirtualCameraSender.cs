using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.Services;
using SpectraCam.Foundation;
using SpectraCam.Vision;
using VyTools;
using static VyTools.AppTexts;

namespace SpectraCam.Capture;

/// <summary>
/// Publishes the play screen's picture as a camera other programs can open (the device's virtual camera): the
/// picture of a photo (mode, level, split view; no interface, no phone overlays), at the camera's own pixels but
/// within 1280x720, 30 pictures a second of wall time, whether or not the screen is being drawn. It reads through
/// the frame capture's shared read-back, so a recording at the same time costs no second render. The picture is sent
/// as the camera sees it, not flipped by the view's mirror toggle, unless the user prefers it as the view shows it.
/// It stops on the button, leaving the screen, quitting and when the camera is lost; every problem the device
/// reports is a toast that says what to install or do. One per play screen.
/// </summary>
public sealed class VirtualCameraSender : MonoBehaviour
{
    public const int FRAMES_PER_SECOND = 30;
    public const int MAX_WIDTH = 1280, MAX_HEIGHT = 720;

    /// <summary>A picture shared with a render of the frame before is still current at 30 a second.</summary>
    private const int REUSE_FRAMES = 1;

    private const double INTERVAL = 1.0 / FRAMES_PER_SECOND;
    /// <summary>
    /// How early a frame may send the next picture: frames rarely fall exactly on the 30 a second, and a picture
    /// held back to the frame after would be lost (at 60 frames a second, frames that straddle the moment by a
    /// hair sent at 28 a second).
    /// </summary>
    private const double EARLY = INTERVAL / 4;

    /// <summary>How far behind the schedule a frame may be and the pictures still catch up (a frame that took long).</summary>
    private const double CATCH_UP = 3 * INTERVAL;

    private static VirtualCameraSender? instance;
    /// <summary>The engine start whose <c>--virtual-camera</c> has been honoured (once a run, not at every visit).</summary>
    private static EngineRuntime? startedIn;

    /// <summary>Screen data: the off-screen renderer of the screen's picture.</summary>
    public FrameCapture? frames;

    /// <summary>Screen data: the view's mirror toggle.</summary>
    public MirrorToggle? mirror;

    private IVirtualCameraFeed? _feed;
    private PixelSize _size;
    private FrameCapture? _reading;
    private double _startTime, _nextDue;
    private byte[]? _held;
    private bool _waitingToStart;

    /// <summary>The sender of the loaded play screen, or none; never creates one.</summary>
    public static VirtualCameraSender? Instance => SceneSingleton.Find(ref instance);

    public bool IsOn => _feed != null;

    /// <summary>Pictures handed to the device so far in this run of the camera.</summary>
    public long Sent { get; private set; }

    /// <summary>Pictures due that were not sent: no picture (a camera switch), the device still held every buffer, none complete yet.</summary>
    public long Skipped { get; private set; }

    /// <summary>The size sent for a picture of this size: within <see cref="MAX_WIDTH"/>x<see cref="MAX_HEIGHT"/>, proportions kept, both sides even.</summary>
    public static PixelSize SendSize(PixelSize picture)
    {
        double scale = Math.Min(1.0, Math.Min((double)MAX_WIDTH / Math.Max(1, picture.Width), (double)MAX_HEIGHT / Math.Max(1, picture.Height)));
        static int Even(double v) => Math.Max(2, (int)v & ~1);
        return new PixelSize(Even(picture.Width * scale), Even(picture.Height * scale));
    }

    /// <summary>Bound to the virtual camera button: starts the camera, or stops it.</summary>
    public void Toggle()
    {
        _waitingToStart = false;
        if (IsOn)
        {
            Stop();
            Notice.Show(Text("virtualCameraOff"));
        }
        else Begin();
    }

    protected override void Awake() => Application.quitting += Stop;

    protected override void Start()
    {
        if (frames == null) frames = FrameCapture.Instance;
        // Asked for on the command line: on as soon as the camera shows its picture, once a run.
        if (DeviceServices.VirtualCamera.OnAtStart && startedIn != EngineRuntime.CurrentOrNull)
        {
            startedIn = EngineRuntime.CurrentOrNull;
            _waitingToStart = true;
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Application.quitting -= Stop;
        Stop();
    }

    private void Begin()
    {
        if (FrameCapture.CameraToReadOrSayWhy(frames) == null) return;
        var size = SendSize(frames!.NativeCropSize());
        var feed = DeviceServices.VirtualCamera.Start(new VirtualCameraFormat(size.Width, size.Height, FRAMES_PER_SECOND));
        if (!feed.IsRunning)
        {
            TellIssues(feed);
            feed.Stop();
            return;
        }
        _feed = feed;
        _size = size;
        _reading = frames;
        frames.Pictures.Acquire(size);
        _startTime = Time.realtimeSinceStartup;
        _nextDue = 0;
        _held = null;
        Sent = Skipped = 0;
        Debug.Log($"Virtual camera on at {size.Width}x{size.Height}, {FRAMES_PER_SECOND} frames a second");
        Notice.Show(Text("virtualCameraOn"));
        TellIssues(feed);
    }

    protected override void LateUpdate()
    {
        if (_waitingToStart && CameraManager.Instance is { HasPicture: true })
        {
            _waitingToStart = false;
            Begin();
        }
        var feed = _feed;
        if (feed == null) return;
        TellIssues(feed);
        if (!feed.IsRunning)
        {
            TellIssues(feed); // an output that ended told why before the feed stopped running
            Stop();
            Notice.Show(Text("virtualCameraOff"));
            return;
        }
        if (CameraManager.Instance is { Picture: CameraPicture.Lost or CameraPicture.NoCamera })
        {
            Stop();
            Notice.Show(Text("virtualCameraCameraLost"));
            return;
        }
        try
        {
            SendFrame(feed);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Stop();
        }
    }

    /// <summary>When a picture is due, the latest one goes out: at most one a frame, 30 a second on average.</summary>
    private void SendFrame(IVirtualCameraFeed feed)
    {
        double now = Time.realtimeSinceStartup - _startTime;
        if (now < _nextDue - EARLY) return;
        // On the 30 a second schedule, catching up on a late frame or two; after a long stall a new schedule, no burst.
        _nextDue = now - _nextDue > CATCH_UP ? now + INTERVAL : _nextDue + INTERVAL;
        var camera = frames != null ? frames.CurrentCamera : null;
        // No picture now (a camera switch): the consumer keeps the last one a moment.
        if (camera == null || CameraManager.Instance is not { HasPicture: true })
        {
            Skipped++;
            return;
        }
        var buffer = _held ??= feed.RentFrame();
        if (buffer == null)
        {
            Skipped++; // the device is behind: this picture is skipped
            return;
        }
        feed.Mirror = mirror != null && mirror.Mirrored && PlayerPrefs.GetInt(PrefsKeys.VIRTUAL_CAMERA_MIRROR, 0) == 0;
        if (!frames!.Pictures.Read(camera, _size, buffer, REUSE_FRAMES))
        {
            Skipped++;
            return;
        }
        feed.Submit(buffer);
        _held = null;
        Sent++;
    }

    /// <summary>Bound to the button's second press, leaving the screen, quitting, the camera lost: other programs no longer see the camera.</summary>
    public void Stop()
    {
        var feed = _feed;
        if (feed == null) return;
        _feed = null;
        _held = null;
        if (_reading.IsAlive()) _reading!.Pictures.Release(_size);
        _reading = null;
        feed.Stop();
        Debug.Log($"Virtual camera off after {Sent} pictures ({Skipped} skipped)");
    }

    /// <summary>Each problem the device reported, as a toast saying what is missing and what to do.</summary>
    private static void TellIssues(IVirtualCameraFeed feed)
    {
        while (feed.TakeIssue() is { } issue)
        {
            string text = Text(KeyOf(issue.Problem)).Replace("{0}", issue.Detail ?? "-");
            Debug.LogWarning($"Virtual camera: {issue.Problem}" + (issue.Detail != null ? ": " + issue.Detail : ""));
            Notice.Show(text);
        }
    }

    /// <summary>The text of a problem.</summary>
    public static string KeyOf(VirtualCameraProblem problem) => problem switch
    {
        VirtualCameraProblem.NoMediaServer => "virtualCameraNoPipeWire",
        VirtualCameraProblem.NoPipelineProgram => "virtualCameraNoGStreamer",
        VirtualCameraProblem.NoPipeWirePlugin => "virtualCameraNoPlugin",
        VirtualCameraProblem.NoLoopbackDevice => "virtualCameraNoLoopback",
        VirtualCameraProblem.NoLoopbackWriter => "virtualCameraNoLoopbackWriter",
        VirtualCameraProblem.LoopbackFailed => "virtualCameraLoopbackFailed",
        _ => "virtualCameraRefused",
    };

}
