using SpectraCam.App.Tests.Device;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Scenes;
using SpectraCam.Vision;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.App.Tests.Vision;

/// <summary>
/// The real play screen on a phone with a back and a front camera, reached from the start screen: the mode's name
/// over the picture when the mode changes, the split view and the mode window's live previews.
/// </summary>
public class LiveModesTests
{
    private FakeCameraBackend _cameras = FakeCameraBackend.BackAndFront();
    private readonly RecordingGraphicsDevice _device = new();
    private HeadlessHost _host = null!;

    private void Open(SystemLanguage language = SystemLanguage.English) => _host = DeviceHost.OpenPlayScreen(_cameras, _device, language);

    private static GameObject BannerName => SceneLookup.Find(LiveModeViews.MODE_NAME_BANNER + "/Name")!;
    private static CanvasGroup BannerGroup => SceneLookup.Find(LiveModeViews.MODE_NAME_BANNER)!.GetComponent<CanvasGroup>()!;
    private static SplitView Split => SceneLookup.Find("SplitView")!.GetComponent<SplitView>()!;

    [Theory]
    [InlineData(SystemLanguage.English, "IR")]
    [InlineData(SystemLanguage.Russian, "ИК")]
    [InlineData(SystemLanguage.German, "IR")]
    [InlineData(SystemLanguage.Japanese, "赤外線")]
    public void A_mode_change_names_the_mode_in_the_device_language_for_about_a_second(SystemLanguage language, string name)
    {
        Open(language);
        Assert.False(BannerName.activeInHierarchy); // the screen's first mode is not announced

        _host.PressKey(KeyCode.Alpha4);
        _host.Step();
        Assert.True(BannerName.activeInHierarchy);
        Assert.Equal(name, BannerName.GetComponent<Text>()!.text);
        Assert.Equal(1f, BannerGroup.alpha);

        _host.StepSeconds(ModeNameBanner.HOLD_TIME + ModeNameBanner.FADE_TIME / 2);
        Assert.InRange(BannerGroup.alpha, 0.2f, 0.8f); // fading
        _host.StepSeconds(ModeNameBanner.FADE_TIME / 2 + 0.05f);
        Assert.False(BannerName.activeInHierarchy);
        Assert.Equal("SpectraCam", SceneLookup.Find("TopBar/Title")!.GetComponent<Text>()!.text); // the title keeps the app's name
    }

    [Fact]
    public void A_tap_on_an_item_names_its_mode_and_a_second_change_starts_the_name_afresh()
    {
        Open();
        _host.Tap("ModesButton");
        _host.StepSeconds(0.3f);
        _host.Tap(PlayScreen.ItemName(Mode.Contrast));
        _host.Step();
        Assert.Equal("Contrast", BannerName.GetComponent<Text>()!.text);

        _host.StepSeconds(ModeNameBanner.HOLD_TIME + 0.2f);
        _host.Tap(PlayScreen.ItemName(Mode.Heat));
        _host.Step();
        Assert.Equal("Heat", BannerName.GetComponent<Text>()!.text);
        Assert.Equal(1f, BannerGroup.alpha);
        _host.StepSeconds(ModeNameBanner.HOLD_TIME - 0.1f);
        Assert.Equal(1f, BannerGroup.alpha); // held from the second change, not faded from the first
    }

    [Fact]
    public void The_split_toggle_and_key_V_show_the_divider_in_the_middle_and_a_drag_moves_it()
    {
        Open();
        var canvas = SceneLookup.Find(LiveModeViews.SPLIT_CANVAS)!;
        Assert.False(canvas.activeSelf);

        _host.Tap(LiveModeViews.SPLIT_BUTTON);
        _host.Step();
        Assert.True(canvas.activeSelf);
        Assert.Equal(0.5f, Split.Position);
        var clip = SceneLookup.Find(LiveModeViews.SPLIT_CANVAS + "/PlainSide")!.GetComponent<RectClip>()!;
        Assert.Equal(new Rect(0, 0, 0.5f, 1), clip.area);
        // The plain copy shows the camera picture at full strength, laid out like the filtered one.
        var plain = SceneLookup.Find(LiveModeViews.SPLIT_CANVAS + "/PlainSide/PlainPicture")!.GetComponent<RawImage>()!;
        var picture = SceneLookup.Find("ViewCanvas/CameraImage")!.GetComponent<RawImage>()!;
        Assert.Same(picture.texture, plain.texture);
        Assert.Equal(1f, plain.color.a);
        Assert.Equal(picture.rectTransform.rect, plain.rectTransform.rect);

        _host.Drag(LiveModeViews.SPLIT_SLIDER, 0.25f);
        Assert.Equal(0.25f, Split.Position, 3);
        Assert.Equal(0.25f, clip.area.width, 3);

        _host.PressKey(KeyCode.V);
        _host.Step();
        Assert.False(canvas.activeSelf);
        _host.PressKey(KeyCode.V);
        _host.Step();
        Assert.True(canvas.activeSelf);
        Assert.Equal(0.25f, Split.Position, 3); // the divider stays where it was left
    }

