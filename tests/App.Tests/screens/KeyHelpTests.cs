/*
 * Holds the keys overlay, the app's source code and the table in README.md to one list of keys,
 * KeyHelp.Lines. Open starts the app on the wanted screen: Play comes from the device host with
 * fake cameras and a granted camera permission, the others from a normal start of the app. The
 * tests then press keys, step the host and read the overlay. Two of them read the repository
 * itself, found by walking up from the test program's folder, so they have to run from inside a
 * source tree.
 */
using System.Text.RegularExpressions;
using System.Xml;
using SpectraCam.App.Tests.Device;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;
using SpectraCam.Scenes;
using SpectraCam.Screens;

namespace SpectraCam.App.Tests.Screens;

/// <summary>The keys overlay and the one list of keys behind it and behind the user's guide.</summary>
public class KeyHelpTests
{
    /// <summary>
    /// Single throws when there is no overlay or more than one, so each lookup also checks that the
    /// running screen has exactly one.
    /// </summary>
    private static KeyHelpOverlay Overlay() => Engine.Object.FindObjectsOfType<KeyHelpOverlay>().Single();

    /// <summary>The app's screens walked to, as a user meets them.</summary>
    private static HeadlessHost Open(string screen, bool desktop = false, SystemLanguage language = SystemLanguage.English)
    {
        // Only this branch uses the desktop and language arguments; for the other screens they
        // have no effect.
        if (screen == "Play")
        {
            var cameras = desktop ? new FakeCameraBackend(new CameraDeviceInfo("Webcam", false)) : FakeCameraBackend.BackAndFront();
            return DeviceHost.OpenPlayScreen(new FakeServices { Cameras = cameras, Permissions = new FakePermissionBridge().Permit(Permission.Camera) },
                desktop ? RuntimePlatform.LinuxPlayer : RuntimePlatform.Android, language: language, hasFlashlight: !desktop);
        }
        var host = Reliability.AppRun.StartApp(firstStart: screen == "Consent");
        // Waits out the start screen's intro. Enter does nothing until the play button is
        // clickable, so after a shorter wait its key might not count among the answered ones.
        host.StepSeconds(1.5f);
        Assert.Equal(screen, Overlay().screen);
        return host;
    }

    /// <summary>Every key the screen acts on has its line, and no line names a key that does nothing there.</summary>
    [Theory]
    [InlineData("Consent", false, new[] { "F1, ?", "F11", "Esc" })]
    [InlineData("Start", false, new[] { "F1, ?", "F11", "Esc", "Enter, Space", "P" })]
    [InlineData("Play", false, new[] { "F1, ?", "F11", "Esc", "1 … 6", "M", "L", "F", "C", "S", "V", "A", "X", "Enter, Space", "T", "B", "R", "N", "W", "P" })]
    // A desktop with one webcam: no flashlight and no camera switch.
    [InlineData("Play", true, new[] { "F1, ?", "F11", "Esc", "1 … 6", "M", "L", "S", "V", "A", "X", "Enter, Space", "T", "B", "R", "N", "W", "P" })]
    public void The_overlay_lists_exactly_the_keys_the_screen_answers_to(string screen, bool desktop, string[] expected)
    {
        var host = Open(screen, desktop);
        // Taken before F1 is pressed, because the open overlay holds back the keys under it. The
        // two loops then compare both ways: an answered key without a line fails the first, a line
        // with a dead key the second.
        var answered = KeyHelp.Answered();
        var lines = KeyHelp.LinesFor(screen, answered).ToList();
        foreach (var key in answered)
            Assert.True(lines.Any(l => l.Codes.Contains(key)), $"{screen}: the key {key} does something but has no line");
        foreach (var line in lines)
            Assert.True(line.Codes.All(answered.Contains), $"{screen}: the line '{line.Keys}' names a key that does nothing");

        host.PressKey(KeyCode.F1);
        host.Step();
        Assert.True(Overlay().IsOpen);
        // The order counts too, since the sequences are compared item by item.
        Assert.Equal(expected, Overlay().Shown.Select(s => s.Keys));
    }

