/*
 * Drives the desktop play screen headless and checks what reaches a fake virtual camera after W is
 * pressed: crop, rate, mirroring, notices and the ways a stream ends. The fakes are fields handed
 * to the app when Host is first used, so a test sets flags and issues on them before it touches
 * Host. Sender, Feed and LiveMarkerShown then read the app's singleton, the feed the fake handed
 * out and the marker object. xUnit makes a new instance for each case, so no pictures or notices
 * carry over.
 */
using SpectraCam.App.Tests.Device;
using SpectraCam.Capture;
using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Foundation;
using SpectraCam.Scenes;
using SpectraCam.Vision;

namespace SpectraCam.App.Tests.Capture;

/// <summary>
/// The virtual camera button on the real play screen of a desktop build, with a fake device that keeps the
/// pictures sent. Every picture read back carries the number of the engine frame it was read in.
/// </summary>
public sealed class VirtualCameraSenderTests
{
    private readonly FakeCameraBackend _cameras = FakeCameraBackend.BackAndFront();
    private readonly RecordingGraphicsDevice _device = new();
    private readonly FakeVirtualCamera _virtualCamera = new();
    private readonly FakeVideoEncoder _encoder = new();
    private readonly FakeNoticeBoard _notices = new();
    private HeadlessHost? _host;

    public VirtualCameraSenderTests()
    {
        // Writes the frame number into the first pixel, low byte in red and next byte in green:
        // frame 300 gives 44 and 1, read back as 44 | 1 << 8 = 300. One byte would not do, since
        // three seconds at 144 frames a second pass 256.
        _device.PixelSource = (_, width, height) =>
        {
            var pixels = new byte[width * height * 4];
            pixels[0] = (byte)Time.frameCount;
            pixels[1] = (byte)(Time.frameCount >> 8);
            return pixels;
        };
    }

    /// <summary>
    /// Opens the app on first use and keeps it, so what a fake should do at start has to be set
    /// before this is read.
    /// </summary>
    private HeadlessHost Host => _host ??= Open();

    private HeadlessHost Open()
    {
        var host = DeviceHost.OpenPlayScreen(new FakeServices
        {
            Cameras = _cameras, Graphics = _device, VirtualCamera = _virtualCamera, Video = _encoder, Notices = _notices,
            UserFolders = new FakeUserFolders(Directory.CreateTempSubdirectory("vcam-").FullName),
        }, RuntimePlatform.LinuxPlayer);
        // Returns only once the camera has a picture, so a key pressed next finds something to
        // send.
        host.StepUntil(() => CameraManager.Instance is { HasPicture: true });
        return host;
    }

    private static VirtualCameraSender Sender => VirtualCameraSender.Instance!;

    /// <summary>
    /// Single throws unless exactly one feed was opened, so each use also checks that no second one
    /// was started.
    /// </summary>
    private FakeVirtualCameraFeed Feed => (FakeVirtualCameraFeed)_virtualCamera.Feeds.Single();

    private bool LiveMarkerShown => Host.Find(VirtualCameraControls.LIVE_MARKER)!.activeInHierarchy;

    /// <summary>
    /// At 60 frames a second a picture is due every second frame; at 144 it is due every 4.8
    /// frames, so the rate also has to hold when it does not divide evenly.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(1 / 144f)]
    public void W_publishes_the_preview_crop_at_30_pictures_a_second_with_the_live_marker_until_pressed_again(float frameTime)
    {
        // A reported issue alone does not mean failure: here an output still starts, so the camera
        // has to go on and the hint has to be shown as well.
        _virtualCamera.IssuesAtStart.Add(new VirtualCameraIssue(VirtualCameraProblem.NoLoopbackDevice, "sudo modprobe v4l2loopback exclusive_caps=1"));
        Host.PressKey(KeyCode.W);
        Host.StepSeconds(3, frameTime);
        Assert.True(Sender.IsOn);

        // A 1280x720 camera on the portrait screen: the middle 405x720, made even.
        Assert.Equal(new VirtualCameraFormat(404, 720, 30), Feed.Format);
        Assert.True(LiveMarkerShown, $"on: {Sender.IsOn}, running: {Feed.IsRunning}, self: {Host.Find(VirtualCameraControls.LIVE_MARKER)!.activeSelf}");
        // Three seconds at 30 a second are 90 pictures; the range leaves room for the start and
        // for one at the edge.
        Assert.InRange(Feed.Frames.Count, 87, 91);
        // Each picture is newer than the one before: the stream moves.
        var sources = Feed.Frames.Select(f => f.Pixels[0] | f.Pixels[1] << 8).ToList();
        // Distinct drops repeats, so the counts agree only if no two pictures were read in the
        // same frame.
        Assert.Equal(sources.Count, sources.Distinct().Count());
        // Said: on, and how to get a loopback device for programs that only open /dev/video.
        Assert.Contains(_notices.Shown, n => n.Contains("SpectraCam"));
        Assert.Contains(_notices.Shown, n => n.Contains("exclusive_caps=1"));

        Host.PressKey(KeyCode.W);
        Host.Step();
        Assert.False(Feed.IsRunning);
        Assert.False(Sender.IsOn);
        // The sender and feed are off after one frame; the marker is given one more to follow.
        Host.Step();
        Assert.False(LiveMarkerShown);
    }

