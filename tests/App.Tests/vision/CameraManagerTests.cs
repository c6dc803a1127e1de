/*
 * Runs CameraManager on a headless host against a fake camera backend and a fake permission
 * bridge, so that grants, failures and unplugged devices happen exactly when a test says so. Start
 * builds the screen and fills the host, feed, picture and switch fields, so it has to come before
 * any use of them. After that nothing moves until the host is stepped; a test changes the fakes or
 * calls the feed, steps some frames or seconds, and reads the picture, the switch and the list of
 * opened streams. The last theory needs no host: it feeds plain facts to CameraPictureJudge, which
 * decides the state.
 */
using SpectraCam.App.Tests.Device;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;
using SpectraCam.Vision;

namespace SpectraCam.App.Tests.Vision;

/// <summary>A screen with the camera feed: a full-screen raw image with its aspect-ratio fitter, and a switch button.</summary>
public class CameraManagerTests
{
    private readonly FakePermissionBridge _permissions = new();
    /// <summary>
    /// Not readonly, because tests with other devices replace it. Start hands over the instance
    /// held at that moment, so a replacement takes effect only at the next Start; changes to the
    /// same instance are seen while the host runs.
    /// </summary>
    private FakeCameraBackend _cameras = FakeCameraBackend.BackAndFront();
    private HeadlessHost _host = null!;
    private CameraManager _feed = null!;
    private RawImage _picture = null!;
    private GameObject _switch = null!;
    /// <summary>
    /// The texture the picture has before any camera. It is compared by reference to show that the
    /// feed has left the picture alone.
    /// </summary>
    private Texture2D _screenLook = null!;

    /// <summary>
    /// Builds the screen and returns the feed without stepping a frame, so a test can still act
    /// before the feed's first frame. The permission is granted before the host starts; with
    /// permitted false, the Android path has to ask for it. A second call in one test replaces the
    /// host and the screen objects but keeps the same permission bridge.
    /// </summary>
    private CameraManager Start(RuntimePlatform platform = RuntimePlatform.Android, bool permitted = true)
    {
        if (permitted) _permissions.Permit(Permission.Camera);
        _host = DeviceHost.Start(new FakeServices { Cameras = _cameras, Permissions = _permissions }, platform,
            AppTestHost.Screens(() =>
            {
                var canvas = new GameObject("Canvas").AddComponent<Canvas>();
                _picture = new GameObject("Picture").AddComponent<RawImage>();
                _picture.transform.SetParent(canvas.transform);
                _screenLook = new Texture2D(1, 1);
                _picture.texture = _screenLook;
                // Three different channels below 1, so that code writing a whole new colour
                // instead of only the alpha would be noticed.
                _picture.color = new Color(0.9f, 0.8f, 0.7f, 1f);
                _picture.gameObject.AddComponent<AspectRatioFitter>().aspectMode = AspectRatioFitter.AspectMode.EnvelopeParent;
                _switch = new GameObject("SwitchButton");
                _feed = new GameObject("CameraManager").AddComponent<CameraManager>();
                _feed.rawCameraImage = _picture;
                _feed.switchButton = _switch;
            }));
        return _feed;
    }

    /// <summary>
    /// 180 means the picture is turned about its vertical axis, which mirrors it left to right; 0
    /// means it is not.
    /// </summary>
    private float RotationY => _picture.transform.localEulerAngles.y;

