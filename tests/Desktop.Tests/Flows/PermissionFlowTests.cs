/*
 * Scripts one run in which the camera is refused twice and then granted, and compares the window's
 * brightness before and after the grant. The permission mode "ask" makes the simulated dialog
 * appear, so the script itself answers with system:Deny and system:Allow. The two screenshots are
 * read only after the program has ended with code 0.
 */
using static SpectraCam.Desktop.Tests.Support.AppProcess;

namespace SpectraCam.Desktop.Tests.Flows;

/// <summary>The camera refused on the phone's dialog, then allowed from the app's own button: the picture comes.</summary>
public sealed class PermissionFlowTests : IDisposable
{
    private readonly TempFolder _dirFolder = new("spectracam-permission-flow");
    private string _dir => _dirFolder.Path;

    public void Dispose()
    {
        _dirFolder.Dispose();
    }

    /// <summary>
    /// Averages red, green and blue over the whole picture and skips alpha, which would lift the
    /// result equally for dark and bright pictures. Two pixels (30, 60, 90) and (0, 0, 0) give 180
    /// / (2 * 3.0) = 30.
    /// </summary>
    private static double MeanBrightness(string png)
    {
        var (_, _, rgba) = Pixels(png);
        long sum = 0;
        for (int i = 0; i < rgba.Length; i += 4) sum += rgba[i] + rgba[i + 1] + rgba[i + 2];
        return sum / (rgba.Length / 4 * 3.0);
    }

    [Fact]
    public void A_refused_camera_is_asked_again_by_Allow_camera_and_a_grant_brings_the_picture()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"PrivacyPolicyAccepted": {"int": 1}}""");
        string refused = Path.Combine(_dir, "refused.png"), allowed = Path.Combine(_dir, "allowed.png");
        var script = Path.Combine(_dir, "script.txt");
        // The first refusal answers the request made at the start, the second the one that follows
        // PlayButton. Only then is AskAgainButton tapped, and its request must show a dialog again
        // for system:Allow to have something to tap.
        File.WriteAllText(script, $"""
            wait 2
            tap system:Deny
            wait 2
            tap PlayButton
            wait 2
            tap system:Deny
            wait 1
            screenshot {refused}
            tap AskAgainButton
            wait 1
            expect-log SIMULATOR: permission dialog for android.permission.CAMERA
            tap system:Allow
            wait 2
            expect-log android.permission.CAMERA granted on the dialog
            screenshot {allowed}
            quit
            """);

        var (code, output, errors) = RunProgram(["--hidden", "--camera", "synthetic", "--permission", "ask", "--ads", "off",
            "--data-dir", data, "--script", script]);

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.DoesNotContain("denied without a dialog", output);
        // The dark screen of the message, then the synthetic camera's bright colours over the whole window.
        double before = MeanBrightness(refused), after = MeanBrightness(allowed);
        Assert.True(after > before + 40, $"the picture did not come after the grant (brightness {before:F0}, then {after:F0})");
    }
}
