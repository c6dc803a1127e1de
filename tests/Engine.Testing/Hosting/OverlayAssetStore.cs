namespace SpectraCam.Engine.Hosting;

/// <summary>
/// A test's own assets over the app's: a file of the test's folder replaces the app's file of that name, and a
/// subfolder of the test's folder replaces the app's subfolder of that name whole (a file deleted from it is
/// missing, not taken from the app). Everything else is the app's, beside the test program.
/// </summary>
public sealed class OverlayAssetStore : IAssetStore
{
    private readonly FolderAssetStore _test;
    private readonly FolderAssetStore _app = FolderAssetStore.BesideProgram();

    public OverlayAssetStore(string folder) => _test = new FolderAssetStore(folder);

    public string Folder => _test.Folder;

    /// <summary>The store that answers for the name: the test's when it has the file or the name's top folder.</summary>
    private FolderAssetStore For(string name)
    {
        if (!AssetNames.IsValid(name) || _test.Exists(name)) return _test;
        int slash = name.IndexOf('/');
        return slash > 0 && Directory.Exists(_test.Locate(name[..slash])) ? _test : _app;
    }

    public bool Exists(string name) => For(name).Exists(name);
    public byte[] ReadAllBytes(string name) => For(name).ReadAllBytes(name);
    public string Locate(string name) => For(name).Locate(name);
    public IReadOnlyList<string> List(string folder, string extension) => For(folder + "/x").List(folder, extension);
}
