/*
 * Runs the real program with two scripts named xdg-open within reach, one in its working folder
 * and one in a folder on the PATH. A scripted session takes a picture to the share sheet and taps
 * "show folder", which calls for the opener. Each xdg-open appends its own word to ran.txt, so
 * that file tells which of them ran.
 */
using SpectraCam.Desktop.Tests.Support;
using static SpectraCam.Desktop.Tests.Support.AppProcess;

namespace SpectraCam.Desktop.Tests.Reliability;

/// <summary>A program of an opener's name in the folder the app was started from is never run; the one on the PATH is.</summary>
public sealed class PlantedProgramTests : IDisposable
{
    private readonly TempFolder _dirFolder = new("spectracam-planted-");
    private string _dir => _dirFolder.Path;
    private readonly ProgramFolder _bin = new();

    public void Dispose()
    {
        _bin.Dispose();
        _dirFolder.Dispose();
    }

    [Fact]
    public void The_share_sheets_show_folder_runs_the_opener_of_the_PATH_not_the_working_folders()
    {
        var ran = Path.Combine(_dir, "ran.txt");
        var working = Directory.CreateDirectory(Path.Combine(_dir, "working")).FullName;
        ProgramFolder.Write(working, "xdg-open", $"echo planted >> '{ran}'");
        _bin.Add("xdg-open", $"echo path >> '{ran}'");
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        // The script has no step that accepts the privacy policy, so the acceptance is stored
        // before the start.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"PrivacyPolicyAccepted": {"int": 1}}""");
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllText(script, """
            wait 2
            tap PlayButton
            wait 2
            tap ShareButton
            wait 1
            tap system:ShareShowFolder
            wait 1
            quit
            """);

        // The "." and the empty entry both mean the current folder in a Unix PATH, and they stand
        // before the proper folder. A plain search in PATH order would therefore find the planted
        // program first.
        var (code, output, errors) = RunProgram(["--hidden", "--camera", "synthetic", "--permission", "grant", "--ads", "off",
            "--data-dir", data, "--script", script],
            new Dictionary<string, string> { ["PATH"] = string.Join(Path.PathSeparator, ".", "", _bin.Folder, "/usr/bin", "/bin") },
            workingFolder: working);

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        // The opener is a separate process and may write its word after the program has exited, so
        // the test waits up to ten seconds for the file.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(ran) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        // The file must hold exactly one line: a planted run, or a second run of the right opener,
        // fails.
        Assert.Equal(["path"], File.ReadAllLines(ran));
    }
}
