/*
 * Hands malformed values to HostOptions.Parse and AutomationScript.Parse and checks the exception
 * each throws. The tests share no state and start no program. An option error must name the option
 * and quote the value as typed, and a script error must also give the file and the line.
 */
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Tests.Reliability;

/// <summary>
/// Values that look almost right, on the command line and in a script: each is refused with a message that names
/// it, never read as some other value.
/// </summary>
public sealed class BadValueTests
{
    [Theory]
    [InlineData("English,Russian")] // names joined like flags
    [InlineData("Russian, Japanese")]
    [InlineData("-1")]
    [InlineData("+2")]
    [InlineData("0x2")]
    [InlineData("")]
    [InlineData("ru\u0000")]
    public void A_language_that_is_not_one_is_refused_naming_it(string code)
    {
        // The value is an argument of its own here, so the empty string and the NUL character
        // reach the parser as they are.
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--lang", code]));
        Assert.Contains($"--lang: unknown language '{code}'", e.Message);
    }

    [Theory]
    [InlineData("A,B")]
    [InlineData("Space, Return")]
    [InlineData("-1")]
    [InlineData("+5")]
    [InlineData("0x1B")]
    [InlineData("999")]
    public void A_key_that_is_not_one_is_refused_naming_it(string key)
    {
        // The command is the first line of the script, hence the 1 after the file name. The whole
        // message is compared, so "Space, Return" must come back complete, inner space included.
        var e = Assert.Throws<ScriptException>(() => AutomationScript.Parse($"key {key}\n", "run.txt"));
        Assert.Equal($"run.txt:1: key: unknown key '{key}'", e.Message);
    }

    [Theory]
    [InlineData("--frames", "+5")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--frames", "٣")]
    [InlineData("--size", "540x960x2")]
    [InlineData("--size", "٥٤٠x٩٦٠")]
    [InlineData("--size", " 540x960")]
    [InlineData("--camera", "auto,real")]
    [InlineData("--ads", "")]
    public void A_number_or_choice_that_is_almost_right_is_refused_naming_the_option(string option, string value)
    {
        // Option and value travel as one argument joined by "=", so the leading space of "
        // 540x960" and the empty value of --ads belong to the value. The message must still quote
        // them, the empty one as ''.
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse([option + "=" + value]));
        Assert.StartsWith(option + ": ", e.Message);
        Assert.Contains($"'{value}'", e.Message);
    }
}
