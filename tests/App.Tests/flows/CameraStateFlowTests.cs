/*
 * Opens the play screen on fake cameras, permissions and share sheet, and reads the outcome from
 * scene objects looked up by name. ToPlayScreen hands the fakes to a new host, so a different
 * backend or a permission granted in advance has to be set up before it. After that the tests tap,
 * press keys or change the fakes, and step simulated time to let the screen react.
 */
using SpectraCam.App.Tests.Device;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;
using SpectraCam.Scenes;
using SpectraCam.Vision;

namespace SpectraCam.App.Tests.Flows;

/// <summary>
/// The real play screen on an Android phone when the camera gives no picture: what it says, the share button held
/// back, the ask-again button; and the mirror toggle remembered per camera.
/// </summary>
public class CameraStateFlowTests
{
    /// <summary>
    /// Not readonly, because the case without a camera swaps in an empty backend before the host
    /// starts.
    /// </summary>
    private FakeCameraBackend _cameras = FakeCameraBackend.BackAndFront();
    private readonly FakePermissionBridge _permissions = new();
    private readonly FakeShareSheet _shares = new();
    private readonly MemorySettingsStorage _settings = new() { Text = "{\"PrivacyPolicyAccepted\": {\"int\": 1}}" };
    /// <summary>
    /// Null until ToPlayScreen has run, so nothing that reads the log or steps frames may come
    /// earlier.
    /// </summary>
    private HeadlessHost _host = null!;

    private void ToPlayScreen()
    {
        _host = DeviceHost.OpenPlayScreen(new FakeServices
        {
            Cameras = _cameras, Permissions = _permissions, ShareSheet = _shares, Graphics = new RecordingGraphicsDevice(),
        }, RuntimePlatform.Android, _settings);
        // Fills up to 1.5 seconds, counting the fade and 0.05 seconds as already spent. This needs
        // FADE_TIME to stay below 1.45, or there would be nothing left to step.
        _host.StepSeconds(1.5f - (FadeOverlay.FADE_TIME + 0.05f));
    }

    /// <summary>
    /// The lookup has to find inactive objects too, since tests read a hidden message through it.
    /// </summary>
    private static GameObject Message => SceneLookup.Find(CameraStateControls.CAMERA_MESSAGE)!;
    private static string MessageTitle => Message.transform.Find("Title")!.GetComponent<Text>()!.text;
    private static Button ShareButton => SceneLookup.Find(SharingControls.SHARE_BUTTON)!.GetComponent<Button>()!;
    private static GameObject AskAgain => SceneLookup.Find(CameraStateControls.ASK_AGAIN_BUTTON)!;
    private static RawImage Picture => SceneLookup.Find("ViewCanvas/CameraImage")!.GetComponent<RawImage>()!;

