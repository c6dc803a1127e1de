using SpectraCam.Desktop.Video;
using static SpectraCam.Desktop.Tests.Support.AppProcess;

namespace SpectraCam.Desktop.Tests.Flows;

/// <summary>
/// A friend's mode file handed over and used in the real window: dropped on the window it joins the user's modes
/// and shows at once; a photo and a video taken with it have its look; a file that is no mode is refused.
/// </summary>
public sealed class CustomModeFlowTests : IDisposable
{
    private readonly TempFolder _dirFolder = new("spectracam-own-mode");
    private string _dir => _dirFolder.Path;
    private string Data => Path.Combine(_dir, "data");

    public void Dispose() => _dirFolder.Dispose();

    /// <summary>All red, whatever the picture: both tones of the two-tone filter are pure red.</summary>
    private const string Red = """{"version": 1, "name": "Red alert", "filters": [{"type": "DuoTone", "values": {"color1": "#ff0000", "color2": "#ff0000"}}], "by": "a friend"}""";

    private static (double R, double G, double B) Mean(byte[] rgba)
    {
        double r = 0, g = 0, b = 0;
        int n = rgba.Length / 4;
        for (int i = 0; i < rgba.Length; i += 4) { r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; }
        return (r / n, g / n, b / n);
    }

    [Fact]
    public void A_dropped_mode_file_is_added_and_shown_and_a_photo_and_a_video_with_it_have_its_look()
    {
        var gift = Path.Combine(_dir, "gift.json");
        File.WriteAllText(gift, Red);
        var notMode = Path.Combine(_dir, "notes.json");
        File.WriteAllText(notMode, """{"shopping": ["milk"]}""");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), """{"PrivacyPolicyAccepted": {"int": 1}}""");
        var script = Path.Combine(_dir, "flow.txt");
        File.WriteAllText(script, $"""
            wait 2.5
            tap PlayButton
            wait 2
            drop {notMode}
            expect-log [Notice] notes.json cannot be used: it has no "name"
            drop {gift}
            wait 1
            expect-log [Notice] Mode added: Red alert
            key Space
            wait 1
            key R
            wait 2
            key R
            wait 2
            quit
            """);
        var (code, output, errors) = RunProgram(["--hidden", "--camera", "synthetic", "--permission", "grant", "--ads", "off",
            "--size", "540x960", "--data-dir", Data, "--script", script]);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");

        // The file is the user's now, kept as the friend wrote it (what this app does not know included).
        var kept = File.ReadAllText(Path.Combine(Data, "modes", "Red alert.json"));
        Assert.Contains("a friend", kept);
        Assert.False(File.Exists(Path.Combine(Data, "modes", "notes.json")));

        var photo = Directory.GetFiles(Path.Combine(Data, "Pictures", "SpectraCam")).Single();
        var (r, g, b) = Mean(Pixels(photo).Rgba);
        Assert.True(r > 200 && g < 40 && b < 40, $"the photo is not red: {r:0}, {g:0}, {b:0}");

        var video = Directory.GetFiles(Path.Combine(Data, "Videos", "SpectraCam"), "*.mp4").Single();
        using var decoder = FfmpegVideoDecoder.Open(video);
        Assert.True(decoder.ReadFrame(), decoder.Failure);
        (r, g, b) = Mean(decoder.Frame);
        Assert.True(r > 180 && g < 60 && b < 60, $"the video is not red: {r:0}, {g:0}, {b:0}");
    }
}
