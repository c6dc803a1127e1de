
/*
 * Checks, against real folders on disk, that SafeFileWriter swaps a target for its new content in
 * one step or leaves it as it was. Most tests follow one path: put something at the target, write
 * through the class, then compare the target's content and the folder's complete listing, so a
 * forgotten temporary fails the test as surely as wrong bytes. Failures must surface as an
 * IOException whose message carries a readable reason. The last two tests go below the one-call
 * writes, to the Begin, CloseStream, Commit sequence and to the clean-up of temporaries left
 * behind.
 */
namespace SpectraCam.Engine.Tests.IO;

/// <summary>
/// xUnit builds a new instance for each test case, so every case starts with two empty folders of
/// its own and Dispose removes them afterwards.
/// </summary>
public sealed class SafeFileWriterTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dirFolder = new("safe-writer-");
    private string _dir => _dirFolder.Path;
    private readonly TempFolder _outsideFolder = new("safe-writer-outside-");
    private string _outside => _outsideFolder.Path;

    public void Dispose()
    {
        _dirFolder.Dispose();
        _outsideFolder.Dispose();
    }

    /// <summary>
    /// Returns bare names, folders and dot-files included, in sorted order, so a comparison with
    /// the expected array catches leftovers and does not depend on the order the file system lists
    /// them.
    /// </summary>
    private string[] Entries(string folder) => Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void Bytes_and_streamed_content_replace_the_target_keeping_its_permissions_and_leave_nothing_else()
    {
        // The folder "sub" does not exist yet, so the first write must create it too.
        var path = Path.Combine(_dir, "sub", "picture.png");
        SafeFileWriter.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));

        var ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, ownerOnly);

        // The second write goes over an existing file in two pieces, 100,000 bytes and then 1,
        // which gives the 100,001 checked below.
        SafeFileWriter.Write(path, s => { s.Write(new byte[100_000]); s.WriteByte(9); });
        Assert.Equal(100_001, new FileInfo(path).Length);
        if (!OperatingSystem.IsWindows()) Assert.Equal(ownerOnly, File.GetUnixFileMode(path)); // the user's restriction stays
        Assert.Equal(new[] { "picture.png" }, Entries(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Links_at_the_target_and_at_old_fixed_temporary_names_are_never_written_through()
    {
        var secret = Path.Combine(_outside, "secret");
        File.WriteAllText(secret, "keep");
        var target = Path.Combine(_dir, "settings.json");
        File.CreateSymbolicLink(target, secret);
        // A writer that opened a predictable "settings.json.tmp" would follow this link and
        // overwrite the secret.
        File.CreateSymbolicLink(target + ".tmp", secret);

        SafeFileWriter.WriteAllText(target, "new");

        Assert.Equal("keep", File.ReadAllText(secret));
        Assert.Null(new FileInfo(target).LinkTarget); // the link was replaced by a file of its own
        Assert.Equal("new", File.ReadAllText(target));
    }

    public static TheoryData<string, Action<string>, Action<Stream>, string> Failures => new()
    {
        { "the content fails part-way", _ => { }, s => { s.Write(new byte[70_000]); throw new IOException("device gone"); }, "an error of the file system" },
        { "a folder has the target's name", t => { File.Delete(t); Directory.CreateDirectory(t); }, s => s.WriteByte(1), "a folder has that name" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_write_leaves_the_old_file_and_no_temporary_and_says_why(string what, Action<string> arrange, Action<Stream> write, string reason)
    {
        var target = Path.Combine(_dir, "data.bin");
        File.WriteAllText(target, "old");
        arrange(target);

        var e = Assert.Throws<IOException>(() => SafeFileWriter.Write(target, write));

        Assert.Contains(reason, e.Message);
        Assert.Equal(reason, SafeFileWriter.ReasonOf(e));
        Assert.Equal(new[] { "data.bin" }, Entries(_dir));
        // In the folder case File.Exists is false, because arrange replaced the old file with a
        // directory; only the listing above applies there.
        if (File.Exists(target)) Assert.Equal("old", File.ReadAllText(target));
        output.WriteLine($"{what}: {e.Message}");
    }

    [Fact]
    public void A_folder_that_is_a_file_fails_with_the_reason()
    {
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        var e = Assert.Throws<IOException>(() => SafeFileWriter.WriteAllText(Path.Combine(blocker, "settings.json"), "x"));
        Assert.Contains("a file stands where a folder should be", e.Message);
    }

    [SkippableTheory]
    [InlineData(false, "the disk is full")]
    [InlineData(true, "the disk is read-only")]
    public void A_full_or_read_only_disk_keeps_the_old_file_whole_and_leaves_no_temporary(bool readOnly, string reason)
    {
        using var disk = SmallDisk.TryMount();
        TestEnvironment.Require(disk, "a small disk cannot be mounted here (it needs root)");
        var target = Path.Combine(disk.Folder, "picture.png");
        // The old picture must be written before the disk turns read-only, or there would be
        // nothing to preserve.
        SafeFileWriter.WriteAllText(target, "old picture");
        if (readOnly) disk.MakeReadOnly();

        // In the full-disk case these 200,000 bytes must exceed the free space; a roomier test
        // disk would let the write succeed.
        var e = Assert.Throws<IOException>(() => SafeFileWriter.WriteAllBytes(target, new byte[200_000]));

        Assert.Contains(reason, e.Message);
        Assert.Equal("old picture", File.ReadAllText(target));
        Assert.Equal(new[] { "picture.png" }, Entries(disk.Folder));
    }

    [Fact]
    public void Each_write_has_its_own_exclusive_temporary_in_the_target_folder()
    {
        var target = Path.Combine(_dir, "video.mp4");
        using var first = SafeFileWriter.Begin(target);
        using var second = SafeFileWriter.Begin(target);
        Assert.NotEqual(first.TemporaryPath, second.TemporaryPath);
        Assert.Equal(_dir, Path.GetDirectoryName(first.TemporaryPath));
        Assert.EndsWith(SafeFileWriter.TemporarySuffix, first.TemporaryPath);
        // CreateNew fails only because the temporary already exists on disk, which shows that
        // Begin creates it at once.
        Assert.Throws<IOException>(() => new FileStream(first.TemporaryPath, FileMode.CreateNew));

        // Another program writes the closed temporary by name; the commit makes it the file.
        first.CloseStream();
        File.WriteAllText(first.TemporaryPath, "frames");
        first.Commit();
        // Disposed without a commit, the second write must drop its temporary and leave the target
        // alone. It happens here, not at the end of the method, so that the listing below can see
        // the result.
        second.Dispose();
        Assert.Equal("frames", File.ReadAllText(target));
        Assert.Equal(new[] { "video.mp4" }, Entries(_dir));
    }

    [Fact]
    public void Stray_temporaries_older_than_a_day_are_removed_and_nothing_else()
    {
        var secret = Path.Combine(_outside, "secret");
        File.WriteAllText(secret, "keep");
        string Make(string name, double hoursOld)
        {
            var path = Path.Combine(_dir, name);
            File.WriteAllText(path, "");
            // The time is set after the write, which would otherwise reset it to now.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-hoursOld));
            return path;
        }
        Make(".settings.json.abcdefgh" + SafeFileWriter.TemporarySuffix, 30);
        Make(".img_1.png.ijklmnop" + SafeFileWriter.TemporarySuffix, 2);
        Make(".other-program.tmp", 30);
        Make("settings.json", 30);
        File.CreateSymbolicLink(Path.Combine(_dir, ".planted.qrstuvwx" + SafeFileWriter.TemporarySuffix), secret);

        // Only the 30-hour-old settings temporary counts: the image's is 2 hours old, and the
        // other two old files do not have a temporary's name.
        Assert.Equal(1, SafeFileWriter.RemoveStrayTemporaries(_dir));
        Assert.Equal(new[] { ".img_1.png.ijklmnop" + SafeFileWriter.TemporarySuffix, ".other-program.tmp", ".planted.qrstuvwx" + SafeFileWriter.TemporarySuffix, "settings.json" }, Entries(_dir));

        // Of any age: a link goes itself, what it points to stays.
        Assert.Equal(2, SafeFileWriter.RemoveStrayTemporaries(_dir, TimeSpan.Zero));
        // With the age limit at zero the two survivors are still 30 hours old, so their names
        // alone protect them.
        Assert.Equal(new[] { ".other-program.tmp", "settings.json" }, Entries(_dir));
        Assert.Equal("keep", File.ReadAllText(secret));
        // A missing folder counts as nothing to remove, not as an error.
        Assert.Equal(0, SafeFileWriter.RemoveStrayTemporaries(Path.Combine(_dir, "missing")));
    }
}
