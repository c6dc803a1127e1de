using System.Text.Json.Nodes;
using MorePPEffects;
using SpectraCam.App.Tests.Device;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;
using SpectraCam.Screens;
using SpectraCam.Vision;
using SpectraCam.Vision.Custom;
using static SpectraCam.Scenes.CustomModeControls;

namespace SpectraCam.App.Tests.Vision.Custom;

/// <summary>The mode editor on the real play screen, driven by taps and by the keyboard alone.</summary>
public sealed class ModeEditorTests : IDisposable
{
    private readonly string _config = Path.Combine(Path.GetTempPath(), "spectracam-editor-" + Guid.NewGuid().ToString("N"));
    private string ModesFolder => Path.Combine(_config, CustomModes.FOLDER);
    private HeadlessHost _host = null!;

    public void Dispose()
    {
        if (Directory.Exists(_config)) Directory.Delete(_config, recursive: true);
    }

    private void Open()
    {
        var services = new FakeServices
        {
            Cameras = FakeCameraBackend.BackAndFront(),
            Permissions = new FakePermissionBridge().Permit(Permission.Camera),
            Graphics = new RecordingGraphicsDevice(),
        };
        _host = DeviceHost.OpenPlayScreen(services, configPath: _config);
    }

    private static CustomModeEditor Editor => CustomModeEditor.Instance!;
    private static string ViewChain() => string.Join(",", ModeManager.Instance!.ViewCamera!.GetComponents<ImageFilter>().Select(f => f.GetType().Name));

    private void Tap(string name)
    {
        _host.Tap(name);
        _host.Step();
    }

    /// <summary>Opens the mode window (once a window that is closing has gone) and the editor on a new mode.</summary>
    private void OpenNewMode()
    {
        _host.StepSeconds(0.3f);
        Tap("ModesButton");
        _host.StepSeconds(0.3f);
        Tap(NEW_MODE_ITEM);
        Assert.True(Editor.IsOpen);
    }

    private void AddFilter(string className)
    {
        Tap(ADD_BUTTON);
        Tap(PickerRowName(FilterCatalog.Find(className)!));
    }

    private void Rename(string name)
    {
        Tap(NAME_FIELD);
        _host.PressChord(KeyCode.LeftControl, KeyCode.A);
        _host.Type(name);
        _host.Step();
    }

