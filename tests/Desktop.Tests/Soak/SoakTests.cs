/*
 * Tests the soak run at two levels. SoakVerdictTests feeds hand-made readings to SoakVerdict.Judge
 * and checks which growth fails and how it is worded. SoakRunTests starts the built program
 * through AppProcess, then parses the "soak: " lines it prints, from the readings down to the
 * closing verdict.
 */
using System.Text.RegularExpressions;
using SpectraCam.Desktop.Host.Soak;
using SpectraCam.Desktop.Tests.Support;

namespace SpectraCam.Desktop.Tests.Soak;

public sealed class SoakVerdictTests
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The defaults form the baseline reading, so each case names only what differs from it. The
    /// cast applies to seconds before the multiplication: 61 s gives 6100 frames.
    /// </summary>
    private static SoakSample At(double seconds, double workingSet = 300, double managed = 80, int textures = 36, int targets = 1,
        int shaders = 28, int fonts = 2, int objects = 113) =>
        new(TimeSpan.FromSeconds(seconds), workingSet, managed, textures, targets, shaders, fonts, objects, (long)seconds * 100);

    /// <summary>
    /// Each row is a last reading and the failure it must cause, null meaning a pass. Against the
    /// 300 MB baseline 314.9 passes and 315 fails, so growth that reaches the limit already counts;
    /// the managed heap behaves the same at 84.9 and 85. Counts may fall but not rise by even one.
    /// </summary>
    public static TheoryData<string, SoakSample, string?> LastReadings() => new()
    {
        { "within the noise", At(600, workingSet: 314.9, managed: 84.9), null },
        { "less of everything", At(600, workingSet: 280, managed: 70, textures: 30, targets: 0, objects: 100), null },
        { "working set", At(600, workingSet: 315), "the working set grew by 15.0 MB" },
        { "managed heap", At(600, managed: 85), "the managed heap grew by 5.0 MB" },
        { "one texture", At(600, textures: 37), "textures grew from 36 to 37" },
        { "one render target", At(600, targets: 2), "render targets grew from 1 to 2" },
        { "one shader", At(600, shaders: 29), "shaders grew from 28 to 29" },
        { "one font", At(600, fonts: 3), "fonts grew from 2 to 3" },
        { "one scene object", At(600, objects: 114), "scene objects grew from 113 to 114" },
    };

    [Theory]
    [MemberData(nameof(LastReadings))]
    public void TheFirstReadingAfterTheWarmUpIsComparedWithTheLast(string _, SoakSample last, string? failure)
    {
        // The reading during the warm-up is far above the others and does not count.
        var samples = new[] { At(30, workingSet: 250, managed: 60, textures: 20, objects: 90), At(61), At(300, workingSet: 330), last };

        // The reading at 300 s stands 30 MB above the first, yet rows expecting a pass still pass:
        // a peak in between is not judged.
        var verdict = SoakVerdict.Judge(samples, WarmUp, new SoakLimits());

        Assert.Equal(TimeSpan.FromSeconds(61), verdict.First!.Value.Elapsed);
        if (failure == null)
        {
            Assert.True(verdict.Pass, string.Join("; ", verdict.Failures));
            Assert.Equal("soak: PASS", verdict.Lines().Last());
        }
        else
        {
            // Single also proves that the quantities left at their baseline report nothing.
            Assert.Contains(failure, Assert.Single(verdict.Failures));
            Assert.StartsWith("soak: FAIL: " + failure, verdict.Lines().Last());
        }
    }

    [Fact]
    public void ARunWithoutTwoReadingsAfterItsWarmUpOrWithAProblemFails()
    {
        // Both readings lie inside the 60 s warm-up, the later one by a second.
        var tooShort = SoakVerdict.Judge([At(30), At(59)], WarmUp, new SoakLimits());
        Assert.Contains("no reading after its warm-up", Assert.Single(tooShort.Failures));
        Assert.False(SoakVerdict.Judge([At(61)], WarmUp, new SoakLimits()).Pass);

        // The two readings are equal, so the problem handed in is the only possible failure.
        var stuck = SoakVerdict.Judge([At(61), At(600)], WarmUp, new SoakLimits(), ["could not open the mode window"]);
        Assert.Equal(["could not open the mode window"], stuck.Failures);
    }
}

/// <summary>The built program's soak run as a child process, the way it is run by hand.</summary>
public sealed partial class SoakRunTests : IDisposable
{
    private readonly TempFolder _tempFolder = new("spectracam-soak-test");
    private string _temp => _tempFolder.Path;

    public void Dispose()
    {
        _tempFolder.Dispose();
    }

    [Fact]
    public void AShortSoakDrivesTheAppReportsItsReadingsAndPasses()
    {
        // RunProgram fails the test if the program has not ended within two minutes.
        var (code, output, errors) = Run(["--soak", "0.2", "--hidden", "--camera", "synthetic", "--permission", "grant", "--ads", "on"]);
        var report = output.Split('\n').Select(l => l.TrimEnd()).Where(l => l.StartsWith("soak: ", StringComparison.Ordinal)).ToList();
        var all = string.Join("\n", report) + "\n" + errors;

        Assert.True(code == 0, $"exit code {code}\n{all}");
        Assert.DoesNotContain(report, l => l.StartsWith("soak: stopped", StringComparison.Ordinal));
        var readings = report.Where(l => Reading().IsMatch(l)).ToList();
        Assert.True(readings.Count >= 2, $"fewer than two readings\n{all}");
        // Every action ran at least once.
        var actions = Assert.Single(report, l => l.StartsWith("soak: actions: ", StringComparison.Ordinal));
        // Matches a count of exactly zero: the space before the 0 keeps "10" from matching, and
        // the comma or line end closes the number.
        Assert.DoesNotMatch(@" 0(,|$)", actions);
        // The report closes with the first-to-last comparison and then the verdict, hence the
        // indexes from the end.
        Assert.Matches(@"^soak: \d\d:\d\d -> \d\d:\d\d: working set [+-]?\d+\.\d MB, managed heap", report[^2]);
        Assert.Equal("soak: PASS", report[^1]);
        // The settings and the shared pictures went to a temporary folder, which is gone.
        Assert.Empty(Directory.GetDirectories(_temp, "spectracam-soak-*"));
    }

    /// <summary>
    /// The double spaces belong to the printed format, so a change to the program's reading line
    /// must be made here too. The anchors keep out the comparison line, which has "-&gt;" after its
    /// first time.
    /// </summary>
    [GeneratedRegex(@"^soak: \d\d:\d\d  working set \d+\.\d MB  managed heap \d+\.\d MB  textures \d+  targets \d+  shaders \d+  fonts \d+  scene objects \d+  frames \d+$")]
    private static partial Regex Reading();

    /// <summary>The program with its temporary folder in this test's own.</summary>
    private (int Code, string Output, string Errors) Run(string[] args) =>
        AppProcess.RunProgram(args, new Dictionary<string, string> { ["TMPDIR"] = _temp });
}
