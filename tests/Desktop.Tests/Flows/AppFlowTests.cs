/*
 * Starts the built program on a script written to a temp folder and judges the run by what it
 * leaves behind: the exit code, the screenshots, and the files in the data folder. Run writes the
 * script, points the program at Data and returns when the program has ended; only then do the
 * tests read the pictures and, through Settings, the saved values. What Data holds before Run
 * decides where the app begins: without settings it asks for consent, with a stored acceptance it
 * goes straight to the start screen.
 */
using System.Text.Json;
using static SpectraCam.Desktop.Tests.Support.AppProcess;

namespace SpectraCam.Desktop.Tests.Flows;

/// <summary>
/// The whole app in its real window, driven by a script as a user would drive it, on the synthetic cameras with the
/// camera permission granted: first start, modes, sharing, unlocking, muting and the back key down to closing.
/// </summary>
public sealed class AppFlowTests : IDisposable
{
    private readonly TempFolder _dirFolder = new("spectracam-flow");
    private string _dir => _dirFolder.Path;
    private string Data => Path.Combine(_dir, "data");
    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    public void Dispose()
    {
        _dirFolder.Dispose();
    }

    /// <summary>
    /// Ads are on here because the unlocking steps go through the offer and its rewarded video. Run
    /// does not create Data or put anything in it, so a test that needs earlier settings must write
    /// them before the call.
    /// </summary>
    private (int Code, string Output, string Errors) Run(string script)
    {
        var path = Path.Combine(_dir, "flow.txt");
        File.WriteAllText(path, script);
        return RunProgram(["--hidden", "--camera", "synthetic", "--permission", "grant", "--ads", "on",
            "--data-dir", Data, "--script", path]);
    }

    /// <summary>
    /// Reads the file afresh on each call and throws if it is missing, so call it only after a run
    /// that saved settings. Each value sits in an object named for its type, such as {"int": 1},
    /// hence the second GetProperty.
    /// </summary>
    private JsonElement Settings() => JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "settings.json"))).RootElement;

    [Fact]
    public void First_start_modes_sharing_unlocking_and_the_back_key_to_closing()
    {
        // UV is offered twice: the first video is skipped, which must bring a toast and leave the
        // mode locked, so the second tap meets the offer again; the 8 s wait then lets the video
        // finish. There is no quit line, so the closing has to come from the last back press.
        var (code, output, errors) = Run($"""
            wait 1
            screenshot {Shot("consent")}
            tap OkButton
            wait 3
            screenshot {Shot("start")}
            tap PlayButton
            wait 3
            screenshot {Shot("heat")}
            key 4
            wait 0.5
            screenshot {Shot("ir")}
            key 5
            wait 0.5
            screenshot {Shot("contrast")}
            tap ShareButton
            wait 1
            expect-log SIMULATOR: share sheet:
            screenshot {Shot("share")}
            tap system:ShareClose
            wait 0.5
            tap ModesButton
            wait 0.8
            tap UVItem
            wait 0.8
            tap OfferCanvas/OfferBackground/OfferPopup/YesButton
            wait 1.5
            tap system:Skip
            wait 1
            expect-log SIMULATOR: toast:
            screenshot {Shot("skipped")}
            tap UVItem
            wait 0.8
            tap OfferCanvas/OfferBackground/OfferPopup/YesButton
            wait 8
            expect-log SIMULATOR: test rewarded video ended: Finished
            screenshot {Shot("unlocked")}
            back
            wait 0.8
            back
            wait 3
            back
            wait 2
            """);

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        foreach (var name in new[] { "consent", "start", "heat", "ir", "contrast", "share", "skipped", "unlocked" })
        {
            var (_, _, spread) = Picture(Shot(name));
            Assert.True(spread > 60, $"{name}.png is blank");
        }
        Assert.NotEqual(Pixels(Shot("heat")), Pixels(Shot("ir")));
        Assert.NotEqual(Pixels(Shot("ir")), Pixels(Shot("contrast")));
        Assert.Single(Directory.GetFiles(Data, "img_*.png"));
        Assert.Equal(1, Settings().GetProperty("PrivacyPolicyAccepted").GetProperty("int").GetInt32());
        Assert.Equal(0, Settings().GetProperty("kivRast2").GetProperty("int").GetInt32()); // UV unlocked for good
        // Stored modes count from zero: key 5 chose contrast, saved as 4. Unlocking UV afterwards
        // must not change the choice.
        Assert.Equal(4, Settings().GetProperty("LastSelectedMode").GetProperty("int").GetInt32()); // Contrast
    }

    [Fact]
    public void A_later_start_goes_past_the_consent_and_the_mute_switches_last()
    {
        // The folder has to exist before the file is written, as File.WriteAllText creates no
        // folders. With the acceptance in place the script needs no tap on OkButton.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), """{"PrivacyPolicyAccepted": {"int": 1}}""");
        var (code, output, errors) = Run($"""
            wait 3
            screenshot {Shot("start")}
            tap SoundButton
            tap MusicButton
            wait 0.5
            screenshot {Shot("muted")}
            quit
            """);

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.True(Picture(Shot("muted")).Spread > 60);
        Assert.Equal(1, Settings().GetProperty("Mute_Sounds").GetProperty("int").GetInt32());
        Assert.Equal(1, Settings().GetProperty("Mute_Music").GetProperty("int").GetInt32());
    }

    /// <summary>
    /// Hides the imported helper of the same name within this class: it gives the PNG file's
    /// encoded bytes, not decoded colours.
    /// </summary>
    private static byte[] Pixels(string path) => File.ReadAllBytes(path);
}