    /// <summary>
    /// The turn is minus the camera's angle, plus 180 when the frame is mirrored: 90 gives -90, and
    /// a mirrored 270 gives -270 + 180 = -90. A mirrored frame is also read from right to left (x
    /// 1, width -1); that flip together with the half turn amounts to a flip top to bottom. The
    /// angles are compared as written, so -90 is expected and not 270.
    /// </summary>
    [Theory]
    [InlineData(90, false, -90, 0f, 1f)]
    [InlineData(270, true, -90, 1f, -1f)]
    [InlineData(0, true, 180, 1f, -1f)]
    [InlineData(180, false, -180, 0f, 1f)]
    public void The_picture_is_turned_upright_and_flipped_when_the_camera_delivers_it_mirrored(int angle, bool mirrored,
        float z, float uvX, float uvWidth)
    {
        _cameras.RotationAngle = angle;
        _cameras.VerticallyMirrored = mirrored;
        _cameras.FrameWidth = 640;
        _cameras.FrameHeight = 480;
        // The backend is set up before this call, so the first stream already has the angle, the
        // mirroring and the size.
        Start();
        _host.StepFrames(4);

        Assert.Equal(new Vector3(0, 0, z), _picture.transform.localEulerAngles);
        Assert.Equal(new Rect(uvX, 0, uvWidth, 1), _picture.uvRect);
        Assert.Equal(640f / 480f, _picture.GetComponent<AspectRatioFitter>()!.aspectRatio);
    }

    /// <summary>
    /// The alpha is 0.35 + 0.65 × value with the value held between 0 and 1: 0.5 gives 0.35 + 0.325
    /// = 0.675, while 3 counts as 1 and -1 as 0. No frame is stepped, so the setter itself has to
    /// change the picture.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.35f)]
    [InlineData(0.5f, 0.675f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0.35f)]
    public void The_effect_alpha_fades_the_plain_picture_between_35_percent_and_full_and_keeps_its_colour(float value, float alpha)
    {
        Start().EffectAlpha = value;
        Assert.Equal(alpha, _picture.color.a, 5);
        Assert.Equal((0.9f, 0.8f, 0.7f), (_picture.color.r, _picture.color.g, _picture.color.b));
    }

    /// <summary>
    /// The counts of steps are part of what is tested: two frames open nothing and the third opens
    /// the stream. A switch is given two frames to replace the stream.
    /// </summary>
    [Fact]
    public void With_the_permission_the_default_camera_plays_two_frames_after_the_start_and_two_switches_return_to_the_back()
    {
        Start();
        _host.StepFrames(2); // start; the permission check
        Assert.Empty(_cameras.Opened);
        _host.Step();
        var first = _cameras.Last!;
        Assert.Equal("", first.RequestedName);
        Assert.True(first.IsPlaying);
        // CurrentTexture gives null for any texture that is not a WebCamTexture, so this fails
        // while the picture still has the screen's own texture.
        Assert.Same(_picture.texture, CurrentTexture());
        Assert.True(_switch.activeSelf);
        Assert.Empty(_permissions.Requests); // granted already: nothing to ask

        _feed.Switch();
        _host.StepFrames(2);
        Assert.Equal("Front", _cameras.Last!.RequestedName);
        Assert.False(first.IsPlaying);
        Assert.True(first.Disposed); // the replaced stream is closed
        Assert.Equal(180, RotationY); // the front camera's picture is mirrored left to right

        _feed.Switch();
        _host.StepFrames(2);
        Assert.Equal("Back", _cameras.Last!.RequestedName);
        Assert.Equal(0, RotationY);
        Assert.True(_cameras.Last!.IsPlaying);
        // The default, Front and Back: coming back to the back camera opens a new stream and does
        // not revive the first one.
        Assert.Equal(3, _cameras.Opened.Count);
    }

    [Fact]
    public void A_device_with_only_a_front_camera_hides_the_switch_and_does_not_mirror_its_picture()
    {
        // The flag marks a camera that faces the user.
        _cameras = new FakeCameraBackend(new CameraDeviceInfo("Selfie", true));
        Start();
        _host.StepFrames(4);
        Assert.Equal("Selfie", _cameras.Last!.DeviceName);
        Assert.True(_cameras.Last!.IsPlaying);
        Assert.False(_switch.activeSelf);
        Assert.Equal(0, RotationY);

        _feed.Switch(); // no back camera to switch to: the default camera again, taken for a back one
        _host.StepFrames(2);
        Assert.Equal("", _cameras.Last!.RequestedName);
        Assert.Equal(0, RotationY);
        // This time the front camera is chosen by its name and known as a front one, so the same
        // device that was shown unmirrored as the default is now mirrored.
        _feed.Switch();
        _host.StepFrames(2);
        Assert.Equal("Selfie", _cameras.Last!.RequestedName);
        Assert.Equal(180, RotationY);
    }