    [Fact]
    public void Two_filters_a_changed_value_and_a_name_make_a_file_with_them_and_each_step_shows_on_the_picture_at_once()
    {
        Open();
        OpenNewMode();
        Assert.Equal("", ViewChain()); // the new mode's empty stack: the plain picture
        AddFilter("ThermalVision");
        Assert.Equal("ThermalVision", ViewChain());
        AddFilter("Posterization");
        Assert.Equal("ThermalVision,Posterization", ViewChain());
        _host.Drag("Parameter:tonesAmount/Slider", 4);
        var poster = ModeManager.Instance!.ViewCamera!.GetComponent<Posterization>()!;
        Assert.InRange(poster.tonesAmount, 3, 5);
        Tap("StackRow0/Toggle"); // thermal off: still in the stack, drawn no more
        Assert.False(ModeManager.Instance.ViewCamera.GetComponent<ThermalVision>()!.enabled);
        Tap("StackRow0/Toggle");
        Rename("My scope");
        Tap(SAVE_BUTTON);

        Assert.False(Editor.IsOpen);
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(ModesFolder, "My scope.json")))!;
        Assert.Equal("My scope", (string)file["name"]!);
        Assert.Equal(new[] { "ThermalVision", "Posterization" }, file["filters"]!.AsArray().Select(f => (string)f!["type"]!));
        Assert.Equal(poster.tonesAmount, (float)file["filters"]![1]!["values"]!["tonesAmount"]!);
        Assert.Equal("My scope", ModeManager.Instance.CurrentCustomMode);
        Assert.Equal("ThermalVision,Posterization", ViewChain());
        Assert.True(_host.Log.Contains("[Notice] Mode saved: My scope.json"));
    }

    [Fact]
    public void Cancel_and_the_back_key_keep_nothing_and_give_the_picture_back_to_the_mode_shown_before()
    {
        Open();
        OpenNewMode();
        AddFilter("Sobel");
        Tap(CANCEL_BUTTON);
        Assert.False(Editor.IsOpen);
        Assert.Equal("ThermalVision", ViewChain());
        OpenNewMode();
        AddFilter("Emboss");
        _host.PressBack();
        _host.Step();
        Assert.False(Editor.IsOpen);
        Assert.Equal("ThermalVision", ViewChain());
        Assert.False(Directory.Exists(ModesFolder) && Directory.EnumerateFiles(ModesFolder).Any());
    }

    [Theory]
    [InlineData("a/b", "character /")]
    [InlineData("..", "dot")]
    [InlineData("", "name")]
    public void A_name_that_is_no_file_name_is_refused_with_the_message_under_the_field(string name, string says)
    {
        Open();
        OpenNewMode();
        Rename(name);
        if (name.Length == 0) _host.PressKey(KeyCode.Backspace);
        _host.Step();
        Assert.Contains(says, _host.Find("NameMessage")!.GetComponent<Text>()!.text);
        Tap(SAVE_BUTTON);
        Assert.True(Editor.IsOpen);
        Assert.False(Directory.Exists(ModesFolder) && Directory.EnumerateFiles(ModesFolder).Any());
    }

    [Fact]
    public void A_name_of_300_characters_is_cut_to_the_longest_a_mode_may_have()
    {
        Open();
        OpenNewMode();
        Rename(new string('n', 300));
        Assert.Equal(CustomModeNames.MAX_LENGTH, Editor.nameField!.text.Length);
    }

    [Fact]
    public void The_keyboard_alone_makes_a_mode_tab_from_control_to_control_and_return_presses()
    {
        Open();
        void TabIn(KeyboardFocus keys, string name)
        {
            for (int i = 0; i < 80 && keys.Focused?.gameObject.name != name; i++)
            {
                _host.PressKey(KeyCode.Tab);
                _host.Step();
            }
            Assert.Equal(name, keys.Focused?.gameObject.name);
        }
        void TabTo(string name) => TabIn(Editor.keyboard!, name);
        // M opens the mode window, Tab goes through its items to the last one, Return opens the editor.
        _host.PressKey(KeyCode.M);
        _host.StepSeconds(0.3f);
        TabIn(_host.Find("Canvas")!.GetComponent<KeyboardFocus>()!, NEW_MODE_ITEM);
        _host.PressKey(KeyCode.Return);
        _host.Step();
        Assert.True(Editor.IsOpen);
        TabTo(NAME_FIELD);
        Assert.True(Editor.nameField!.isFocused); // the field with the focus takes the typing
        _host.PressChord(KeyCode.LeftControl, KeyCode.A);
        _host.Type("Keys");
        _host.Step();
        TabTo(ADD_BUTTON);
        Assert.False(Editor.nameField.isFocused);
        _host.PressKey(KeyCode.Return);
        _host.Step();
        TabTo(PickerRowName(FilterCatalog.Find("Dreamy")!));
        _host.PressKey(KeyCode.Return);
        _host.Step();
        Assert.Equal("Dreamy", ViewChain());
        TabTo("Slider");
        float before = ModeManager.Instance!.ViewCamera!.GetComponent<Dreamy>()!.strength;
        _host.PressKey(KeyCode.RightArrow);
        _host.Step();
        Assert.True(ModeManager.Instance.ViewCamera.GetComponent<Dreamy>()!.strength > before);
        TabTo(SAVE_BUTTON);
        _host.PressKey(KeyCode.Return);
        _host.Step();
        Assert.True(File.Exists(Path.Combine(ModesFolder, "Keys.json")));
    }

    [Fact]
    public void Edit_renames_the_file_and_delete_asks_once_more_before_the_file_goes()
    {
        Directory.CreateDirectory(ModesFolder);
        File.WriteAllText(Path.Combine(ModesFolder, "old.json"), """{"name": "old", "filters": [{"type": "Negative"}], "note": "kept"}""");
        Open();
        Tap("ModesButton");
        _host.StepSeconds(0.3f);
        Tap("CustomItem:old/EditButton");
        Assert.Equal("Negative", ViewChain());
        Rename("new");
        Tap(SAVE_BUTTON);
        Assert.Equal(new[] { "new.json" }, Directory.GetFiles(ModesFolder).Select(Path.GetFileName));
        Assert.Contains("kept", File.ReadAllText(Path.Combine(ModesFolder, "new.json")));

        _host.StepSeconds(0.3f);
        Tap("ModesButton");
        _host.StepSeconds(0.3f);
        Tap("CustomItem:new/EditButton");
        Tap(DELETE_BUTTON);
        Assert.True(File.Exists(Path.Combine(ModesFolder, "new.json"))); // asked, not yet deleted
        Tap(DELETE_BUTTON);
        Assert.False(File.Exists(Path.Combine(ModesFolder, "new.json")));
        Assert.Null(ModeManager.Instance!.CurrentCustomMode);
    }
}
