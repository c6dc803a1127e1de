/*
 * Runs CustomModeFolder against a real temporary directory, to which the tests add files directly,
 * as another program would. Refresh compares the directory with what the folder knows and returns
 * whether anything changed; Entries, Usable and Find then show the result. Save and Import write
 * into the directory themselves and must refuse bad names or files without leaving anything
 * behind. Each test has its own directory, removed in Dispose.
 */
using SpectraCam.Vision.Custom;

namespace SpectraCam.App.Tests.Vision.Custom;

/// <summary>The modes folder: files that come while the app runs, damaged ones, saving under a name that must be a file name.</summary>
public sealed class CustomModeFolderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the fresh Guid keeps tests apart even when
    /// they run at the same time.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spectracam-modes-" + Guid.NewGuid().ToString("N"));
    private readonly CustomModeFolder _folder;

    public CustomModeFolderTests() => _folder = new CustomModeFolder(_dir);

    public void Dispose()
    {
        // A test that only had refusals may never have created the directory, and deleting a
        // missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private void Put(string file, string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, file), text);
    }

    [Fact]
    public void Files_copied_in_appear_at_the_next_look_in_name_order_and_a_damaged_one_is_listed_with_its_reason()
    {
        Assert.False(_folder.Refresh()); // no folder yet: no modes, no failure
        Put("b.json", """{"name": "beta", "filters": [{"type": "Negative"}]}""");
        Put("a.json", """{"name": "Alpha", "filters": []}""");
        Put("broken.json", """{"name": "cut short", "filters": [""");
        Put("notes.txt", "not a mode");
        Assert.True(_folder.Refresh());
        // A damaged file is listed by its file name without the extension, because the name inside
        // it cannot be read: "broken", not "cut short". The text file is passed over.
        Assert.Equal(new[] { "Alpha", "beta", "broken" }, _folder.Entries.Select(e => e.DisplayName));
        Assert.Contains("not valid JSON", _folder.Find("broken")!.Damage);
        Assert.Equal(2, _folder.Usable.Count());

        Assert.False(_folder.Refresh()); // nothing changed
        Put("broken.json", """{"name": "mended", "filters": []}""");
        // Moves the write time five seconds ahead, so that the change shows even if both writes
        // fall on the same tick of the file system's clock.
        File.SetLastWriteTimeUtc(Path.Combine(_dir, "broken.json"), DateTime.UtcNow.AddSeconds(5));
        Assert.True(_folder.Refresh());
        Assert.Null(_folder.Find("broken")!.Damage);
        File.Delete(Path.Combine(_dir, "a.json"));
        Assert.True(_folder.Refresh());
        // Find takes the file name without its extension, here "a", and not the display name
        // "Alpha".
        Assert.Null(_folder.Find("a"));
    }

    [Fact]
    public void A_saved_mode_is_its_name_dot_json_and_a_rename_moves_the_file()
    {
        var mode = new CustomMode { Name = "My scope" };
        mode.Filters.Add(new CustomModeFilter(FilterCatalog.Find("ThermalVision")!));
        var entry = _folder.Save(mode);
        Assert.Equal(Path.Combine(_dir, "My scope.json"), entry.Path);
        Assert.Equal("ThermalVision", entry.Mode!.Filters.Single().Type);
        // Saving leaves no temporary file behind, in the modes folder or below it.
        Assert.Empty(Directory.GetFiles(_dir, "*.spectracam-tmp", SearchOption.AllDirectories));

        var again = new CustomMode { Name = "My scope" };
        // Without an entry Save means a new mode, so a taken name is refused instead of
        // overwriting the file.
        Assert.Contains("already", Assert.Throws<ArgumentException>(() => _folder.Save(again)).Message);

        // The rename is made on a clone, so the entry still describes the old file when Save
        // receives it and can tell which one to remove.
        var renamed = entry.Mode.Clone();
        renamed.Name = "Night scope";
        _folder.Save(renamed, entry);
        Assert.Equal(new[] { "Night scope.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData(".hidden")]
    [InlineData("what?")]
    [InlineData(" padded")]
    public void A_name_that_is_not_a_plain_file_name_is_refused_with_a_message(string name)
    {
        Assert.NotNull(CustomModeNames.WhyNotValid(name));
        var e = Assert.Throws<ArgumentException>(() => _folder.Save(new CustomMode { Name = name }));
        Assert.False(string.IsNullOrEmpty(e.Message));
        // A refused save may leave the directory missing or empty, but must not put anything in
        // it.
        Assert.False(Directory.Exists(_dir) && Directory.EnumerateFileSystemEntries(_dir).Any());
    }

    [Fact]
    public void A_name_of_300_characters_is_refused_and_one_of_the_longest_length_is_taken()
    {
        Assert.Contains("at most", CustomModeNames.WhyNotValid(new string('x', 300)));
        Assert.Null(CustomModeNames.WhyNotValid(new string('x', CustomModeNames.MAX_LENGTH)));
    }

    [Fact]
    public void An_imported_file_is_copied_in_under_a_free_name_and_a_file_that_is_no_mode_is_refused()
    {
        // The source lies outside the modes folder, so the files found there can only be copies
        // made by Import.
        var outside = Path.Combine(Path.GetTempPath(), "spectracam-import-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            File.WriteAllText(outside, """{"name": "Gift", "filters": [{"type": "Sobel"}], "from": "a friend"}""");
            Assert.Equal("Gift", _folder.Import(outside).DisplayName);
            // The second import of the same file gets a number after its name and leaves the first
            // copy in place.
            Assert.Equal("Gift 2", _folder.Import(outside).DisplayName);
            // The "from" entry is unknown to the app but survives the import.
            Assert.Contains("a friend", File.ReadAllText(Path.Combine(_dir, "Gift 2.json")));

            File.WriteAllText(outside, "{}");
            Assert.Throws<CustomModeFormatException>(() => _folder.Import(outside));
            // The refused import added nothing: the two earlier copies are still the only files.
            Assert.Equal(2, Directory.GetFiles(_dir).Length);
        }
        finally { File.Delete(outside); }
    }
}
