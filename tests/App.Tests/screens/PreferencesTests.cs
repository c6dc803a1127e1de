/*
 * Works the preferences popup on the play screen of a desktop host, tapping controls by name and
 * checking both the value shown and the setting or behaviour behind it. Every test goes through
 * OpenPlay, which gives the host the fake cameras, the recording audio device and the storage held
 * in _settings. A restart is played by shutting the runtime down, copying the stored text into a
 * new storage object and calling OpenPlay again, so only what reached that text can survive.
 */
using SpectraCam.App.Tests.Device;
using SpectraCam.Capture;
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;
using SpectraCam.Foundation;
using SpectraCam.Scenes;

namespace SpectraCam.App.Tests.Screens;

/// <summary>The preferences popup: each control stores its setting and changes what it names, at once and for good.</summary>
public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new("preferences-");
    private readonly RecordingAudioDevice _audio = new();
    private readonly FakeCameraBackend _cameras = FakeCameraBackend.BackAndFront();
    /// <summary>
    /// Holds nothing but the accepted policy, so each preference starts from its default. The field
    /// is not read-only because a restart puts a new object in it.
    /// </summary>
    private MemorySettingsStorage _settings = new() { Text = "{\"PrivacyPolicyAccepted\": {\"int\": 1}}" };

    public void Dispose() => _folder.Dispose();

    private HeadlessHost OpenPlay(SystemLanguage language = SystemLanguage.English) =>
        DeviceHost.OpenPlayScreen(new FakeServices
        {
            Cameras = _cameras, Audio = _audio, UserFolders = new FakeUserFolders(_folder.Path),
            Permissions = new FakePermissionBridge().Permit(Permission.Camera),
        }, RuntimePlatform.LinuxPlayer, _settings, language);

    /// <summary>
    /// Looked up again on each use, so after a restart or a change of language a test does not hold
    /// on to a popup that is gone.
    /// </summary>
    private static PreferencesPopup Popup() => Engine.Object.FindObjectsOfType<PreferencesPopup>().Single();

    private static string Value(string control) => Popup().values[control].text;

    /// <summary>The control, the value it shows after one tap, and what then holds.</summary>
    public static TheoryData<string, string, Func<bool>> OneTap() => new()
    {
        { "PrefCountdown", "3 s", () => PhotoShutter.TimerSeconds == 3 },
        { "PrefBurstCount", "6", () => PlayerPrefsUtility.Get(PrefsKeys.BURST_COUNT, 0) == 6 },
        { "PrefBurstInterval", "2 s", () => PlayerPrefsUtility.Get(PrefsKeys.BURST_INTERVAL, 0f) == 2f },
        { "PrefCaptureFlash", "Off", () => !PlayerPrefsUtility.Get(PrefsKeys.CAPTURE_FLASH, true) },
        { "PrefShutterSound", "Off", () => !PlayerPrefsUtility.Get(PrefsKeys.SHUTTER_SOUND, true) },
        { "PrefPhotoFormat", "PNG", () => PhotoFormat.Current == PhotoFormat.PNG },
        { "PrefMicrophone", "Off", () => !MicrophoneSwitch.IsOn },
        { "PrefVirtualCameraMirror", "On", () => PlayerPrefsUtility.Get(PrefsKeys.VIRTUAL_CAMERA_MIRROR, 0) == 1 },
        { "PrefFrameCap", "120", () => PlayerPrefsUtility.Get(PrefsKeys.FRAME_CAP, 0) == 120 },
    };

    /// <summary>
    /// Where a case reads the stored preference directly, the default it passes differs from the
    /// value it expects. For the burst count that is 0 against 6, so a setting that was never
    /// stored fails instead of passing by its default.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneTap))]
    public void Each_control_stores_its_setting_and_a_restart_keeps_it(string control, string shown, Func<bool> holds)
    {
        var host = OpenPlay();
        host.Tap(PreferencesPopup.BUTTON);
        host.StepSeconds(0.2f);
        Assert.True(Popup().IsOpen);
        host.Tap(control);
        host.StepSeconds(0.2f);
        Assert.Equal(shown, Value(control));
        Assert.True(holds(), $"{control} shows {shown} but its setting does not hold");

        host.Runtime.Shutdown();
        // Only the text is carried over. A value that the old storage object had not yet written
        // into it would be lost here, as at a real restart.
        _settings = new MemorySettingsStorage { Text = _settings.Text };
        host = OpenPlay();
        Assert.True(holds(), $"{control}: the setting was lost at the restart");
        host.PressKey(KeyCode.P);
        host.StepSeconds(0.2f);
        Assert.Equal(shown, Value(control));
    }

    [Fact]
    public void The_camera_size_is_one_the_camera_offers_and_the_camera_opens_again_at_it()
    {
        // The offered sizes have to be in place before the screen opens, since they are what the
        // control steps through after "Automatic".
        _cameras.Sizes.AddRange([(640, 480), (1280, 720), (1920, 1080)]);
        var host = OpenPlay();
        host.Tap(PreferencesPopup.BUTTON);
        host.StepSeconds(0.2f);
        Assert.Equal("Automatic", Value("PrefCameraSize"));
        // With "Automatic" the camera is asked for no particular size, which the backend records
        // as (0, 0).
        Assert.Equal((0, 0), _cameras.LastRequested);
        // Openings are counted from here. The first tap goes to 640x480 and the second to
        // 1280x720, and each opens the camera again, hence two more; the name checked at the end
        // shows that it is still the back camera.
        int opened = _cameras.Opened.Count;

        host.Tap("PrefCameraSize");
        host.Tap("PrefCameraSize");
        host.StepSeconds(0.2f);
        Assert.Equal("1280x720", Value("PrefCameraSize"));
        Assert.Equal((1280, 720), _cameras.LastRequested);
        Assert.Equal(opened + 2, _cameras.Opened.Count);
        Assert.Equal("Back", _cameras.Last!.DeviceName);

        host.Runtime.Shutdown();
        _settings = new MemorySettingsStorage { Text = _settings.Text };
        OpenPlay();
        Assert.Equal((1280, 720), _cameras.LastRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_photo_flashes_and_sounds_only_as_the_preferences_say(bool on)
    {
        var host = OpenPlay();
        // The true case leaves the popup alone, so it also proves that flash and sound are on by
        // default.
        if (!on)
        {
            host.Tap(PreferencesPopup.BUTTON);
            host.StepSeconds(0.2f);
            host.Tap("PrefCaptureFlash");
            host.Tap("PrefShutterSound");
            host.PressBack();
            host.StepSeconds(0.3f);
            Assert.False(Popup().IsOpen);
        }
        // Forgets the sounds played so far, so that the count below belongs to this one photo.
        _audio.ClearHistory();
        host.Tap(CaptureControls.SHUTTER_BUTTON);
        host.Step();
        // Read one frame after the tap, before the flash has time to fade. Any alpha above zero
        // counts, so the test does not depend on how bright it is.
        Assert.Equal(on, host.Find("CaptureFlash")!.GetComponent<Engine.UI.Image>()!.color.a > 0);
        Assert.Equal(on, _audio.PlaysOf("shutter").Count > 0);
    }

    [Fact]
    public void The_language_changes_every_text_at_once_and_the_popup_stays_open()
    {
        var host = OpenPlay(SystemLanguage.English);
        host.Tap(PreferencesPopup.BUTTON);
        host.StepSeconds(0.2f);
        Assert.Equal("Automatic", Value("PrefLanguage"));
        // Each tap moves one step on, from "Automatic" to English to Russian. The half second
        // after it gives the texts time to be replaced before the control is tapped again.
        host.Tap("PrefLanguage"); // English
        host.StepSeconds(0.5f);
        host.Tap("PrefLanguage"); // Russian
        host.StepSeconds(0.5f);

        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        Assert.True(Popup().IsOpen);
        Assert.Equal("Русский", Value("PrefLanguage"));
        Assert.Equal("Выкл.", Value("PrefCountdown"));
        Assert.Equal("Настройки", host.Find("Preferences/Cover/PreferencesPanel/Title")!.GetComponent<Engine.UI.Text>()!.text);
        // This label lies outside the popup, so it shows that the change reached the screen
        // underneath as well.
        Assert.Equal("Режимы", host.Find("ModesButton/Label")!.GetComponent<Engine.UI.Text>()!.text);
        Assert.Equal("ru", AppLanguage.Chosen);
    }
}
