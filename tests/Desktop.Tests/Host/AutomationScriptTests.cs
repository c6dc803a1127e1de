/*
 * Checks the script parser on text alone, without starting the app. AutomationScript.Parse turns
 * each command line into a ScriptCommand with its line number and its text, number or key, and
 * throws a ScriptException at a line it cannot accept. The tests cover a script with the accepted
 * commands, line ends and empty input, and a table of bad lines with their messages.
 */
using SpectraCam.Engine;
using SpectraCam.Desktop.Rendering;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Tests.Host;

public sealed class AutomationScriptTests
{
    [Fact]
    public void EveryCommandIsReadWithItsLineNumber()
    {
        var script = AutomationScript.Parse("""
            # start the app and look around
            wait 1.5
            tap Canvas/Play Button   # a path with a space in a name
            back

            slide LevelSlider 0.25
            key Space
            key 5
            key f11
            screenshot shots/start.png
            expect-log Opening https://example.com/#top
            QUIT
            """, "run.txt");

        Assert.Equal("run.txt", script.Name);
        // Order and count must match as well as content. Names of keys and commands ignore case
        // here (f11, QUIT), the digit 5 becomes Alpha5, and a relative screenshot path is made
        // absolute during parsing.
        Assert.Collection(script.Commands,
            c => Assert.Equal(new ScriptCommand(2, ScriptCommandKind.Wait) { Number = 1.5f }, c),
            c => Assert.Equal(new ScriptCommand(3, ScriptCommandKind.Tap) { Text = "Canvas/Play Button" }, c),
            c => Assert.Equal(new ScriptCommand(4, ScriptCommandKind.Back), c),
            c => Assert.Equal(new ScriptCommand(6, ScriptCommandKind.Slide) { Text = "LevelSlider", Number = 0.25f }, c),
            c => Assert.Equal(new ScriptCommand(7, ScriptCommandKind.Key) { Key = KeyCode.Space }, c),
            c => Assert.Equal(new ScriptCommand(8, ScriptCommandKind.Key) { Key = KeyCode.Alpha5 }, c),
            c => Assert.Equal(new ScriptCommand(9, ScriptCommandKind.Key) { Key = KeyCode.F11 }, c),
            c => Assert.Equal(new ScriptCommand(10, ScriptCommandKind.Screenshot) { Text = Path.GetFullPath("shots/start.png") }, c),
            // A # inside a word is text, not a comment.
            c => Assert.Equal(new ScriptCommand(11, ScriptCommandKind.ExpectLog) { Text = "Opening https://example.com/#top" }, c),
            c => Assert.Equal(new ScriptCommand(12, ScriptCommandKind.Quit), c));
    }

    [Fact]
    public void WindowsLineEndsAndEmptyScriptsAreFine()
    {
        Assert.Empty(AutomationScript.Parse("").Commands);
        Assert.Empty(AutomationScript.Parse("# only a comment\n\n   \n").Commands);
        // A carriage return left on the line would become part of the last word and spoil both "1"
        // and "quit".
        var script = AutomationScript.Parse("wait 1\r\nquit\r\n");
        Assert.Equal([ScriptCommandKind.Wait, ScriptCommandKind.Quit], script.Commands.Select(c => c.Kind));
    }

    /// <summary>
    /// Two rows catch a parser that leans on the library alone: float parsing accepts NaN, and enum
    /// parsing accepts 12 as a raw value. Both must be refused.
    /// </summary>
    [Theory]
    [InlineData("jump 3", 2, "unknown command 'jump'")]
    [InlineData("wait", 2, "wait needs a number")]
    [InlineData("wait soon", 2, "wait: 'soon' is not a number")]
    [InlineData("wait -1", 2, "wait: -1 is negative")]
    [InlineData("wait NaN", 2, "wait: 'NaN' is not a number")]
    [InlineData("tap", 2, "tap needs NAME")]
    [InlineData("tap   # nothing but a comment", 2, "tap needs NAME")]
    [InlineData("back twice", 2, "back takes nothing after it")]
    [InlineData("slide Level", 2, "slide needs NAME VALUE")]
    [InlineData("slide Level high", 2, "slide: 'high' is not a number")]
    [InlineData("key", 2, "key needs KEY")]
    [InlineData("key Hyper", 2, "key: unknown key 'Hyper'")]
    [InlineData("key 12", 2, "key: unknown key '12'")]
    [InlineData("screenshot", 2, "screenshot needs FILE")]
    [InlineData("screenshot shot.bmp", 2, "screenshot: 'shot.bmp' must be a .png file")]
    [InlineData("expect-log", 2, "expect-log needs TEXT")]
    [InlineData("quit now", 2, "quit takes nothing after it")]
    public void ABadLineIsRefusedWithItsNumber(string badLine, int number, string reason)
    {
        // The bad line stands between two good ones, so the error can only be its own and its
        // number is 2. "wait soon", for example, must give a message that starts with "run.txt:2:
        // " and contains "wait: 'soon' is not a number".
        var e = Assert.Throws<ScriptException>(() => AutomationScript.Parse("wait 0\n" + badLine + "\nquit\n", "run.txt"));
        Assert.StartsWith($"run.txt:{number}: ", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
