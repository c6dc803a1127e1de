using SpectraCam.App.Tests.Device;
using SpectraCam.Device;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Scenes;
using SpectraCam.Vision;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.App.Tests.Flows;

/// <summary>
/// The real screens on an Android phone with a back and a front camera and the camera permission granted, for a
/// user who accepted the privacy policy on an earlier run: from the start screen to the play screen.
/// </summary>
public class PlayFlowTests
{
    private readonly FakeCameraBackend _cameras = FakeCameraBackend.BackAndFront();
    private readonly RecordingGraphicsDevice _device = new();
    private readonly HeadlessHost _host;

    public PlayFlowTests()
    {
        _host = DeviceHost.OpenPlayScreen(_cameras, _device);
    }

    private static Camera ModeCamera(Mode mode) => SceneLookup.Find(PlayScreen.CameraName(mode))!.GetComponent<Camera>()!;

    private static Mode[] EnabledModeCameras =>
        Enum.GetValues<Mode>().Where(m => ModeCamera(m).enabled).ToArray();

    private static Canvas ViewCanvas => SceneLookup.Find("ViewCanvas")!.GetComponent<Canvas>()!;

    private static RawImage Picture => SceneLookup.Find("ViewCanvas/CameraImage")!.GetComponent<RawImage>()!;

    [Fact]
    public void Choosing_a_mode_in_the_mode_window_renders_the_camera_picture_through_that_mode_only()
    {
        // A first run: Heat, with the back camera playing in the picture.
        Assert.Equal(new[] { Mode.Heat }, EnabledModeCameras);
        Assert.Same(ModeCamera(Mode.Heat), ViewCanvas.worldCamera);
        Assert.True(_cameras.Last!.IsPlaying);
        Assert.Equal("Back", _cameras.Last!.DeviceName);
        Assert.IsType<WebCamTexture>(Picture.texture);
        Assert.False(_device.Uniforms.ContainsKey("MorePPEffects/NightScope"));

        _host.Tap("ModesButton");
        _host.StepSeconds(0.3f);
        _host.Tap(PlayScreen.ItemName(Mode.IR));
        _host.Step();

        Assert.Equal(new[] { Mode.IR }, EnabledModeCameras);
        Assert.Same(ModeCamera(Mode.IR), ViewCanvas.worldCamera);
        Assert.Equal((int)Mode.IR, PlayerPrefs.GetInt("LastSelectedMode"));
        Assert.True(SceneLookup.Find(PlayScreen.ItemName(Mode.IR) + "/SelectedFrame")!.activeSelf);
        Assert.False(SceneLookup.Find(PlayScreen.ItemName(Mode.Heat) + "/SelectedFrame")!.activeSelf);
        // The night-scope filter drew the frame, and it goes on drawing it.
        var timer = (float)_device.Uniforms["MorePPEffects/NightScope"]["timer"];
        _host.Step();
        Assert.True((float)_device.Uniforms["MorePPEffects/NightScope"]["timer"] > timer);
        Assert.DoesNotContain(_host.Log.Errors, e => !e.StartsWith("ADS: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_locked_modes_of_a_fresh_install_show_their_lock_and_the_free_ones_do_not()
    {
        _host.Tap("ModesButton");
        _host.StepSeconds(0.3f);
        var locked = PlayScreen.ModeItems
            .Where(m => SceneLookup.Find(PlayScreen.ItemName(m.mode) + "/LockedFrame")!.activeSelf)
            .Select(m => m.mode);
        Assert.Equal(new[] { Mode.UV, Mode.Neon, Mode.Scaner }, locked);
    }

    [Fact]
    public void The_bottom_bar_slides_the_level_bar_in_switches_the_camera_and_turns_the_light_on()
    {
        _host.Tap("LevelButton");
        _host.StepSeconds(0.55f);
        _host.Drag("LevelSlider", 0.2f);
        Assert.Equal(0.2f, ModeManager.Instance!.CurrentLevel);
        Assert.Equal(0.35f + 0.65f * 0.2f, Picture.color.a, 4);
        _host.Tap("HideLevelBarButton");
        _host.StepSeconds(0.55f);
        Assert.Throws<InvalidOperationException>(() => _host.Tap("LevelSlider")); // off the screen again

        _host.Tap("SwitchCameraButton");
        _host.StepFrames(2); // the switch happens in the next frame, the picture turns in the one after
        Assert.Equal("Front", _cameras.Last!.DeviceName);
        Assert.True(_cameras.Last!.IsPlaying);
        Assert.Equal(180, Picture.transform.localEulerAngles.y);

        _host.Tap("TorchButton");
        _host.Step();
        Assert.True(Tourch.Active);
    }

    [Fact]
    public void Desktop_keys_act_like_taps_on_the_play_screen()
    {
        var window = SceneLookup.Find("ModeWindowBackground/ModeWindow")!;

        _host.PressKey(KeyCode.Alpha4); // IR, free: applied at once with the window closed
        _host.Step();
        Assert.Equal(new[] { Mode.IR }, EnabledModeCameras);

        _host.PressKey(KeyCode.Alpha2); // UV, locked: nothing without the window
        _host.Step();
        Assert.Equal(new[] { Mode.IR }, EnabledModeCameras);

        PlayerPrefs.SetInt("kivRast6", 0); // Scaner unlocked earlier: its key works before the window ever opened
        _host.PressKey(KeyCode.Alpha6);
        _host.Step();
        Assert.Equal(new[] { Mode.Scaner }, EnabledModeCameras);

        _host.PressKey(KeyCode.M);
        _host.StepSeconds(0.5f);
        Assert.True(window.activeInHierarchy);
        _host.PressKey(KeyCode.Alpha1); // with the window open a key taps the item
        _host.Step();
        Assert.Equal(new[] { Mode.Heat }, EnabledModeCameras);

        _host.PressKey(KeyCode.M);
        _host.StepSeconds(0.5f);
        Assert.False(window.activeInHierarchy);
    }

    private static bool InReach(string name)
    {
        try { UIAutomation.TapPoint(SceneLookup.Find(name)!); return true; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>L and the level button each bring the bar in and take it out again, in any mix.</summary>
    [Fact]
    public void The_level_key_and_the_level_button_toggle_the_level_bar()
    {
        var steps = new (Action press, bool shown)[]
        {
            (() => _host.PressKey(KeyCode.L), true),
            (() => _host.PressKey(KeyCode.L), false),
            (() => _host.Tap("LevelButton"), true),
            (() => _host.Tap("LevelButton"), false),
            (() => _host.PressKey(KeyCode.L), true),
            (() => _host.Tap("LevelButton"), false),
        };
        foreach (var (press, shown) in steps)
        {
            press();
            _host.StepSeconds(0.55f);
            Assert.Equal(shown, ModeManager.Instance!.IsLevelBarShown);
            Assert.Equal(shown, InReach("LevelSlider"));
        }
    }
}