    [Theory]
    [InlineData(-0.4f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    public void The_divider_stays_within_the_picture(float asked, float position)
    {
        Open();
        _host.Tap(LiveModeViews.SPLIT_BUTTON);
        _host.Step();
        Split.Position = asked;
        Assert.Equal(position, Split.Position);
        Assert.Equal(position, SceneLookup.Find(LiveModeViews.SPLIT_SLIDER)!.GetComponent<Slider>()!.value);
    }

    /// <summary>The filter shaders drawn in one frame, by name ("ThermalVision"), with repeats.</summary>
    private List<string> FilterPasses()
    {
        _device.Calls.Clear();
        _host.Step();
        return FilterPassesSoFar();
    }

    private List<string> FilterPassesSoFar()
    {
        const string Blit = "blit MorePPEffects/";
        return _device.Calls.Where(c => c.StartsWith(Blit, StringComparison.Ordinal)).Select(c => c[Blit.Length..]).ToList();
    }

    private static GameObject PreviewOf(Mode mode) => SceneLookup.Find(PlayScreen.ItemName(mode) + "/Tile/Preview")!;

    [Fact]
    public void The_mode_window_runs_every_modes_chain_into_its_item_while_it_shows_and_nothing_once_it_is_closed()
    {
        Open();
        Assert.Equal(new[] { "ThermalVision" }, FilterPasses());
        Assert.All(Enum.GetValues<Mode>(), m => Assert.False(PreviewOf(m).activeSelf));

        _device.Calls.Clear();
        _host.Tap("ModesButton"); // a press and a lift, two frames; the window opens in the second
        // The view's own pass, and in the window's first frame every preview's (Heat's beside the view's).
        var first = FilterPassesSoFar();
        Assert.Equal(new[] { "DuoTone", "Laplacian", "NightScope", "Scanner", "VioletGlow" },
            first.Where(p => p != "ThermalVision").Order(StringComparer.Ordinal));
        Assert.True(first.Count(p => p == "ThermalVision") >= 2);
        _host.StepSeconds(0.3f);
        // Then two previews a frame in turn: over three frames the view's pass three times and every mode's once.
        var passes = FilterPasses().Concat(FilterPasses()).Concat(FilterPasses()).ToList();
        Assert.Equal(new[] { "DuoTone", "Laplacian", "NightScope", "Scanner", "ThermalVision", "ThermalVision", "ThermalVision", "ThermalVision", "VioletGlow" },
            passes.Order(StringComparer.Ordinal));
        var previews = SceneLookup.Find("ModePreviews")!.GetComponent<ModePreviews>()!;
        var atlas = PreviewOf(Mode.Heat).GetComponent<RawImage>()!.texture;
        var shown = new List<Rect>();
        foreach (var mode in Enum.GetValues<Mode>())
        {
            var preview = PreviewOf(mode).GetComponent<RawImage>()!;
            Assert.True(preview.gameObject.activeInHierarchy, $"{mode} shows no preview");
            // Every preview is a rectangle of one shared texture.
            var region = previews.TargetOf(mode)!;
            Assert.Same(atlas, preview.texture);
            Assert.Same(atlas, region.whole);
            // The screen's proportions, as wide as the thumbnail: 231 units of 1080 on a 1080-pixel screen; the item
            // shows its middle square, inside its own rectangle.
            Assert.Equal((231, 411), (region.width, region.height));
            var uv = preview.uvRect;
            Assert.Equal(231f, uv.width * atlas!.width, 2);
            Assert.Equal(231f, uv.height * atlas.height, 2);
            Assert.Equal(region.regionY + (411 - 231) / 2f, uv.y * atlas.height, 2);
            Assert.InRange(uv.x * atlas.width, region.regionX, region.regionX + region.width - 231);
            Assert.DoesNotContain(shown, r => r.xMin < uv.xMax - 1e-4f && uv.xMin < r.xMax - 1e-4f && r.yMin < uv.yMax - 1e-4f && uv.yMin < r.yMax - 1e-4f);
            shown.Add(uv);
        }
        Assert.True(SceneLookup.Find(PlayScreen.ItemName(Mode.UV) + "/LockedFrame")!.activeSelf); // locked ones too, under the lock

        _host.Tap("CloseButton");
        _host.StepSeconds(0.5f);
        Assert.Equal(new[] { "ThermalVision" }, FilterPasses());
        Assert.All(Enum.GetValues<Mode>(), m => Assert.False(PreviewOf(m).activeSelf));
    }

    [Fact]
    public void Without_a_camera_picture_the_mode_window_shows_the_icons()
    {
        _cameras = new FakeCameraBackend(); // a phone without cameras
        Open();
        _host.Tap("ModesButton");
        _host.StepSeconds(0.3f);
        Assert.Single(FilterPasses());
        Assert.All(Enum.GetValues<Mode>(), m => Assert.False(PreviewOf(m).activeSelf));
        Assert.True(SceneLookup.Find(PlayScreen.ItemName(Mode.Heat) + "/Tile")!.activeInHierarchy);
    }

    [Fact]
    public void The_split_view_adds_no_filter_pass()
    {
        Open();
        int Passes()
        {
            _device.Calls.Clear();
            _host.Step();
            return _device.Calls.Count(c => c.StartsWith("blit MorePPEffects/", StringComparison.Ordinal));
        }
        int before = Passes();
        _host.Tap(LiveModeViews.SPLIT_BUTTON);
        _host.StepFrames(2);
        Assert.Equal(1, before);
        Assert.Equal(before, Passes());
    }
}