    /// <summary>
    /// Filters the log afresh at each use, so it gives one notice after the tap and two after the
    /// key press.
    /// </summary>
    private IEnumerable<string> Notices => _host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("[Notice]"));

    [Theory]
    [InlineData("no camera", "No camera found")]
    [InlineData("permission refused", "No camera access")]
    public void Without_a_picture_the_screen_says_why_and_share_is_held_back_with_a_toast(string situation, string title)
    {
        // Each case has a single cause: either the permission is there and the device list is
        // empty, or the cameras are there and the request stays unanswered.
        if (situation == "no camera")
        {
            _cameras = new FakeCameraBackend();
            _permissions.Permit(Permission.Camera);
        }
        else _permissions.AutoAnswer = false;
        ToPlayScreen();
        // Taken as a baseline because the data folder may already hold pictures from elsewhere.
        var picturesBefore = Pictures();

        Assert.True(Message.activeInHierarchy);
        Assert.Equal(title, MessageTitle);
        Assert.Equal(situation == "permission refused", AskAgain.activeInHierarchy);
        Assert.False(ShareButton.IsInteractable()); // drawn dimmed

        _host.Tap(SharingControls.SHARE_BUTTON);
        _host.StepSeconds(0.5f);
        Assert.Equal(new[] { "[Notice] " + title }, Notices);
        _host.Runtime.QueueKey(KeyCode.S, true); // its key does what the tap did
        _host.Step();
        // The release gets a frame of its own, so the key is seen down in one frame and up in the
        // next.
        _host.Runtime.QueueKey(KeyCode.S, false);
        _host.Step();
        Assert.Equal(2, Notices.Count());
        Assert.Empty(_shares.Shares);
        Assert.Equal(picturesBefore, Pictures()); // no picture file written
    }

    private static string[] Pictures() =>
        Directory.Exists(Application.persistentDataPath) ? Directory.GetFiles(Application.persistentDataPath, "*.png") : [];

    [Fact]
    public void Asking_again_after_a_refusal_brings_the_picture_and_the_share_button_back()
    {
        ToPlayScreen();
        // Answers the request made on the way to the play screen.
        _permissions.Deny();
        _host.StepSeconds(1);
        Assert.True(AskAgain.activeInHierarchy);

        _host.Tap(CameraStateControls.ASK_AGAIN_BUTTON);
        // The refused request is no longer pending, so this one comes from the button.
        Assert.Equal(1, _permissions.PendingCount);
        _permissions.Grant();
        _host.StepSeconds(1);
        Assert.True(CameraManager.Instance!.HasPicture);
        Assert.False(Message.activeInHierarchy);
        Assert.True(ShareButton.IsInteractable());
        _host.Tap(SharingControls.SHARE_BUTTON);
        _host.StepSeconds(0.5f);
        Assert.Single(_shares.Shares);
    }

    [Fact]
    public void A_lost_camera_keeps_its_last_picture_under_a_veil_and_the_message()
    {
        _permissions.Permit(Permission.Camera);
        ToPlayScreen();
        var veil = SceneLookup.Find("CameraState/Veil")!;
        Assert.False(veil.activeInHierarchy);
        Assert.False(Message.activeInHierarchy);

        var texture = Picture.texture;
        // The device leaves the list before the running camera fails, so a new look at the list no
        // longer finds it.
        _cameras.DeviceList.RemoveAt(0);
        _cameras.Last!.Fail("unplugged");
        _host.StepSeconds(0.2f);
        Assert.True(veil.activeInHierarchy);
        Assert.Equal("Camera disconnected", MessageTitle);
        // Compares references: the very same texture object must stay in the picture.
        Assert.Same(texture, Picture.texture);
    }

    [Fact]
    public void The_mirror_toggle_flips_the_picture_front_cameras_start_mirrored_and_each_camera_keeps_its_choice()
    {
        _permissions.Permit(Permission.Camera);
        ToPlayScreen();
        // Mirroring shows as a turn about the y axis: 0 is plain and 180 is mirrored.
        float Y() => Picture.transform.localEulerAngles.y;
        Assert.Equal(0, Y()); // the back camera, not mirrored

        _host.Tap(CameraStateControls.MIRROR_BUTTON);
        _host.Step();
        Assert.Equal(180, Y());

        _host.Tap("SwitchCameraButton");
        _host.StepSeconds(0.5f);
        Assert.Equal("Front", _cameras.Last!.DeviceName);
        Assert.Equal(180, Y()); // the front camera starts mirrored
        _host.Runtime.QueueKey(KeyCode.X, true); // its key
        _host.Step();
        _host.Runtime.QueueKey(KeyCode.X, false);
        _host.Step();
        Assert.Equal(0, Y());

        _host.Tap("SwitchCameraButton");
        _host.StepSeconds(0.5f);
        // The front camera was just set to 0, so a choice shared between cameras would give 0 here
        // instead of 180.
        Assert.Equal(180, Y()); // the back camera as it was left
        Assert.Equal(1, PlayerPrefs.GetInt(MirrorToggle.Key("Back")));
        // With -1 as the default, a 0 proves that the choice was written and is not just absent.
        Assert.Equal(0, PlayerPrefs.GetInt(MirrorToggle.Key("Front"), -1));
    }
}
