/*
 * Runs ModeManager on a headless host with a fixed frame time and checks what a mode or level
 * change does to the rest of the screen. Start clears shared state, has Build make and wire the
 * objects, and steps three frames so that the first mode is in place; everything else relies on
 * it. Tests then set the mode, move the slider or open the window, and read the outcome from the
 * cameras, the stored settings, the picture's alpha, the outline and the recorded sounds. The
 * slider and the level are tied both ways: the slider's listener sets the level, and a reset of
 * the level moves the slider.
 */
using SpectraCam.Ads;
using SpectraCam.App.Tests.Device;
using SpectraCam.Audio;
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Popups;
using SpectraCam.Screens;
using SpectraCam.Vision;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.App.Tests.Vision;

/// <summary>
/// A screen with the mode controller: six mode cameras (all enabled as built), the view canvas, a camera feed, a
/// level slider at 1 bound to the level, a level bar laid out at (300, 40), the level sound (music) and outline, and
/// a mode window that notes its showing and hiding.
/// </summary>
public class ModeManagerTests
{
    /// <summary>
    /// Divides the times used below into whole frames: 0.075 s is 3, 0.125 s is 5 and 0.15 s is 6.
    /// Another value could end a wait between two frames and shift the expected alphas.
    /// </summary>
    private const float DT = 0.025f;

    /// <summary>Whole frames of <see cref="DT"/>, so that the times are exact.</summary>
    private void Wait(float seconds) => _host.StepFrames((int)MathF.Round(seconds / DT), DT);

    /// <summary>
    /// Notes each call and then runs the real one, so the window still opens and closes as usual.
    /// </summary>
    private sealed class NotingPopup : PopupAnimation
    {
        public readonly List<string> events = new();
        public override void Show() { events.Add("show"); base.Show(); }
        public override void Hide() { events.Add("hide"); base.Hide(); }
    }

    private HeadlessHost _host = null!;
    private ModeManager _modes = null!;
    /// <summary>
    /// Filled by Build with one camera for each mode.
    /// </summary>
    private readonly Dictionary<Mode, Camera> _cameras = new();
    private Canvas _view = null!;
    private RawImage _picture = null!;
    private Slider _slider = null!;
    private RectTransform _bar = null!;
    private Button _hideBar = null!, _hideWindow = null!;
    private Outline _outline = null!;
    private NotingPopup _window = null!;

    /// <summary>
    /// With settings null the host gets no storage, which stands for a first run; otherwise the
    /// text is the stored settings as JSON. The ad controller is optional, because the mode window
    /// has to work without one.
    /// </summary>
    private void Start(string? settings = null, bool withAds = false)
    {
        // Both resets clear state that outlives a host, so they come before the new host is
        // started.
        EscapeBehaviour.ResetStack();
        AudioManager.ResetForTests();
        _host = DeviceHost.Start(new FakeServices(), RuntimePlatform.LinuxEditor, AppTestHost.Screens(Build),
            settings == null ? null : new MemorySettingsStorage { Text = settings });
        if (withAds)
        {
            var ads = new GameObject("AdmobController").AddComponent<AdmobController>();
            // With skip 0 and rate 5 the first event is only counted, which the log shows as
            // "Counter = 1".
            ads.rules.Add(new AdmobController.Rule { adsEvent = AdmobController.AdsEvent.SceneAndPopup, skip = 0, rate = 5 });
        }
        _host.StepFrames(3, DT);
    }

