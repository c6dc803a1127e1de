using MorePPEffects;
using SpectraCam.App.Tests.Device;
using SpectraCam.Capture;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;
using SpectraCam.Scenes;
using SpectraCam.Vision;
using SpectraCam.Vision.Custom;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.App.Tests.Vision.Custom;

/// <summary>
/// The real play screen with a modes folder of its own: the user's modes in the mode window, their keys, the mode
/// remembered at the next start, files that come, break and go while the app runs, and the editor.
/// </summary>
public sealed class CustomModesOnThePlayScreenTests : IDisposable
{
    private readonly string _config = Path.Combine(Path.GetTempPath(), "spectracam-modes-flow-" + Guid.NewGuid().ToString("N"));
    private string ModesFolder => Path.Combine(_config, CustomModes.FOLDER);
    private readonly MemorySettingsStorage _settings = new() { Text = "{\"PrivacyPolicyAccepted\": {\"int\": 1}}" };
    private HeadlessHost _host = null!;
    private readonly RecordingGraphicsDevice _device = new();

    public void Dispose()
    {
        if (Directory.Exists(_config)) Directory.Delete(_config, recursive: true);
    }

    private void Put(string file, string json)
    {
        Directory.CreateDirectory(ModesFolder);
        File.WriteAllText(Path.Combine(ModesFolder, file), json);
    }

    private const string Scope = """{"version": 1, "name": "My scope", "filters": [{"type": "ThermalVision"}, {"type": "Posterization", "values": {"tonesAmount": 4}}, {"type": "Negative", "enabled": false}]}""";

    private void Open()
    {
        var services = new FakeServices
        {
            Cameras = FakeCameraBackend.BackAndFront(),
            Permissions = new FakePermissionBridge().Permit(Permission.Camera),
            Graphics = _device,
        };
        _host = DeviceHost.OpenPlayScreen(services, settings: _settings, configPath: _config);
    }

    private static ModeManager Modes => ModeManager.Instance!;

