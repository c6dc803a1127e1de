using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.App.Tests.Reliability;

/// <summary>
/// The whole app, from the first start's consent to quitting, with one of its pictures or sounds missing or
/// damaged: each bad asset is named in an error line, drawn or played as nothing, and the app works on.
/// </summary>
public sealed class MissingAssetTests : IDisposable
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    private readonly TempFolder _copyFolder = new("assets-");
    private string _copy => _copyFolder.Path;

    public MissingAssetTests()
    {
        foreach (var folder in new[] { "sprites", "audio" })
        {
            Directory.CreateDirectory(Path.Combine(_copy, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(Assets, folder)))
                File.Copy(file, Path.Combine(_copy, folder, Path.GetFileName(file)));
        }
    }

    public void Dispose() => _copyFolder.Dispose();

    public static TheoryData<string, string, string> BadAssets => new()
    {
        // folder, file, what is done to it
        { "sprites", "button_rainbow.png", "missing" },  // the play button, sized by its picture
        { "sprites", "panel_dark.png", "missing" },       // the consent window's style
        { "sprites", "icon_sound_on.png", "missing" },    // a mute switch's picture
        { "sprites", "panel.png", "damaged" },
        { "sprites", "sprites.json", "damaged" },
        { "audio", "button_click.wav", "missing" },
        { "audio", "start_music.wav", "damaged" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void The_app_runs_from_consent_to_quit_with_a_bad_asset_named_in_an_error(string folder, string file, string harm)
    {
        var path = Path.Combine(_copy, folder, file);
        Assert.True(File.Exists(path), path);
        if (harm == "missing") File.Delete(path);
        else File.WriteAllBytes(path, "not what it claims to be"u8.ToArray());
        var host = AppRun.StartApp(assets: new OverlayAssetStore(_copy));
        AppRun.RunThroughTheApp(host);

        Assert.DoesNotContain(host.Log.Entries, e => e.Type == LogType.Exception);
        var named = Path.GetFileNameWithoutExtension(file);
        Assert.Contains(host.Log.Errors, e => e.Contains(named, StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Errors, e => !e.Contains(named, StringComparison.Ordinal) && !e.StartsWith("ADS: ", StringComparison.Ordinal));
    }
}

/// <summary>A picture of the app damaged at random: it decodes, or it is refused as unreadable; nothing else.</summary>
public sealed class DamagedPictureTests
{
    [Fact]
    public void A_randomly_damaged_picture_decodes_whole_or_is_refused_as_unreadable()
    {
        var original = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "sprites", "icon_close.png"));
        var random = new System.Random(3);
        for (int n = 0; n < 3000; n++)
        {
            var bytes = n % 3 == 0 ? original[..random.Next(original.Length)] : (byte[])original.Clone();
            for (int f = n % 3 == 0 ? 0 : 1 + random.Next(4); f > 0; f--)
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
            try
            {
                var rgba = ImageConversion.DecodeImage(bytes, out int width, out int height);
                Assert.Equal(width * height * 4, rgba.Length);
            }
            catch (InvalidDataException)
            {
            }
            catch (Exception e)
            {
                Assert.Fail($"case {n}: {e}");
            }
        }
    }
}