    private void Build()
    {
        _modes = new GameObject("ModeManager").AddComponent<ModeManager>();
        foreach (var mode in Enum.GetValues<Mode>())
        {
            _cameras[mode] = new GameObject(mode + "Camera").AddComponent<Camera>();
            // A new camera starts enabled, so applying a mode has to turn all the others off and
            // not just turn its own on.
            _modes.cameraModeSetups.Add(new ModeManager.CameraSetup { mode = mode, camera = _cameras[mode] });
        }
        _view = new GameObject("ViewCanvas").AddComponent<Canvas>();
        _view.renderMode = RenderMode.ScreenSpaceCamera;
        _picture = new GameObject("Picture").AddComponent<RawImage>();
        _picture.transform.SetParent(_view.transform);
        // The mode manager is not handed this feed, yet the level is expected to reach the
        // picture's alpha through it.
        new GameObject("CameraManager").AddComponent<CameraManager>().rawCameraImage = _picture;

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        _bar = new GameObject("LevelBar").rectTransform;
        _bar.SetParent(canvas.transform);
        _bar.anchoredPosition = new Vector2(300, 40);
        _slider = new GameObject("LevelSlider").AddComponent<Slider>();
        _slider.transform.SetParent(_bar);
        // Set before the listener is added, so this value does not reach the level. It differs
        // from the default 0.7, which lets a test see that the start moves the slider.
        _slider.value = 1;
        _slider.onValueChanged.AddPersistentListener(_modes, v => _modes.CurrentLevel = v);
        _hideBar = new GameObject("HideLevelBarButton").AddComponent<Button>();
        _hideBar.transform.SetParent(_bar);
        var icon = new GameObject("LevelIcon").AddComponent<Image>();
        icon.transform.SetParent(_bar);
        _outline = icon.gameObject.AddComponent<Outline>();
        // Starts with alpha 0, so the outline can be seen only during a flash.
        _outline.effectColor = new Color(1, 0, 1, 0);
        var sound = new GameObject("LevelSound").AddComponent<AudioComponent>();
        sound.type = AudioComponent.AudioType.Music;
        // LevelPitches finds the plays by this clip's name. 100 samples at 1000 a second last 0.1
        // s, or about 0.11 s at the lowest pitch of 0.9, so a wait of 0.2 s outlasts a tick.
        sound.clip = AudioClip.Create("level", 100, 1, 1000);
        sound.volume = 1;

        _window = new GameObject("ModeWindow").AddComponent<NotingPopup>();
        _hideWindow = new GameObject("CloseButton").AddComponent<Button>();
        // Off at first, so that opening the window has to turn it on.
        _hideWindow.interactable = false;

        _modes.modeWindow = _window;
        _modes.hideModeWindowButton = _hideWindow;
        _modes.levelBarSlider = _slider;
        _modes.levelBarRect = _bar;
        _modes.hideLevelBarButton = _hideBar;
        _modes.levelAudio = sound;
        _modes.levelEffect = _outline;
        _modes.viewCanvas = _view;
    }

    private RecordingAudioDevice Audio => (RecordingAudioDevice)_host.Runtime.Services.Audio;

    /// <summary>
    /// In the order of playing; empty when the level has made no sound.
    /// </summary>
    private float[] LevelPitches => Audio.PlaysOf("level").Select(e => e.Pitch).ToArray();

    private Mode[] EnabledCameras => _cameras.Where(c => c.Value.enabled).Select(c => c.Key).ToArray();

    /// <summary>
    /// A mode counts as applied when its camera is the only enabled one, the view canvas draws
    /// through that camera, and its number is stored. The fallback -1 belongs to no mode, so a
    /// missing key fails instead of passing for mode 0.
    /// </summary>
    private void AssertApplied(Mode mode)
    {
        Assert.Equal(new[] { mode }, EnabledCameras);
        Assert.Same(_cameras[mode], _view.worldCamera);
        Assert.Equal((int)mode, PlayerPrefs.GetInt("LastSelectedMode", -1));
    }

    [Fact]
    public void On_a_first_run_Heat_is_applied_and_stored_at_once_and_the_level_starts_at_the_default_without_a_sound()
    {
        Start();
        AssertApplied(Mode.Heat);
        Assert.True(PlayerPrefs.HasKey("LastSelectedMode"));
        Assert.Equal(0.7f, _slider.value);
        Assert.Equal(0.7f, _modes.CurrentLevel);
        // The same fade as in the camera feed: 0.35 + 0.65 × 0.7 = 0.805.
        Assert.Equal(0.35f + 0.65f * 0.7f, _picture.color.a, 5);
        Assert.Empty(LevelPitches);
        // The level bar is parked at the mirror image of its place, its close button hidden.
        Assert.Equal(new Vector2(-300, 40), _bar.anchoredPosition);
        Assert.False(_hideBar.gameObject.activeSelf);
    }

    [Fact]
    public void The_stored_mode_is_restored_and_choosing_the_current_mode_applies_it_again_and_tells_the_listeners()
    {
        // The stored number 3 is IR.
        Start("{\"LastSelectedMode\": {\"int\": 3}}");
        AssertApplied(Mode.IR);
        int told = 0;
        // Added after the start, so the restoring of the stored mode is not counted.
        _modes.OnModeApplied += () => told++;

        // The key and the camera are undone by hand. Choosing the same mode has to restore both,
        // which fails if the setter returns early for an unchanged value.
        PlayerPrefs.DeleteKey("LastSelectedMode");
        _cameras[Mode.IR].enabled = false;
        _modes.CurrentMode = Mode.IR;
        AssertApplied(Mode.IR);
        Assert.Equal(1, told);

        _modes.CurrentMode = Mode.Contrast;
        AssertApplied(Mode.Contrast);
        Assert.Equal(2, told);
    }

