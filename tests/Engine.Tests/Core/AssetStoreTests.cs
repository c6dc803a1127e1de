/*
 * Checks which names count as asset names and how a folder store finds, lists and reads files
 * under its root. The name test holds AssetNames.IsValid and FolderAssetStore to the same rule, so
 * that a name refused by one is refused by the other. The second test builds a small tree in a
 * temporary folder and reads it back.
 */
namespace SpectraCam.Engine.Tests.Core;

public sealed class AssetStoreTests : IDisposable
{
    private readonly TempFolder _rootFolder = new("assets-");
    private string _root => _rootFolder.Path;

    public void Dispose() => _rootFolder.Dispose();

    /// <summary>
    /// Parts are judged whole: "a..b" passes because dots inside a part are harmless, while a part
    /// that is just "." or ".." is refused, as are empty parts, spaces, backslashes and a leading
    /// slash.
    /// </summary>
    [Theory]
    [InlineData("Localization.xml", true)]
    [InlineData("shaders/MorePPEffects/Laplacian.frag", true)]
    [InlineData("audio/start_music.wav", true)]
    [InlineData("a..b/c-d_e.1", true)]
    [InlineData("", false)]
    [InlineData("../secret", false)]
    [InlineData("shaders/../../etc/passwd", false)]
    [InlineData("./x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("shaders//x", false)]
    [InlineData("shaders/", false)]
    [InlineData("C:\\x", false)]
    [InlineData("a b", false)]
    [InlineData("nul\0", false)]
    public void Only_relative_names_of_plain_parts_are_asset_names(string name, bool valid)
    {
        var store = new FolderAssetStore(_root);
        Assert.Equal(valid, AssetNames.IsValid(name));
        // The separator is part of the prefix, so a sibling folder whose name merely begins with
        // the root's name would not pass.
        if (valid) Assert.StartsWith(_root + Path.DirectorySeparatorChar, store.Locate(name));
        else
        {
            // For a bad name Locate and ReadAllBytes throw, but Exists answers false, so callers
            // can probe a name without catching anything.
            Assert.Throws<ArgumentException>(() => store.Locate(name));
            Assert.Throws<ArgumentException>(() => store.ReadAllBytes(name));
            Assert.False(store.Exists(name));
        }
    }

    [Fact]
    public void A_folder_store_reads_lists_and_tells_a_missing_asset()
    {
        Directory.CreateDirectory(Path.Combine(_root, "shaders", "Sub"));
        // The file starts with a byte order mark, which ReadAllText must drop: the text read back
        // below is just "b".
        File.WriteAllText(Path.Combine(_root, "shaders", "b.frag"), "\uFEFFb");
        File.WriteAllText(Path.Combine(_root, "shaders", "Sub", "a.frag"), "a");
        File.WriteAllText(Path.Combine(_root, "shaders", "notes.txt"), "-");
        var store = new FolderAssetStore(_root);

        // The list covers subfolders, filters by extension and gives names relative to the root
        // with forward slashes. The order is ordinal: "S" (0x53) sorts before "b" (0x62), where a
        // culture-aware sort would put b.frag first.
        Assert.Equal(new[] { "shaders/Sub/a.frag", "shaders/b.frag" }, store.List("shaders", ".frag"));
        // There is no audio folder here; listing it gives an empty result and does not throw.
        Assert.Empty(store.List("audio", ".wav"));
        Assert.Equal("b", store.ReadAllText("shaders/b.frag"));
        Assert.False(store.Exists("shaders/c.frag"));
        Assert.Throws<FileNotFoundException>(() => store.ReadAllBytes("shaders/c.frag"));
    }
}