    /// <summary>Every key the app's code reads is in the list, so a new shortcut cannot go without its line.</summary>
    [Fact]
    public void Every_key_the_app_reads_is_in_the_list()
    {
        // Climbs until a folder contains src/App. Past the root of the drive Parent is null, which
        // ends the loop and fails the assertion below.
        var src = new DirectoryInfo(AppContext.BaseDirectory);
        while (src != null && !Directory.Exists(Path.Combine(src.FullName, "src", "App"))) src = src.Parent;
        Assert.NotNull(src);
        var listed = KeyHelp.Lines.SelectMany(l => l.Codes).Select(c => c.ToString()).ToHashSet();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(src!.FullName, "src", "App"), "*.cs", SearchOption.AllDirectories))
        {
            // The obj folder holds sources generated by the build, which are not the app's own
            // code.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            // This is a plain text search, so a key named only in a comment or a string counts as
            // well. From KeyCode.Return the group captures "Return", which is compared with the
            // enum names of the listed codes.
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"KeyCode\.(\w+)"))
                Assert.True(listed.Contains(m.Groups[1].Value), $"{Path.GetFileName(file)} reads KeyCode.{m.Groups[1].Value}, which KeyHelp.Lines does not list");
        }
    }

    /// <summary>
    /// Pairs of the key that opens the overlay and the key that closes it: the back key closes it,
    /// and both F1 and the question mark work as toggles.
    /// </summary>
    public static TheoryData<string, string> Closings => new() { { "F1", "back" }, { "?", "?" }, { "F1", "F1" } };

    [Theory]
    [MemberData(nameof(Closings))]
    public void The_overlay_opens_and_closes_by_key_and_holds_back_the_keys_under_it(string open, string close)
    {
        var host = Open("Play");
        // The question mark goes in as typed text and F1 as a key code, so both ways of input are
        // covered. The step afterwards lets the overlay react before it is read.
        void Press(string key)
        {
            if (key == "F1") host.PressKey(KeyCode.F1);
            else if (key == "back") host.PressBack();
            else host.Type(key);
            host.StepSeconds(0.1f);
        }

        Press(open);
        Assert.True(Overlay().IsOpen);
        // Under the overlay the mode window's key does nothing, as a tap would not reach its button.
        host.PressKey(KeyCode.M);
        host.StepSeconds(0.5f);
        Assert.False(host.Find("ModeWindowBackground")!.activeInHierarchy);

        Press(close);
        Assert.False(Overlay().IsOpen);
        host.StepSeconds(0.5f);
        // Build index 2 is still the play screen: the back key that closed the overlay was used up
        // by it and did not also leave the screen. The half second before gives a wrongly started
        // change time to show.
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        // The back key goes on to the screen as before.
        host.PressKey(KeyCode.M);
        host.StepSeconds(0.5f);
        Assert.True(host.Find("ModeWindowBackground")!.activeInHierarchy);
    }

    [Fact]
    public void The_lines_are_in_the_apps_language()
    {
        var host = Open("Play", language: SystemLanguage.Russian);
        host.PressKey(KeyCode.F1);
        host.Step();
        Assert.Contains(("C", "переключает камеру"), Overlay().Shown);
        Assert.Equal("Клавиши", Overlay().title!.text);
    }

    [Fact]
    public void The_users_guide_has_the_table_of_the_list()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "README.md"))) root = root.Parent;
        var texts = new XmlDocument();
        texts.Load(FolderAssetStore.BesideProgram().Locate("Localization.xml"));
        // Built from the EN attributes, because the table is compared with an English guide. A key
        // without an element in Localization.xml ends the test with a null reference here.
        var table = KeyHelp.MarkdownTable(key => ((XmlElement)texts.DocumentElement!.SelectSingleNode(key)!).GetAttribute("EN"));
        var readme = File.ReadAllText(Path.Combine(root!.FullName, "README.md"));
        // The whole table must occur in the guide as one piece, so a change in a single row or
        // even in its spacing fails. The message carries the right table, ready to be pasted.
        Assert.True(readme.Contains(table), "README.md's key table differs from KeyHelp.Lines; put this table in it:\n" + table);
    }
}
