using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.UI;
using SpectraCam.Scenes;
using EngineObject = SpectraCam.Engine.Object;
using SpectraCam.Desktop.Rendering;

namespace SpectraCam.Desktop.Tests.Layout;

/// <summary>
/// The real screens laid out for a portrait phone window, a landscape laptop window and a full-HD full screen, with
/// the real fonts: every text that shows is drawn at least 12 pixels high and no control runs off the window. The
/// check reads the interface's own rectangles, so it covers whatever controls the screens have.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class WindowShapeLayoutTests(GlWindowFixture gl)
{
    private const float MinTextPixels = 12f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void EveryScreenReadsWellAndFitsTheWindow(int width, int height) => gl.Run(() =>
    {
        using var device = new RaylibGraphicsDevice();
        var host = HeadlessHost.Start(AppScreens.All(), new MemorySettingsStorage(), new ApplicationInfo { platform = RuntimePlatform.LinuxPlayer },
            new FakeServices { Graphics = device, Cameras = FakeCameraBackend.BackAndFront() }, width: width, height: height);
        var problems = new List<string>();

        host.StepSeconds(1.2f);
        problems.AddRange(Problems("consent", width, height));
        host.Tap("OkButton");
        host.StepSeconds(1.5f);
        problems.AddRange(Problems("start", width, height));
        host.Tap("PlayButton");
        host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 2);
        host.StepSeconds(1f);
        problems.AddRange(Problems("play", width, height));
        host.Tap("ModesButton");
        host.StepSeconds(0.8f);
        problems.AddRange(Problems("mode window", width, height));
        host.Tap(SpectraCam.Scenes.CustomModeControls.NEW_MODE_ITEM);
        host.StepSeconds(0.5f);
        host.Tap(SpectraCam.Scenes.CustomModeControls.ADD_BUTTON);
        host.Step();
        host.Tap(SpectraCam.Scenes.CustomModeControls.PickerRowName(SpectraCam.Vision.Custom.FilterCatalog.Find("Sobel")!));
        host.Step();
        Assert.True(SpectraCam.Vision.Custom.CustomModeEditor.Instance!.IsOpen);
        problems.AddRange(Problems("mode editor", width, height));

        Assert.True(problems.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", problems));
    });

    /// <summary>
    /// The play screen as a user meets it: no control over the middle third of the picture (width and height), the
    /// camera's message never under a control, the bottom bar's buttons evenly spaced whatever is missing (no
    /// flashlight on a desktop), and in a wide window the capture controls in a column at the right edge, the
    /// shutter halfway up the picture between the top bar and the banner.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false, true)]
    [InlineData(540, 960, true, false)]
    [InlineData(1280, 720, false, true)]
    [InlineData(1280, 720, true, false)]
    [InlineData(1920, 1080, false, false)]
    [InlineData(2560, 1080, true, true)]
    public void TheControlsStayOffThePicturesMiddle(int width, int height, bool desktop, bool withCamera) => gl.Run(() =>
    {
        using var device = new RaylibGraphicsDevice();
        var cameras = withCamera ? FakeCameraBackend.BackAndFront() : new FakeCameraBackend();
        var host = HeadlessHost.Start(AppScreens.All(), new MemorySettingsStorage { Text = "{\"PrivacyPolicyAccepted\": {\"int\": 1}}" },
            new ApplicationInfo { platform = desktop ? RuntimePlatform.LinuxPlayer : RuntimePlatform.Android, hasFlashlight = !desktop },
            new FakeServices { Graphics = device, Cameras = cameras }, width: width, height: height);
        host.StepSeconds(1.5f);
        host.Tap("PlayButton");
        host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 2);
        host.StepSeconds(1.5f);
        var corners = new Vector3[4];
        var problems = new List<string>();
        var middle = (min: new Vector2(width / 3f, height / 3f), max: new Vector2(width * 2 / 3f, height * 2 / 3f));
        var message = host.Find(CameraStateControls.CAMERA_MESSAGE);
        var shownMessage = message != null && message.activeInHierarchy ? Bounds(message.rectTransform, corners) : ((Vector2, Vector2)?)null;
        foreach (var control in EngineObject.FindObjectsOfType<Selectable>())
        {
            if (!control.isActiveAndEnabled || !Shown(control.gameObject) || Inside(control.transform, message)) continue;
            var (min, max) = Bounds(control.rectTransform, corners);
            if (!Overlaps(min, max, width, height)) continue;
            if (Meet((min, max), middle)) problems.Add($"'{Path(control.gameObject)}' covers the picture's middle ({min.x:0},{min.y:0})-({max.x:0},{max.y:0})");
            if (shownMessage is { } m && Meet((min, max), m)) problems.Add($"'{Path(control.gameObject)}' covers the camera's message");
        }

        var bar = host.Find("Canvas/BottomBar")!.rectTransform;
        // Each place's button (the share button stands in its slot).
        var centres = Enumerable.Range(0, bar.childCount).Select(i => bar.GetChild(i)).Where(c => c.gameObject.activeSelf)
            .Select(c => EngineObject.FindObjectsOfType<Selectable>().First(b => b.isActiveAndEnabled && Inside(b.transform, c.gameObject)))
            .Select(b => Bounds(b.rectTransform, corners)).Select(b => (b.Min + b.Max) / 2).ToList();
        bool wide = width > height;
        var along = centres.Select(c => wide ? -c.y : c.x).Order().ToList();
        var steps = along.Zip(along.Skip(1), (a, b) => b - a).ToList();
        if (steps.Count > 0 && steps.Max() - steps.Min() > 2) problems.Add($"the bottom bar's buttons are unevenly spaced: {string.Join(", ", steps.Select(d => d.ToString("0")))}");

        var (shutterMin, shutterMax) = Bounds(host.Find(CaptureControls.SHUTTER_BUTTON)!.rectTransform, corners);
        if (wide)
        {
            if (shutterMax.x < width * 0.9f) problems.Add($"the shutter is not at the right edge: it ends at x {shutterMax.x:0} of {width}");
            if (Math.Abs((shutterMin.y + shutterMax.y) / 2 - height / 2f) > height * 0.1f) problems.Add($"the shutter is not halfway up: at y {(shutterMin.y + shutterMax.y) / 2:0} of {height}");
        }
        Assert.True(problems.Count == 0, $"at {width}x{height}{(desktop ? " (desktop)" : "")}:\n" + string.Join("\n", problems));
    });

    /// <summary>The message's own button (ask again) stands in it.</summary>
    private static bool Inside(Transform t, GameObject? parent)
    {
        for (var p = t; p != null; p = p.parent)
            if (parent != null && p.gameObject == parent) return true;
        return false;
    }

    private static bool Meet((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.x < b.Max.x && b.Min.x < a.Max.x && a.Min.y < b.Max.y && b.Min.y < a.Max.y;

    /// <summary>What does not read well or does not fit on the screen as it is now.</summary>
    private static IEnumerable<string> Problems(string screen, int width, int height)
    {
        var corners = new Vector3[4];
        foreach (var text in EngineObject.FindObjectsOfType<TextGraphic>())
        {
            string shown = text.GetParsedText();
            if (!text.isActiveAndEnabled || shown.Trim().Length == 0 || !Shown(text.gameObject)) continue;
            var (min, max) = Bounds(text.rectTransform, corners);
            if (!Overlaps(min, max, width, height)) continue; // parked off the screen, as the level bar is
            float used = text switch { Text t => t.fontSizeUsedForBestFit, RichText r => r.fontSizeUsed, _ => 0 };
            float pixels = used * (max.y - min.y) / Math.Max(1e-3f, text.rectTransform.rect.height);
            if (pixels < MinTextPixels) yield return $"{screen}: '{Path(text.gameObject)}' (\"{Short(shown)}\") is {pixels:0.0} px high";
        }
        foreach (var control in EngineObject.FindObjectsOfType<Selectable>())
        {
            if (!control.isActiveAndEnabled || !Shown(control.gameObject)) continue;
            var (min, max) = Bounds(control.rectTransform, corners);
            // What a clip above it (a scrolling list) keeps out of view is not on the screen at all.
            for (var t = control.transform.parent; t != null; t = t.parent)
            {
                if (t.gameObject.GetComponent<RectClip>() is not { enabled: true }) continue;
                var (clipMin, clipMax) = Bounds(t.gameObject.rectTransform, corners);
                (min, max) = (new Vector2(Math.Max(min.x, clipMin.x), Math.Max(min.y, clipMin.y)), new Vector2(Math.Min(max.x, clipMax.x), Math.Min(max.y, clipMax.y)));
            }
            if (min.x >= max.x || min.y >= max.y) continue;
            const float slack = 1f;
            if (Overlaps(min, max, width, height) && (min.x < -slack || min.y < -slack || max.x > width + slack || max.y > height + slack))
                yield return $"{screen}: '{Path(control.gameObject)}' runs off the window ({min.x:0},{min.y:0})-({max.x:0},{max.y:0})";
        }
    }

    /// <summary>On an enabled canvas and not hidden by a canvas group.</summary>
    private static bool Shown(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is { enabled: false }) return false;
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true, alpha: <= 0f }) return false;
        }
        return true;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(RectTransform rt, Vector3[] corners)
    {
        rt.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        foreach (var c in corners)
        {
            min = new Vector2(Math.Min(min.x, c.x), Math.Min(min.y, c.y));
            max = new Vector2(Math.Max(max.x, c.x), Math.Max(max.y, c.y));
        }
        return (min, max);
    }

    private static bool Overlaps(Vector2 min, Vector2 max, int width, int height) => max.x > 0 && max.y > 0 && min.x < width && min.y < height;

    private static string Path(GameObject go) => go.transform.GetPath();

    private static string Short(string text) => text.Length <= 24 ? text.Replace('\n', ' ') : text[..24].Replace('\n', ' ') + "...";
}