    /// <summary>
    /// Frames until <paramref name="seen"/> holds: the system tells of a file's change on a thread of its own, in
    /// real time, so the frames are paced in real time too (up to five seconds).
    /// </summary>
    private void StepUntilSeen(Func<bool> seen)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        _host.StepSeconds(CustomModes.LOOK_SECONDS + 0.1f);
        while (!seen() && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
            _host.StepSeconds(CustomModes.LOOK_SECONDS / 4);
        }
    }

    /// <summary>The filters that draw the view now, in order, and which of them are on.</summary>
    private static string ViewChain() => string.Join(",", Modes.ViewCamera!.GetComponents<ImageFilter>().Select(f => f.GetType().Name + (f.enabled ? "" : "(off)")));

    [Fact]
    public void A_mode_file_is_listed_after_the_six_shows_its_stack_on_a_tap_and_is_shown_again_at_the_next_start()
    {
        Put("scope.json", Scope);
        Open();
        _host.Tap("ModesButton");
        _host.StepSeconds(0.3f);
        Assert.Equal("My scope", _host.Find("CustomItem:scope/Name")!.GetComponent<Text>()!.text);
        _host.Tap("CustomItem:scope"); // below the six: the list scrolls to it
        _host.Step();
        Assert.Equal("scope", Modes.CurrentCustomMode);
        Assert.Equal("ThermalVision,Posterization,Negative(off)", ViewChain());
        Assert.Equal("My scope", _host.Find(LiveModeViews.MODE_NAME_BANNER + "/Name")!.GetComponent<Text>()!.text);
        // A frame draws the two filters that are on, and nothing of the one switched off (the window's previews draw too).
        _device.Calls.Clear();
        _host.Step();
        var passes = _device.Calls.Where(c => c.StartsWith("blit MorePPEffects/", StringComparison.Ordinal)).Select(c => c[19..]).ToList();
        Assert.Superset(new HashSet<string> { "ThermalVision", "Posterization" }, passes.ToHashSet());
        Assert.DoesNotContain("Negative", passes);
        Assert.Same(Modes.ViewCamera, FrameCapture.Instance!.CurrentCamera); // photos, videos and the sheet take it
        Assert.Equal(4f, Modes.ViewCamera!.GetComponent<Posterization>()!.tonesAmount);
        Assert.True(_host.Find("CustomItem:scope/SelectedFrame")!.activeSelf);
        Assert.False(_host.Find(PlayScreen.ItemName(Mode.Heat) + "/SelectedFrame")!.activeSelf);
        _host.Tap("CloseButton");
        _host.StepSeconds(0.5f);

        // The next start shows it again; key 1 goes back to a built-in mode, and that is what is remembered.
        Open();
        Assert.Equal("scope", Modes.CurrentCustomMode);
        _host.PressKey(KeyCode.Alpha1);
        _host.Step();
        Assert.Null(Modes.CurrentCustomMode);
        Assert.Equal(Mode.Heat, Modes.CurrentMode);
        Open();
        Assert.Null(Modes.CurrentCustomMode);
    }

    [Fact]
    public void Keys_7_to_9_show_the_first_three_modes_in_name_order()
    {
        Put("b.json", """{"name": "Beta", "filters": [{"type": "Sobel"}]}""");
        Put("a.json", """{"name": "alpha", "filters": [{"type": "Emboss"}]}""");
        Open();
        _host.PressKey(KeyCode.Alpha8);
        _host.Step();
        Assert.Equal("b", Modes.CurrentCustomMode);
        Assert.Equal("Sobel", ViewChain());
        _host.PressKey(KeyCode.Alpha7);
        _host.Step();
        Assert.Equal("Emboss", ViewChain());
        _host.PressKey(KeyCode.Alpha9); // there is no third: nothing changes
        _host.Step();
        Assert.Equal("a", Modes.CurrentCustomMode);
    }

    [Fact]
    public void Files_that_come_break_and_go_while_the_app_runs_are_followed_and_a_damaged_one_says_why_on_a_tap()
    {
        Open();
        _host.Tap("ModesButton");
        _host.StepSeconds(0.3f);
        Assert.Null(_host.Find("CustomItem:scope"));
        Put("scope.json", Scope);
        Put("broken.json", "{\"name\": \"half");
        StepUntilSeen(() => _host.Find("CustomItem:broken") != null && _host.Find("CustomItem:scope") != null);
        Assert.NotNull(_host.Find("CustomItem:scope"));
        Assert.True(_host.Find("CustomItem:broken/DamagedMark")!.activeSelf);
        _host.Tap("CustomItem:broken");
        _host.Step();
        Assert.True(_host.Log.Contains("[Notice] broken.json cannot be used: it is not valid JSON"));
        Assert.Null(Modes.CurrentCustomMode);

        _host.Tap("CustomItem:scope");
        _host.Step();
        Assert.Equal("scope", Modes.CurrentCustomMode);
        // Changed outside the app: the same camera takes the new values.
        Put("scope.json", Scope.Replace("\"tonesAmount\": 4", "\"tonesAmount\": 9"));
        File.SetLastWriteTimeUtc(Path.Combine(ModesFolder, "scope.json"), DateTime.UtcNow.AddSeconds(3));
        StepUntilSeen(() => Modes.ViewCamera!.GetComponent<Posterization>()!.tonesAmount == 9f);
        Assert.Equal(9f, Modes.ViewCamera!.GetComponent<Posterization>()!.tonesAmount);
        // Gone: the built-in mode shows again.
        File.Delete(Path.Combine(ModesFolder, "scope.json"));
        StepUntilSeen(() => Modes.CurrentCustomMode == null);
        Assert.Null(Modes.CurrentCustomMode);
        Assert.Equal("ThermalVision", ViewChain());
        Assert.Null(_host.Find("CustomItem:scope"));
    }
}
