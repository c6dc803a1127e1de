using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Desktop.Tests.Vision;
using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Scenes;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.Desktop.Tests.Shaders;

/// <summary>
/// The real play screen on the real OpenGL driver, its interface laid over the picture from the cached layer in the
/// picture's one pass and drawn over it the usual way: both give the same screen, in every mode and with the
/// play screen's panels open, and a changed interface is never shown from the layer.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class InterfaceLayerPictureTests(GlWindowFixture gl)
{
    /// <summary>The largest mean difference per channel (0..255) between the two ways' screens.</summary>
    private const double MEAN_TOLERANCE = 1.0;

    public static TheoryData<string, Mode, string?, bool?> Screens()
    {
        // The screen, its mode, a button tapped first, and whether the layer is to be used there (null: either).
        var data = new TheoryData<string, Mode, string?, bool?>();
        // UV and Neon read the picture around each pixel from a copy of it at the screen's size (they draw better
        // from a copy), so they draw no one pass for the layer to join.
        foreach (var mode in Enum.GetValues<Mode>()) data.Add($"play screen in {mode}", mode, null, mode is not (Mode.UV or Mode.Neon));
        data.Add("the level bar open", Mode.Heat, "LevelButton", true);
        data.Add("the split view", Mode.Heat, LiveModeViews.SPLIT_BUTTON, null);
        data.Add("the mode window, whose previews are drawn every frame", Mode.Heat, "ModesButton", false);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_layer_laid_over_the_picture_gives_the_screen_drawing_the_interface_over_it_gives(string what, Mode mode, string? tap, bool? layered) => gl.Run(() =>
    {
        using var screen = new StillPlayScreen();
        screen.Use(mode);
        if (tap != null)
        {
            screen.Host.Tap(tap);
            screen.Host.StepSeconds(1f);
        }
        var (usual, laid, used) = BothWays(screen);
        Assert.True(layered == null || used == layered, $"{what}: the layer was {(used ? "" : "not ")}used");
        double mean = StillPlayScreen.MeanDifference(usual, laid, 0, StillPlayScreen.Size, 0, StillPlayScreen.Size);
        Assert.True(mean <= MEAN_TOLERANCE, $"{what}: the two ways differ by {mean:0.00} per channel on average");
        Assert.True(StillPlayScreen.MeanDifference(usual, new byte[usual.Length], 0, StillPlayScreen.Size, 0, StillPlayScreen.Size) > 10,
            $"{what}: the screen is black");
    });

    [Fact]
    public void An_interface_changed_while_the_layer_was_in_use_shows_at_once() => gl.Run(() =>
    {
        using var screen = new StillPlayScreen();
        screen.Use(Mode.Heat);
        screen.Host.Tap("LevelButton");
        screen.Host.StepSeconds(1f);
        var pipeline = RenderPipeline.Current;
        int used = pipeline.InterfaceLayer.Used;
        Step(screen, 3);
        Assert.True(pipeline.InterfaceLayer.Used > used, "the layer was not in use");

        // The slider's knob moves (and the picture's level with it): the next frame must show it.
        SceneLookup.Find("LevelSlider")!.GetComponent<Slider>()!.value = 0.3f;
        var shown = Step(screen, 1);
        pipeline.InterfaceLayerAllowed = false;
        try
        {
            var usual = Step(screen, 1);
            double mean = StillPlayScreen.MeanDifference(usual, shown, 0, StillPlayScreen.Size, 0, StillPlayScreen.Size);
            Assert.True(mean <= MEAN_TOLERANCE, $"the frame after the change differs from the usual drawing by {mean:0.00}");
        }
        finally { pipeline.InterfaceLayerAllowed = true; }
    });

    [Fact]
    public void Every_filter_that_draws_in_one_pass_can_lay_the_layer_over_its_picture_on_the_driver_from_every_camera_layout() => gl.Run(() =>
    {
        using var screen = new StillPlayScreen();
        var shaders = RenderPipeline.Current.Shaders;
        var missing = new List<string>();
        int checkedForms = 0;
        foreach (var file in AssetStore.Current.List("shaders", ".frag"))
        {
            var shader = Shader.Find(file["shaders/".Length..^".frag".Length])!;
            foreach (var format in Enum.GetValues<CameraFrameFormat>())
            {
                if (shaders.OnePassVariant(shader, format) is not { } onePass) continue;
                checkedForms++;
                if (shaders.WithLayerVariant(onePass) == null) missing.Add($"{shader.name} ({format})");
            }
        }
        Assert.True(checkedForms >= 30, $"only {checkedForms} one-pass forms were found");
        Assert.True(missing.Count == 0, "no form with the layer: " + string.Join(", ", missing));
    });

    /// <summary>The screen drawn the usual way, then from the layer once it is steady; and whether the layer was used.</summary>
    private static (byte[] Usual, byte[] Laid, bool Used) BothWays(StillPlayScreen screen)
    {
        var pipeline = RenderPipeline.Current;
        pipeline.InterfaceLayerAllowed = false;
        byte[] usual;
        try { usual = Step(screen, 2); }
        finally { pipeline.InterfaceLayerAllowed = true; }
        Step(screen, 2); // steady for a frame, then drawn into the layer
        int used = pipeline.InterfaceLayer.Used;
        var laid = Step(screen, 1);
        return (usual, laid, pipeline.InterfaceLayer.Used > used);
    }

    /// <summary>Frames of no time (so moving looks stand still between the two ways), and the screen after them.</summary>
    private static byte[] Step(StillPlayScreen screen, int frames)
    {
        for (int i = 0; i < frames; i++) screen.Host.Step(0f);
        return screen.Device.ReadPixels(GpuHandle.None, StillPlayScreen.Size, StillPlayScreen.Size);
    }
}