    [Fact]
    public void Recording_at_the_same_time_shares_one_render_a_frame_and_both_keep_30_a_second()
    {
        Host.PressKey(KeyCode.W);
        Host.PressKey(KeyCode.R);
        // Read before the two seconds start, so that renders made while opening the screen do not
        // count.
        long rendersBefore = FrameCapture.Instance!.Pictures.Renders;
        Host.StepSeconds(2, 1 / 60f);
        // About 60 if both users share each render, near 120 if each asked for its own.
        long renders = FrameCapture.Instance.Pictures.Renders - rendersBefore;
        Host.PressKey(KeyCode.R);
        Host.StepSeconds(0.1f);

        Assert.InRange(_encoder.Recordings.Single().FrameCount, 59, 63);
        // The stream runs on through the extra 0.1 s after the recording stops, so 2.1 s × 30 = 63
        // is the upper end.
        Assert.InRange(Feed.Frames.Count, 59, 63);
        // About one picture every 1/30 s for both (the two clocks' moments drift apart now and then), not one render each.
        Assert.InRange(renders, 59, 68);
        Assert.True(Sender.IsOn, "the virtual camera goes on after the recording");
    }

    [Theory]
    [InlineData(false, 0, false)] // the back camera as it is
    [InlineData(true, 0, true)]   // the view mirrored: flipped back, so the other side sees the camera unmirrored
    [InlineData(true, 1, false)]  // the preference: as the view shows it
    [InlineData(false, 1, false)]
    public void The_picture_is_sent_as_the_camera_sees_it_unless_the_preference_follows_the_view(bool viewMirrored, int preference, bool flipped)
    {
        // Opening resets the app's state and brings its own settings storage, so the preference
        // must be written after it.
        _ = Host;
        PlayerPrefs.SetInt(PrefsKeys.VIRTUAL_CAMERA_MIRROR, preference);
        if (viewMirrored) Host.Tap(CameraStateControls.MIRROR_BUTTON);
        Host.PressKey(KeyCode.W);
        Host.StepSeconds(0.5f);

        Assert.Equal(viewMirrored, CameraManager.Instance!.mirror!.Mirrored);
        // Assert.All passes on an empty list, so there must be pictures before their mirroring
        // means anything.
        Assert.NotEmpty(Feed.Frames);
        Assert.All(Feed.Frames, f => Assert.Equal(flipped, f.Mirrored));
    }

    /// <summary>
    /// Each problem with a piece of the notice it must cause: a command to run, or for Refused the
    /// issue's own detail.
    /// </summary>
    public static TheoryData<VirtualCameraProblem, string> Problems => new()
    {
        { VirtualCameraProblem.NoMediaServer, "systemctl --user start pipewire" },
        { VirtualCameraProblem.NoPipelineProgram, "sudo apt install gstreamer1.0-tools" },
        { VirtualCameraProblem.NoPipeWirePlugin, "sudo apt install gstreamer1.0-pipewire" },
        { VirtualCameraProblem.Refused, "the node was refused" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_camera_that_cannot_start_says_what_is_missing_and_the_app_goes_on(VirtualCameraProblem problem, string said)
    {
        _virtualCamera.NoOutputStarts = true;
        // The detail is the same for each problem, so the commands expected in the first three
        // rows can only come from the kind of problem.
        _virtualCamera.IssuesAtStart.Add(new VirtualCameraIssue(problem, "the node was refused"));

        Host.PressKey(KeyCode.W);
        Host.StepSeconds(0.5f);

        Assert.Contains(_notices.Shown, n => n.Contains(said));
        Assert.False(Sender.IsOn);
        Assert.False(LiveMarkerShown);
        Host.PressKey(KeyCode.R); // the screen works on
        Host.StepSeconds(0.2f);
        Assert.True(VideoRecorder.Instance!.IsRecording);
    }

    [Fact]
    public void A_feed_that_stops_by_itself_is_said_and_the_button_goes_off()
    {
        Host.PressKey(KeyCode.W);
        Host.StepSeconds(0.5f);
        Feed.Fail(new VirtualCameraIssue(VirtualCameraProblem.Refused, "the pipeline ended"));
        Host.StepSeconds(0.1f);

        Assert.Contains(_notices.Shown, n => n.Contains("the pipeline ended"));
        Assert.False(Sender.IsOn);
    }

    /// <summary>
    /// These strings are also the case labels of the switch below, which has no default: a changed
    /// name would stop nothing and fail the test.
    /// </summary>
    public static TheoryData<string> WaysToStop => new() { "leaving the screen", "quit", "the camera lost" };

    [Theory]
    [MemberData(nameof(WaysToStop))]
    public void The_camera_ends_cleanly(string how)
    {
        Host.PressKey(KeyCode.W);
        Host.StepSeconds(0.5f);
        switch (how)
        {
            case "leaving the screen": Host.Tap("BackButton"); break;
            case "quit": Host.Runtime.Shutdown(); break;
            case "the camera lost": _cameras.Last!.Frozen = true; break;
        }
        // The other two ways need frames to take effect, while after Shutdown the runtime is not
        // stepped again.
        if (how != "quit") Host.StepSeconds(2.5f);

        Assert.False(Feed.IsRunning, how);
        if (how == "the camera lost") Assert.Contains(_notices.Shown, n => n.Contains("camera is gone"));
    }

    [Fact]
    public void Asked_for_at_start_it_goes_on_once_the_picture_shows_and_once_a_run()
    {
        // Set before the first use of Host, which opens the app and so starts the run.
        _virtualCamera.OnAtStart = true;
        Host.StepSeconds(0.5f);
        Assert.True(Sender.IsOn);

        // The camera is already on, so this press turns it off.
        Host.PressKey(KeyCode.W);
        Host.StepSeconds(0.5f);
        Assert.False(Sender.IsOn);
        // The request from the start still stands for the half second after the press; a second
        // feed here would mean it had been followed again.
        Assert.Single(_virtualCamera.Feeds);
    }
}