    /// <summary>
    /// The pitch is 0.9 + 0.5 × level: 0 gives 0.9, 0.3 gives 1.05 and 1 gives 1.4. The level 0.7
    /// would give 1.25, which is missing both times it is set, so five changes make three sounds.
    /// </summary>
    [Fact]
    public void The_level_sound_rises_with_the_level_and_is_silent_at_exactly_the_default()
    {
        Start();
        foreach (var v in new[] { 0f, 0.3f, 0.7f, 1f, 0.7f })
        {
            _slider.value = v;
            Wait(0.2f); // each tick has ended before the next change
        }
        Assert.Equal(new[] { 0.9, 1.05, 1.4 }, LevelPitches.Select(p => Math.Round(p, 4)));
        Assert.Equal(0.7f, _modes.CurrentLevel);
    }

    [Fact]
    public void A_mode_change_puts_the_level_back_to_the_default_with_a_flash_and_no_sound()
    {
        Start();
        _slider.value = 0.2f;
        Assert.Equal(0.35f + 0.65f * 0.2f, _picture.color.a, 5);
        Wait(0.5f);
        // Drops the tick of the move to 0.2, so that any sound found below comes from the mode
        // change.
        Audio.ClearHistory();

        _modes.CurrentMode = Mode.Neon;
        Assert.Equal(0.7f, _modes.CurrentLevel);
        Assert.Equal(0.805f, _picture.color.a, 4);
        Assert.Empty(LevelPitches);
        Wait(0.15f);
        Assert.Equal(1f, _outline.effectColor.a, 3);
    }

    /// <summary>
    /// A flash takes 0.15 s up and 0.25 s down. After 0.1 s it stands at 2/3; the second change
    /// begins a new rise of 0.15 s from there, so 0.075 s later it is at (2/3 + 1) / 2 = 0.833.
    /// Starting again from 0 would give 0.5 instead.
    /// </summary>
    [Fact]
    public void Every_level_change_restarts_the_outline_flash_from_where_it_stands()
    {
        Start();
        Wait(0.5f); // the flash of the start is over
        Assert.Equal(0f, _outline.effectColor.a, 4);

        _slider.value = 0.2f;
        Wait(0.1f);
        Assert.Equal(0.1f / 0.15f, _outline.effectColor.a, 3); // up to 1 in 0.15 s
        _slider.value = 0.3f;
        Wait(0.075f);
        Assert.Equal((2 / 3f + 1f) / 2, _outline.effectColor.a, 3); // halfway from where it stood
        Wait(0.075f + 0.125f);
        Assert.Equal(0.5f, _outline.effectColor.a, 3); // halfway down in 0.25 s
        Wait(0.125f);
        Assert.Equal(0f, _outline.effectColor.a, 4);
    }

    [Fact]
    public void The_level_bar_slides_to_its_place_and_back_in_half_a_second_with_its_close_button_shown_only_while_out()
    {
        Start();
        _modes.ShowLevelBar();
        Assert.True(_hideBar.gameObject.activeSelf);
        _host.StepSeconds(0.25f, DT);
        // The way from -300 to 300 has its middle at 0, so after half the time the bar must be at
        // least halfway but not yet there.
        Assert.InRange(_bar.anchoredPosition.x, 0f, 299f);
        // Called in mid-slide. The place to slide to must not be worked out from where the bar
        // stands now, or it would end somewhere else.
        _modes.ShowLevelBar(); // twice in a row: still ends shown
        _host.StepSeconds(0.5f, DT);
        Assert.Equal(new Vector2(300, 40), _bar.anchoredPosition);

        _modes.HideLevelBar();
        Assert.False(_hideBar.gameObject.activeSelf);
        _host.StepSeconds(0.5f, DT);
        Assert.Equal(new Vector2(-300, 40), _bar.anchoredPosition);
    }

    /// <summary>
    /// The bar is brought out first, so that there is something to slide away. Its close button
    /// goes at once, while the bar itself takes half a second.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_the_mode_window_slides_the_level_bar_away_and_reports_the_ad_event_when_there_is_an_ad_controller(bool withAds)
    {
        Start(withAds: withAds);
        _modes.ShowLevelBar();
        _host.StepSeconds(0.5f, DT);

        _modes.ShowModeWindow();
        Assert.False(_hideBar.gameObject.activeSelf);
        Assert.Equal(new[] { "show" }, _window.events);
        Assert.True(_hideWindow.interactable);
        Assert.Equal(withAds, _host.Log.Contains("ADS: \"SceneAndPopup\": Counter = 1"));
        // Matters most without the ad controller: its absence must not end in a logged error.
        Assert.Empty(_host.Log.Errors);
        _host.StepSeconds(0.5f, DT);
        Assert.Equal(-300, _bar.anchoredPosition.x);

        _modes.HideModeWindow();
        Assert.Equal(new[] { "show", "hide" }, _window.events);
        Assert.False(_hideWindow.interactable);
    }
}
