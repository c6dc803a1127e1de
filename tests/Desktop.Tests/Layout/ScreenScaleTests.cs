using System.Diagnostics;
using SpectraCam.Desktop.Tests.Support;

namespace SpectraCam.Desktop.Tests.Layout;

/// <summary>
/// The program on a screen with a scale factor, as X gives it (the Xft.dpi resource): each run has a virtual X
/// server of its own, so the resource set on it reaches no other test's window.
/// </summary>
public sealed class ScreenScaleTests : IDisposable
{
    private readonly TempFolder _dirFolder = new("spectracam-scale");
    private string _dir => _dirFolder.Path;

    public void Dispose()
    {
        _dirFolder.Dispose();
    }

    [Fact]
    public void AtScaleTwoTheWindowAndEverythingInItIsTwiceAsLarge()
    {
        var normal = Shot(dpi: 96);
        var doubled = Shot(dpi: 192);
        Assert.Equal((400, 600), (normal.Width, normal.Height));
        Assert.Equal((800, 1200), (doubled.Width, doubled.Height));

        // The doubled picture shrunk by two is the normal one: texts, controls and the simulator's strip are all
        // twice as tall and wide, none left at its one-scale size.
        long difference = 0;
        for (int y = 0; y < 600; y++)
            for (int x = 0; x < 400; x++)
                for (int c = 0; c < 3; c++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++)
                            sum += doubled.Rgba[((2 * y + dy) * 800 + 2 * x + dx) * 4 + c];
                    difference += Math.Abs(sum / 4 - normal.Rgba[(y * 400 + x) * 4 + c]);
                }
        double mean = difference / (400.0 * 600 * 3);
        Assert.True(mean < 6, $"the doubled window differs from the normal one by {mean:0.0} a channel on average");
    }

    /// <summary>A shown 400x600 window's picture of the consent screen on a virtual screen of the given dpi.</summary>
    private (int Width, int Height, byte[] Rgba) Shot(int dpi)
    {
        var shot = Path.Combine(_dir, $"dpi{dpi}.png");
        var script = Path.Combine(_dir, "run.txt");
        File.WriteAllText(script, $"wait 1.5\nscreenshot {shot}\nquit\n");
        var program = Path.Combine(AppContext.BaseDirectory, "SpectraCam.Desktop.dll");
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        // The server keeps the resource only while it does not reset, which it does when its last client leaves.
        var info = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     "-a", "-n", Random.Shared.Next(100, 900).ToString(), "-s", "-screen 0 2560x2400x24 -noreset", "sh", "-c",
                     "xprop -root -f RESOURCE_MANAGER 8s -set RESOURCE_MANAGER \"Xft.dpi: $0\" && exec \"$@\"",
                     dpi.ToString(), dotnet, program, "--size", "400x600", "--data-dir", Path.Combine(_dir, "data" + dpi), "--script", script,
                 })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end within two minutes");
        }
        Assert.True(process.ExitCode == 0 && File.Exists(shot), $"exit code {process.ExitCode}\n{output.Result}\n{errors.Result}");
        return AppProcess.Pixels(shot);
    }
}
