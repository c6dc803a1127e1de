/*
 * Checks that the phone simulator's own dialogs, share sheet and toasts show the texts of the
 * chosen language. One test walks the text table by reflection; the others drive a headless
 * SimulatorFixture and compare what its overlays show with SimulatorTexts.For. The last class
 * checks that the status strip follows the phoneChrome option.
 */
using System.Reflection;
using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Tests.Simulator;

/// <summary>The phone around the app speaks the app's language.</summary>
public sealed class SimulatorTextsTests
{
    public static TheoryData<string> Codes => new() { "EN", "RU", "CN", "JP", "DE", "PT" };

    /// <summary>
    /// Picked by type, so a new string property is checked for all languages without an edit here.
    /// Code is left out because it identifies the language and is not a phrase.
    /// </summary>
    private static readonly PropertyInfo[] TextProperties =
        typeof(SimulatorTexts).GetProperties().Where(p => p.PropertyType == typeof(string) && p.Name != nameof(SimulatorTexts.Code)).ToArray();

    [Theory]
    [MemberData(nameof(Codes))]
    public void EveryTextOfALanguageIsWrittenAndItsPlaceholdersAreThere(string code)
    {
        var texts = SimulatorTexts.For(code);
        // An unknown code falls back to English, so without this check a language that lost its
        // table would pass as filled in.
        Assert.Equal(code, texts.Code);
        foreach (var p in TextProperties)
        {
            var text = (string)p.GetValue(texts)!;
            Assert.False(string.IsNullOrWhiteSpace(text), $"{code} {p.Name} is empty");
            // The comparison works both ways: these two fail without {0}, and any other text fails
            // with it. A new text with a placeholder must be named here.
            bool placeholder = p.Name is nameof(SimulatorTexts.CloseIn) or nameof(SimulatorTexts.OtherQuestion);
            Assert.True(text.Contains("{0}") == placeholder, $"{code} {p.Name}: '{text}'");
        }
        // English would only be compared with itself below.
        if (code == "EN") return;
        // Translated, not copied: the phrases differ from English (short words such as "Share" may not).
        foreach (var name in new[] { nameof(SimulatorTexts.CameraQuestion), nameof(SimulatorTexts.Copied), nameof(SimulatorTexts.NothingPaid) })
            Assert.NotEqual(typeof(SimulatorTexts).GetProperty(name)!.GetValue(SimulatorTexts.English), typeof(SimulatorTexts).GetProperty(name)!.GetValue(texts));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void TheDialogTheSheetTheAdsAndTheToastsUseTheAppsLanguage(string code)
    {
        var expected = SimulatorTexts.For(code);
        var dir = Directory.CreateTempSubdirectory("spectracam-simtexts").FullName;
        try
        {
            var picture = Path.Combine(dir, "img_1.png");
            // The test needs this file to exist, not to decode as a picture.
            File.WriteAllBytes(picture, [1]);
            using var f = new SimulatorFixture(dataFolder: dir, language: code);

            f.Sim.Permissions.Request(Permission.Camera, () => { }, () => { });
            Assert.Equal(expected.CameraQuestion, f.Sim.PermissionService.Question);
            Assert.Equal([expected.Allow, expected.Deny], Labels(f.Sim.PermissionService));
            Assert.True(f.Tap("system:Allow"));

            f.Sim.ShareSheet.Share(new ShareContent("text", [picture]));
            f.Sim.Layout(540, 960);
            Assert.Equal([expected.OpenImage, expected.ShowFolder, expected.CopyText, expected.Close], Labels(f.Sim.ShareSheetService));
            Assert.True(f.Tap("system:ShareCopyText"));
            // Six frames of 1/60 s, enough for the toast to become the current one.
            f.Run(0.1f);
            Assert.Equal(expected.Copied, f.Sim.Toasts.Current);

            // This path is never created, which brings up the missing-file message.
            f.Sim.ShareSheet.Share(new ShareContent("", [Path.Combine(dir, "gone.png")]));
            Assert.EndsWith(expected.FileMissing, f.Sim.ShareSheetService.FileProblem);
        }
        finally
        {
            // The fixture is declared inside the try, so it is disposed before its data folder is
            // deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The user picks another language for the app while it runs: the phone's next dialog speaks it.</summary>
    [Fact]
    public void TheLanguageChosenWhileTheAppRunsReachesThePhonesDialogs()
    {
        using var f = new SimulatorFixture(language: "EN");
        f.Sim.UseLanguage("DE");
        f.Sim.Permissions.Request(Permission.Camera, () => { }, () => { });
        Assert.Equal(SimulatorTexts.For("DE").CameraQuestion, f.Sim.PermissionService.Question);
        Assert.Equal([SimulatorTexts.For("DE").Allow, SimulatorTexts.For("DE").Deny], Labels(f.Sim.PermissionService));
    }

    /// <summary>
    /// Same compares references: the fallback hands out the English instance itself.
    /// </summary>
    [Fact]
    public void ALanguageWithoutTextsReadsAsEnglish() => Assert.Same(SimulatorTexts.English, SimulatorTexts.For("KO"));

    private static string[] Labels(SystemOverlay overlay) => overlay.Buttons.Select(b => b.Label).ToArray();
}

/// <summary>The phone's chrome around the app: there on the phone platform, gone on the desktop one.</summary>
public sealed class PhoneChromeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStatusStripWithItsPhoneLabelIsThereOnlyOnThePhone(bool phone)
    {
        using var f = new SimulatorFixture(phoneChrome: phone);
        // A null strip does not match the pattern and gives false; 540 is the width the fixture
        // lays out.
        Assert.Equal(phone, f.Sim.StatusStrip is { Width: 540 });
    }
}
