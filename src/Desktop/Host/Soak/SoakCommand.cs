using SpectraCam.Desktop.Rendering;
using SpectraCam.Desktop.Scripting;
namespace SpectraCam.Desktop.Host.Soak;

/// <summary>
/// <c>--soak MINUTES</c>: the real app in the host's window, driven by a <see cref="SoakDriver"/> for that long, with a
/// reading of memory and device objects every 30 s and a verdict at the end. Without <c>--data-dir</c> the settings
/// and the shared pictures go to a temporary folder, removed afterwards, so the user's own are never touched and
/// every run starts as a first start.
/// </summary>
public static class SoakCommand
{
    /// <summary>Runs the soak; the result is the exit code: 0 PASS, 1 FAIL (or no window).</summary>
    public static int Run(HostOptions options, double minutes, TextWriter? output = null)
    {
        output ??= Console.Out;
        string? temporary = null;
        if (options.DataDir == null)
        {
            temporary = Directory.CreateTempSubdirectory("spectracam-soak-").FullName;
            options = options with { DataDir = temporary };
        }

        var driver = new SoakDriver(TimeSpan.FromMinutes(minutes), output);
        try
        {
            int exit = DesktopHost.Run(options, script: null, driver: driver);
            if (exit != Program.ExitOk && driver.Samples.Count == 0) return exit;
        }
        finally
        {
            if (temporary != null)
            {
                try { Directory.Delete(temporary, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a temporary folder */ }
            }
        }

        var verdict = driver.Verdict();
        output.WriteLine("soak: actions: " + string.Join(", ", driver.ActionCounts.Select(a => $"{a.Key} {a.Value}")));
        foreach (var line in verdict.Lines()) output.WriteLine(line);
        output.Flush();
        return verdict.Pass ? Program.ExitOk : Program.ExitFailed;
    }
}
