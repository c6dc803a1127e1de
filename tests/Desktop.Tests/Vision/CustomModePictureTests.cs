/*
 * Judges filter stacks by the mean difference between rendered pictures: a small one means the
 * same picture, a large one a visible change. A mode reaches the app as a JSON file in the modes
 * folder, written by Put before the screen is built or saved by the editor. Pictures come from two
 * places: Picture renders the view camera off-screen without the interface, while Frame gives the
 * screen with its bars, so comparisons of frames are cropped to Top, Bottom and Right. Drawing and
 * the screen's whole life stay inside gl.Run.
 */
using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Engine.Rendering;
using SpectraCam.Vision;
using SpectraCam.Vision.Custom;
using static SpectraCam.Desktop.Tests.Processing.ProcessRun;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.Desktop.Tests.Vision;

/// <summary>
/// The user's own modes drawn for real: the editor's every step shows on the picture, a stack draws what its
/// filters draw one after another, and <c>process --mode NAME</c> gives the picture the app shows in that mode.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class CustomModePictureTests(GlWindowFixture gl) : IDisposable
{
    // The play screen's rows between its top and bottom bars, left of its side rail, on the 128x128 test screen.
    private const int Top = 20, Bottom = 90, Right = 112;

    /// <summary>
    /// The screen takes this folder as its config path and the process command as its data
    /// directory, so both find the same modes.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("spectracam-custom-picture-").FullName;
    private string ModesFolder => Path.Combine(_data, CustomModes.FOLDER);

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// The file name and the mode's name differ on purpose of the lookups: the screen asks for
    /// "scope", the file's name, and the command line for "My scope", the name inside.
    /// </summary>
    private const string Scope = """{"version": 1, "name": "My scope", "filters": [{"type": "ThermalVision"}, {"type": "Posterization", "values": {"tonesAmount": 3, "gamma": 0.6}}]}""";

    private void Put(string file, string json)
    {
        Directory.CreateDirectory(ModesFolder);
        File.WriteAllText(Path.Combine(ModesFolder, file), json);
    }

    /// <summary>The view's picture as photos take it (the camera that draws the view, without the interface), as RGBA rows.</summary>
    private static byte[] Picture(StillPlayScreen screen)
    {
        // One step of the host comes first, so that an edit made just before the call is in the
        // picture.
        screen.Host.Step();
        const int w = 72, h = 128;
        var frames = Capture.FrameCapture.Instance!;
        var target = frames.Render(ModeManager.Instance!.ViewCamera!, w, h);
        // The target is a pooled temporary, so it is given back even when the read-back throws.
        try
        {
            var rgba = new byte[w * h * 4];
            Capture.FrameCapture.ReadBack(target, rgba);
            return rgba;
        }
        finally { RenderTexture.ReleaseTemporary(target); }
    }

    /// <summary>
    /// Covers the full 72x128 picture: with no interface in it, nothing has to be cropped.
    /// </summary>
    private static double Differ(byte[] a, byte[] b) => Difference(a, b, 72, 0, 0, 72, 128);

    [Fact]
    public void Each_step_in_the_editor_changes_the_picture_and_the_saved_mode_draws_it()
    {
        gl.Run(() =>
        {
            using var screen = new StillPlayScreen(configPath: _data);
            // Taken before the editor opens, as the reference for both the empty stack, which must
            // differ from it, and the single thermal filter, which must match it.
            var heat = Picture(screen);
            var editor = CustomModeEditor.Instance!;
            editor.Open(null);
            // The list ends up with four pictures: empty stack, thermal filter, posterization
            // added, then its tones set to 2.
            var steps = new List<byte[]> { Picture(screen) };
            editor.AddFilter(FilterCatalog.Find("ThermalVision")!);
            steps.Add(Picture(screen));
            editor.AddFilter(FilterCatalog.Find("Posterization")!);
            steps.Add(Picture(screen));
            editor.SetValue(FilterCatalog.Find("Posterization")!.Parameter("tonesAmount")!, 2f);
            steps.Add(Picture(screen));
            Assert.True(Differ(steps[0], heat) > 10, "the editor's empty stack shows the plain picture, not the mode's");
            Assert.True(Differ(steps[1], heat) < 1.5, "one thermal filter draws as the Heat mode");
            // Each picture is compared with the one before it, not with the first, so a step
            // without effect cannot hide behind an earlier change.
            for (int i = 1; i < steps.Count; i++)
                Assert.True(Differ(steps[i], steps[i - 1]) > 3, $"step {i} did not change the picture");

            // The text typed here becomes the name of the saved file, as the check below expects.
            editor.nameField!.text = "Two tones";
            editor.Save();
            Assert.True(File.Exists(Path.Combine(ModesFolder, "Two tones.json")));
            // Shown as a mode is, at the level a mode starts with: back to the level the steps had.
            Engine.Hosting.SceneLookup.Find("LevelSlider")!.GetComponent<Engine.UI.Slider>()!.value = 1;
            screen.Host.StepSeconds(0.5f);
            Assert.True(Differ(Picture(screen), steps[^1]) < 1.5, "the saved mode draws as edited");
        });
    }

    [Fact]
    public void A_stack_with_one_filter_on_draws_as_the_built_in_mode_of_that_filter()
    {
        // The second filter is listed but switched off. Were the flag ignored, the picture would
        // come out inverted and far from Heat.
        Put("heat.json", """{"name": "heat again", "filters": [{"type": "ThermalVision"}, {"type": "Negative", "enabled": false}]}""");
        gl.Run(() =>
        {
            using var screen = new StillPlayScreen(configPath: _data);
            screen.Use(Mode.Heat);
            var heat = screen.Frame();
            screen.UseCustom("heat");
            var custom = screen.Frame();
            Assert.True(StillPlayScreen.MeanDifference(heat, custom, 0, Right, Top, Bottom) < 1.5, "a switched-off filter changes nothing");
        });
    }

    [Fact]
    public void Process_with_a_users_mode_gives_the_picture_the_app_shows_in_it()
    {
        Put("scope.json", Scope);
        var (rgba, width, height) = StillPlayScreen.StillPicture;
        var input = Path.Combine(_data, "still.png");
        File.WriteAllBytes(input, ImageConversion.EncodeToPNG(rgba, width, height));
        var output = Path.Combine(_data, "still.scope.png");
        // The name is given in other letter case than the file's "My scope", so the lookup has to
        // ignore case.
        Done("--data-dir", _data, "--mode", "my SCOPE", "--level", "1", "-o", output, input);

        var (w, h, processed) = AppProcess.Pixels(output);
        // The frame is handed out as the result, while the screen itself is disposed before gl.Run
        // returns.
        var screen = gl.Run(() =>
        {
            using var still = new StillPlayScreen(configPath: _data);
            still.UseCustom("scope");
            return still.Frame();
        });
        double difference = ScreenAgainstPicture(screen, StillPlayScreen.Size, processed, w, h, 0, Right, Top, Bottom);
        Assert.True(difference < 6, $"differs from the app's screen by {difference:0.0} on average");
        // Guards the check above: the same measure against the untouched input must be large, or a
        // mode that did nothing on either side would pass.
        double plain = ScreenAgainstPicture(screen, StillPlayScreen.Size, rgba, w, h, 0, Right, Top, Bottom);
        Assert.True(plain > 20, $"the mode should change the picture (differs from the plain one by {plain:0.0})");

        // An unknown mode name must end with exit code 2.
        var (code, _, errors) = Run("--data-dir", _data, "--mode", "nothing", "-o", output, input);
        Assert.Equal(2, code);
        Assert.Contains("My scope", errors); // the user's modes are among the names offered
    }
}