    /// <summary>
    /// The request is out after two frames, and the tap falls between it and the answer. Until the
    /// grant no stream may open and the picture keeps the screen's texture.
    /// </summary>
    [Fact]
    public void A_switch_tapped_before_the_grant_initialises_the_camera_on_the_grant_and_does_not_switch()
    {
        Start(permitted: false);
        _host.StepFrames(2);
        Assert.Equal(new[] { Permission.Camera }, _permissions.Requests);
        _feed.Switch();
        _host.StepFrames(3);
        Assert.Empty(_cameras.Opened);
        Assert.Same(_screenLook, _picture.texture);

        _permissions.Grant();
        _host.StepFrames(3);
        Assert.NotEmpty(_cameras.Opened);
        // A tap remembered as a switch would show up here as a stream asked for by name. Only the
        // names are checked, not how many streams were opened.
        Assert.All(_cameras.Opened, s => Assert.Equal("", s.RequestedName));
        Assert.True(_cameras.Last!.IsPlaying);
        Assert.Equal(0, RotationY);
    }

    [Fact]
    public void A_refused_permission_leaves_the_picture_and_the_switch_as_the_screen_set_them()
    {
        Start(permitted: false);
        // Hidden before the first frame, so a feed that showed the switch without having a camera
        // would be caught at the end.
        _switch.SetActive(false);
        _host.StepFrames(2);
        _permissions.Deny();
        _host.StepFrames(5);
        Assert.Empty(_cameras.Opened);
        Assert.Same(_screenLook, _picture.texture);
        Assert.False(_switch.activeSelf);
        Assert.Empty(_host.Log.Errors);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void Off_Android_no_permission_is_asked_and_the_camera_opens_at_once(RuntimePlatform platform)
    {
        // The permission is left out on purpose: the stream must open because of the platform and
        // not because of a grant.
        Start(platform, permitted: false);
        _host.StepFrames(3);
        Assert.Empty(_permissions.Requests);
        Assert.True(_cameras.Last!.IsPlaying);
    }

    [Fact]
    public void Disabling_the_feed_stops_its_stream_and_nothing_starts_it_again()
    {
        Start();
        _host.StepFrames(3);
        _feed.enabled = false;
        _host.StepFrames(3);
        Assert.False(_cameras.Last!.IsPlaying);
        // Three more frames after the disabling have not opened a second stream.
        Assert.Single(_cameras.Opened);
    }

    [Fact]
    public void The_picture_is_there_only_from_the_first_frame_until_the_camera_fails()
    {
        Start();
        // Checked before any frame has run: the feed has to give a reason from the very start, and
        // the reason is null only once there is a picture.
        Assert.False(_feed.HasPicture);
        Assert.Equal("cameraStarting", _feed.NoPictureReason);
        _host.StepFrames(4);
        Assert.True(_feed.HasPicture);
        Assert.Null(_feed.NoPictureReason);

        _cameras.Last!.Fail("unplugged");
        _host.Step();
        Assert.False(_feed.HasPicture);
        Assert.Equal("cameraDisconnected", _feed.NoPictureReason);
    }

    [Fact]
    public void A_refused_permission_and_a_device_without_cameras_say_so()
    {
        Start(permitted: false);
        _host.StepFrames(2);
        Assert.Equal(CameraPicture.Starting, _feed.Picture); // the dialog is up
        _permissions.Deny();
        _host.StepFrames(2);
        Assert.Equal(CameraPicture.PermissionDenied, _feed.Picture);

        // A fresh start with the permission granted, so that the earlier refusal cannot hide the
        // missing camera; PermissionDenied would otherwise be a possible answer here too.
        _cameras = new FakeCameraBackend();
        Start();
        _host.StepFrames(4);
        Assert.Equal(CameraPicture.NoCamera, _feed.Picture);
    }

    /// <summary>
    /// Front stays in the device list all along. That is why the state is Lost and not NoCamera,
    /// and the single opened stream shows that the feed waits for the lost camera instead of moving
    /// to the other one.
    /// </summary>
    [Fact]
    public void A_camera_that_is_unplugged_shows_the_message_within_two_seconds_and_resumes_within_two_of_its_return()
    {
        Start();
        _host.StepFrames(4);
        var back = _cameras.DeviceList[0];
        Assert.True(_feed.HasPicture);

        // Both steps are needed to act out an unplugging: the device leaves the list and its
        // running stream fails. If it stayed in the list, the search would find it again.
        _cameras.DeviceList.Remove(back);
        _cameras.Last!.Fail("the device is gone");
        _host.StepSeconds(0.1f);
        Assert.Equal(CameraPicture.Lost, _feed.Picture);
        Assert.Single(_host.Log.Entries, e => e.Message.Contains("[Notice] Camera disconnected"));
        _host.StepSeconds(3); // looked for every second, not found
        Assert.Single(_cameras.Opened);

        _cameras.DeviceList.Insert(0, back);
        _host.StepSeconds(2);
        Assert.True(_feed.HasPicture);
        // The feed asks for the lost camera by name, although its first stream was opened as the
        // default.
        Assert.Equal("Back", _cameras.Last!.RequestedName);
        Assert.Equal(2, _cameras.Opened.Count);
        Assert.True(_cameras.Opened[0].Disposed);
        Assert.Single(_host.Log.Entries, e => e.Message.Contains("[Notice]")); // the return is not toasted
    }

    [Fact]
    public void A_device_without_a_camera_starts_one_within_two_seconds_of_its_arrival()
    {
        _cameras = new FakeCameraBackend();
        Start(RuntimePlatform.LinuxPlayer);
        _host.StepSeconds(1.5f);
        Assert.Equal(CameraPicture.NoCamera, _feed.Picture);

        // The list was empty until now, so this can only pass if the feed keeps looking for
        // devices after it has reported NoCamera.
        _cameras.DeviceList.Add(new CameraDeviceInfo("USB Cam", true));
        _host.StepSeconds(2);
        Assert.True(_feed.HasPicture);
        Assert.Equal("USB Cam", _cameras.Last!.DeviceName);
    }

    /// <summary>
    /// The limit is 1.5 s without a new frame. After 1.2 s the picture still counts as live, and
    /// after 1.2 + 0.6 = 1.8 s it is lost. The stream reports no failure here, so a single frame
    /// after the thaw is enough to bring the picture back.
    /// </summary>
    [Fact]
    public void A_camera_that_goes_silent_while_it_claims_to_play_is_lost_within_two_seconds()
    {
        Start();
        _host.StepFrames(4);
        _cameras.Last!.Frozen = true;
        _host.StepSeconds(1.2f);
        Assert.True(_feed.HasPicture);
        _host.StepSeconds(0.6f);
        Assert.Equal(CameraPicture.Lost, _feed.Picture);
        _cameras.Last!.Frozen = false; // it comes back by itself
        _host.Step();
        Assert.True(_feed.HasPicture);
    }

    [Fact]
    public void A_camera_held_by_another_program_says_so_and_switching_to_another_one_works()
    {
        _cameras.FailOnPlay = "busy";
        _cameras.FailBusy = true;
        Start();
        _host.StepFrames(4);
        Assert.Equal(CameraPicture.InUse, _feed.Picture);
        Assert.Equal("cameraInUse", _feed.NoPictureReason);

        // Cleared before the switch, because the next stream would fail to play as well.
        _cameras.FailOnPlay = null;
        _feed.Switch();
        _host.StepFrames(3);
        Assert.Equal("Front", _cameras.Last!.DeviceName);
        Assert.True(_feed.HasPicture);
    }

    /// <summary>
    /// The default is Door, the first camera that does not face the user, although Desk comes
    /// before it in the list. Switching follows the list from there and wraps round: Window, Desk,
    /// Door. Only Desk faces the user, so only its picture is mirrored.
    /// </summary>
    [Fact]
    public void With_several_cameras_the_switch_goes_through_each_in_turn_and_back_to_the_first()
    {
        _cameras = new FakeCameraBackend(new CameraDeviceInfo("Desk", true), new CameraDeviceInfo("Door", false),
            new CameraDeviceInfo("Window", false));
        Start(RuntimePlatform.LinuxPlayer);
        _host.StepFrames(4);
        Assert.Equal("Door", _cameras.Last!.DeviceName); // the default camera
        var seen = new List<(string, float)>();
        for (int i = 0; i < 3; i++)
        {
            _feed.Switch();
            _host.StepFrames(3);
            seen.Add((_cameras.Last!.DeviceName, RotationY));
        }

        Assert.Equal(new[] { ("Window", 0f), ("Desk", 180f), ("Door", 0f) }, seen);
        Assert.True(_switch.activeSelf);
        Assert.True(_feed.HasPicture);
    }

    /// <summary>
    /// The switch depends on there being more than one camera, not on having both a front and a
    /// back one.
    /// </summary>
    [Fact]
    public void Several_cameras_that_all_face_away_show_the_switch_and_go_through_each()
    {
        _cameras = new FakeCameraBackend(new CameraDeviceInfo("Porch", false), new CameraDeviceInfo("Garage", false));
        Start(RuntimePlatform.LinuxPlayer);
        _host.StepFrames(4);
        Assert.True(_switch.activeSelf);
        Assert.Equal("Porch", _cameras.Last!.DeviceName);

        _feed.Switch();
        _host.StepFrames(3);
        Assert.Equal("Garage", _cameras.Last!.DeviceName);
        _feed.Switch();
        _host.StepFrames(3);
        Assert.Equal("Porch", _cameras.Last!.DeviceName);
    }

    /// <summary>
    /// The table also fixes which fact wins when several hold: a refusal over a missing permission,
    /// no devices over a failure, and a busy camera over a plain failure.
    /// </summary>
    public static TheoryData<CameraPictureJudge.Facts, CameraPicture> StateCases()
    {
        // The defaults describe a camera that is live, so each case names only what differs from
        // that. The device count goes in as a function, which is the form the facts take it in.
        static CameraPictureJudge.Facts F(bool missing = false, bool refused = false, bool stream = true, bool shown = true,
            bool playing = true, bool frame = true, float since = 0.1f, bool failed = false, bool busy = false, int devices = 1) =>
            new(missing, refused, stream, shown, playing, frame, since, failed, busy, () => devices);
        return new()
        {
            { F(), CameraPicture.Live },
            { F(shown: false), CameraPicture.Starting },           // a stream that the picture does not show yet
            { F(frame: false), CameraPicture.Starting },
            { F(frame: false, devices: 0), CameraPicture.NoCamera },
            { F(stream: false, missing: true), CameraPicture.Starting },
            { F(stream: false, missing: true, refused: true), CameraPicture.PermissionDenied },
            { F(stream: false, devices: 0), CameraPicture.NoCamera },
            { F(failed: true), CameraPicture.Lost },
            { F(failed: true, frame: false, busy: true), CameraPicture.InUse },
            { F(failed: true, devices: 0), CameraPicture.NoCamera },
            { F(since: 1.6f), CameraPicture.Lost },                // silent for 1.5 s while it claims to play
            { F(playing: false), CameraPicture.Lost },
        };
    }

    [Theory]
    [MemberData(nameof(StateCases))]
    public void What_the_picture_shows_follows_from_the_camera_facts(CameraPictureJudge.Facts facts, CameraPicture expected) =>
        Assert.Equal(expected, CameraPictureJudge.Judge(facts));

    /// <summary>
    /// Null when the picture shows something other than a camera stream.
    /// </summary>
    private WebCamTexture? CurrentTexture() => _picture.texture as WebCamTexture;
}
