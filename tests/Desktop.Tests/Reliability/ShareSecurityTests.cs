using SpectraCam.Desktop.Simulator;
using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Engine;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using ShareFacade = SpectraCam.Device.Share;

namespace SpectraCam.Desktop.Tests.Reliability;

/// <summary>
/// Pictures shared under hostile names: a file is written only inside the app's data folder, nowhere else, and
/// whatever reaches the share sheet passes the phone simulator's own rule for the files it opens.
/// </summary>
[Collection(HeadlessEngineCollection.Name)]
public sealed class ShareSecurityTests : IDisposable
{
    private readonly TempFolder _rootFolder = new("share-names-");
    private string _root => _rootFolder.Path;
    private string Data => Path.Combine(_root, "data");
    public void Dispose() => _rootFolder.Dispose();

    [Theory]
    [InlineData("img_12500dt7", true)]
    [InlineData("a+b-c_9", true)]
    [InlineData("../outside", false)]
    [InlineData("..", false)]
    [InlineData("/tmp/absolute", false)]
    [InlineData("sub/inner", false)]
    [InlineData("sub\\..\\..\\up", false)]
    [InlineData("~", false)]
    [InlineData("$HOME", false)]
    [InlineData("name.png", false)]
    [InlineData("-rf", true)] // a plain name: it lands in the data folder, as a full path, so it is never an option
    [InlineData("nul\0", false)]
    [InlineData("", false)]
    public void A_shared_picture_is_written_inside_the_data_folder_or_not_at_all(string name, bool shared)
    {
        var sheet = new FakeShareSheet();
        HeadlessHost.Start(app: new ApplicationInfo { platform = RuntimePlatform.Android, persistentDataPath = Data },
            services: new FakeServices { ShareSheet = sheet });

        ShareFacade.Instance.ShareTextWithImage("look", new Texture2D(4, 4), name);

        var written = Directory.GetFiles(_root, "*", SearchOption.AllDirectories);
        Assert.All(written, f => Assert.True(SafeFiles.IsInside(Data, f), $"{f} was written outside the data folder"));
        Assert.Equal(shared ? 1 : 0, sheet.Shares.Count);
        foreach (var file in sheet.Shares.SelectMany(s => s.Files))
        {
            Assert.True(Path.IsPathFullyQualified(file), file);
            Assert.Equal(file, SafeFiles.ResolveFileInside(Data, file, out var reason) ?? reason);
        }
    }
}
