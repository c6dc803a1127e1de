/*
 * Checks which addresses SafeUrlOpener hands to the system's opener program, and how a failure to
 * open reaches the log and the user. Most tests build the opener with a delegate that records the
 * ProcessStartInfo instead of starting it, then inspect that list and the headless host's log. The
 * share sheet theory differs: it runs real programs through ProcessOpener and waits for a failure
 * to be reported. The last test follows a failure through to the notice text.
 */
using System.Diagnostics;
using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Engine;
using SpectraCam.Engine.Hosting;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Tests.Host;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, so two of them
/// never drive a headless engine at once.
/// </summary>
[Collection(HeadlessEngineCollection.Name)]
public sealed class SafeUrlOpenerTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly List<ProcessStartInfo> _started = new();
    private readonly ProgramFolder _bin = new();

    public SafeUrlOpenerTests()
    {
        // Stub programs under both names let the lookup succeed whether or not the machine has a
        // real opener.
        _bin.Add("xdg-open", "exit 0");
        _bin.Add("open", "exit 0");
    }

    public void Dispose() => _bin.Dispose();

    /// <summary>
    /// Passing _started.Add as the start delegate means a successful open only adds to the list;
    /// nothing is launched.
    /// </summary>
    private SafeUrlOpener Opener(bool logOpening = false) => new(logOpening, _started.Add, programs: _bin.Programs);

    /// <summary>
    /// The expected values are the normalized address: outer spaces trimmed, an inner space escaped
    /// as %20, scheme and host lowercased while the path keeps its case, and a bare host given a
    /// trailing slash.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy?lang=ru&x=1", "https://example.com/privacy?lang=ru&x=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("  https://example.com/a b  ", "https://example.com/a%20b")]
    [InlineData("HTTPS://Example.COM/Path", "https://example.com/Path")]
    public void AWebAddressGoesToTheSystemOpenerAsOneArgument(string url, string expected)
    {
        Opener().Open(url);

        var info = Assert.Single(_started);
        Assert.False(info.UseShellExecute && !OperatingSystem.IsWindows(), "only Windows opens through its shell-execute");
        if (OperatingSystem.IsWindows())
            Assert.Equal(expected, info.FileName);
        else
        {
            Assert.Equal(Path.Combine(_bin.Folder, OperatingSystem.IsMacOS() ? "open" : "xdg-open"), info.FileName);
            Assert.Equal([expected], info.ArgumentList);
            // Process.Start rejects a start info that fills both Arguments and ArgumentList, so
            // the address must be in the list alone.
            Assert.Equal("", info.Arguments);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.com")]
    [InlineData("--help")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("")]
    [InlineData(null)]
    public void AnythingElseIsRefusedWithALogLine(string? url)
    {
        Opener(logOpening: true).Open(url!);

        Assert.Empty(_started);
        Assert.Contains(_host.Log.Messages(LogType.Warning), m => m.StartsWith("Refused to open"));
        // Logging is switched on here, so the missing "Opening" line shows that a refused address
        // is turned away before it is announced.
        Assert.DoesNotContain(_host.Log.Entries, e => e.Message.StartsWith("Opening"));
    }

    [Fact]
    public void ThePhoneSimulatorSaysWhatItOpens()
    {
        Opener(logOpening: true).Open("https://example.com/terms");
        Opener(logOpening: false).Open("https://example.com/quiet");

        Assert.Equal(["Opening https://example.com/terms"], _host.Log.Messages(LogType.Log).Where(m => m.StartsWith("Opening")));
        // Both addresses were started, so logOpening changes the log and not the opening.
        Assert.Equal(2, _started.Count);
    }

    [Fact]
    public void AnOpenerThatCannotStartIsLoggedAndToldNotThrown()
    {
        var told = new List<OpenerFailure>();
        new SafeUrlOpener(start: _ => throw new System.ComponentModel.Win32Exception("no such program"), tellUser: told.Add)
            .Open("https://example.com/");
        Assert.Contains(_host.Log.Messages(LogType.Warning), m => m.Contains("Could not open https://example.com/"));
        Assert.Equal([OpenerFailure.Missing], told);
    }

    /// <summary>Real programs in the opener's place: one that is not there, one that fails, one that works.</summary>
    [Theory]
    [InlineData("no-such-opener", OpenerFailure.Missing)]
    [InlineData("false", OpenerFailure.Failed)]
    [InlineData("true", null)]
    public void TheShareSheetsOpenerTellsTheUserWhenItIsMissingOrFails(string program, OpenerFailure? expected)
    {
        var told = new List<OpenerFailure>();
        // The callback locks the list because a failure may be reported from another thread while
        // the test polls.
        var opener = new SpectraCam.Desktop.Simulator.ProcessOpener(new SpectraCam.Desktop.Simulator.SimulatorLog(_host.Log), failure => { lock (told) told.Add(failure); }, program);
        var file = Path.GetTempFileName();
        try
        {
            opener.Open(file);
            // A failure is told within seconds; for "true", none is told in the time it takes to end.
            bool toldAny = SpinWait.SpinUntil(() => { lock (told) return told.Count > 0; }, expected != null ? 10_000 : 500);
            Assert.Equal(expected != null, toldAny);
            // Comparing the whole list also catches a failure that was told twice.
            lock (told) Assert.Equal(expected is { } f ? [f] : Array.Empty<OpenerFailure>(), told);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AFailureReachesTheUserAsALocalizedNoticeOnTheMainThread()
    {
        OpenerProcess.TellUser(OpenerFailure.Missing);
        // The notice is looked for after stepping frames, since it is delivered on the main
        // thread.
        _host.StepFrames(2);
        Assert.Contains(_host.Log.Messages(LogType.Log), m => m == "[Notice] Couldn't open it: no program for opening links and files was found (xdg-open).");
    }
}
