using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace SpectraCam.Engine.Tests.Reliability;

/// <summary>
/// Nothing the app does runs through a command interpreter: the sources start programs only in the two system
/// openers (which start them through the opener process) and the video encoder, each from a start info with its
/// arguments as a list, and nothing names a shell. Every start info is made by the one place that finds programs
/// on the PATH by their full path (only the Windows address opener hands its address to the system's own opening).
/// </summary>
public sealed class NoShellTests
{
    private const string URL_OPENER = "src/Desktop/Host/SafeUrlOpener.cs";
    private const string FILE_OPENER = "src/Desktop/Simulator/SafeFiles.cs";
    private const string VIDEO_ENCODER = "src/Desktop/Video/FfmpegRecording.cs";
    private const string OPENER_PROCESS = "src/Desktop/Host/OpenerProcess.cs";
    private const string SYSTEM_PROGRAMS = "src/Desktop/SystemPrograms.cs";
    // The processing command's workers are this program itself, by its own full path.
    private const string PROCESS_WORKERS = "src/Desktop/Processing/ParallelRun.cs";

    public static TheoryData<string, string, string[]> Rules => new()
    {
        // what, the pattern, the only files where it may appear
        { "a started program", @"\bProcess\.Start\(|new ProcessStartInfo\(", [URL_OPENER, OPENER_PROCESS, VIDEO_ENCODER, SYSTEM_PROGRAMS, PROCESS_WORKERS] },
        { "a start info not made where programs are found", @"new ProcessStartInfo\b|(\.|\{\s*|,\s*)FileName\s*=[^=>]", [URL_OPENER, SYSTEM_PROGRAMS, PROCESS_WORKERS] },
        { "a program started from anything but a start info", @"\bProcess\.Start\((?!\w+\))", [] },
        { "a command line as one string", @"\bArguments\s*=[^=]", [] },
        { "the shell's own way of opening", @"UseShellExecute\s*=\s*true", [URL_OPENER] },
        { "a shell", @"/bin/(ba|z|da)?sh\b|\bcmd(\.exe)?""|powershell|pwsh|""(ba|z)?sh""", [] },
        { "the C library's command runners", @"""(system|popen|execl|execlp|execv|execvp|posix_spawn)""", [] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_sources_run_no_shell(string what, string pattern, string[] allowedIn)
    {
        var root = RepositoryRoot();
        var regex = new Regex(pattern);
        var found = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.Contains("/obj/") || relative.Contains("/bin/") || allowedIn.Contains(relative)) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (!lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal) && regex.IsMatch(lines[i]))
                    found.Add($"{relative}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(found.Count == 0, $"{what}:\n{string.Join('\n', found)}");
    }

    [Fact]
    public void The_one_shell_execute_is_the_Windows_branch_of_the_address_opener()
    {
        var text = File.ReadAllText(Path.Combine(RepositoryRoot(), URL_OPENER));
        Assert.Single(Regex.Matches(text, @"UseShellExecute\s*=\s*true"));
        Assert.Matches(@"if \(OperatingSystem\.IsWindows\(\)\)\s*(//[^\n]*\s*)*return new ProcessStartInfo\(address\) \{ UseShellExecute = true \};", text);
    }

    private static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
