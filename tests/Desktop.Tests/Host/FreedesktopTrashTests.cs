/*
 * Moves files into a freedesktop trash and back, using real files under a temporary root. The
 * constructor points the trash at that root through TrashEnvironment, and Capture writes the files
 * that MoveToTrash takes. The value MoveToTrash returns carries the trashed path and the record's
 * path, and Restore needs it to undo the move. One test mounts a small disk of its own, because
 * the trash chosen depends on the disk that holds the file.
 */
using SpectraCam.Desktop.Host;

namespace SpectraCam.Desktop.Tests.Host;

/// <summary>
/// Deleted captures go to the desktop's trash as file managers keep it: the file in files/, its record in info/,
/// on the file's own disk; only a regular file of the app's folder, checked without following links; and back.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FreedesktopTrashTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("trash-").FullName;
    private readonly DesktopUserFolders _folders;

    /// <summary>
    /// Only XDG_DATA_HOME is answered from the temporary root, which keeps the tests out of the
    /// user's own trash; other variables come from the real environment. The captures folder is
    /// made here because Capture writes into it without creating it.
    /// </summary>
    public FreedesktopTrashTests()
    {
        _folders = new DesktopUserFolders(Path.Combine(_root, "Pictures"), Path.Combine(_root, "Videos"))
        {
            TrashEnvironment = name => name == "XDG_DATA_HOME" ? Path.Combine(_root, "data") : Environment.GetEnvironmentVariable(name),
        };
        Directory.CreateDirectory(Captures);
    }

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passed test into a failed one.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string Captures => Path.Combine(_root, "Pictures", "SpectraCam");
    private string HomeTrash => Path.Combine(_root, "data", "Trash");

    private string Capture(string name, string text)
    {
        var path = Path.Combine(Captures, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_capture_goes_to_the_home_trash_with_its_record_takes_a_free_name_and_comes_back()
    {
        var first = Capture("SpectraCam_2027-01-02_10-00-00.jpg", "first");
        var trashed = _folders.MoveToTrash(first, "SpectraCam");
        // The first move left this path free, so the same name can be written again, and the
        // second move then meets its namesake in the trash.
        Capture("SpectraCam_2027-01-02_10-00-00.jpg", "second");
        var again = _folders.MoveToTrash(first, "SpectraCam");

        Assert.False(File.Exists(first));
        Assert.Equal(Path.Combine(HomeTrash, "files", "SpectraCam_2027-01-02_10-00-00.jpg"), trashed.TrashedPath);
        // The counter starts at 2 and goes before the extension, so the trashed file keeps its
        // type.
        Assert.Equal(Path.Combine(HomeTrash, "files", "SpectraCam_2027-01-02_10-00-00.2.jpg"), again.TrashedPath);
        Assert.Equal(("first", "second"), (File.ReadAllText(trashed.TrashedPath), File.ReadAllText(again.TrashedPath)));
        var record = File.ReadAllLines(Path.Combine(HomeTrash, "info", "SpectraCam_2027-01-02_10-00-00.jpg.trashinfo"));
        Assert.Equal("[Trash Info]", record[0]);
        Assert.Equal("Path=" + first, record[1]);
        // The slice drops the key and leaves the time, such as 2027-01-02T10:00:00. The quoted T
        // is a literal, and the invariant culture keeps the machine's settings out of the parsing.
        var deleted = DateTime.ParseExact(record[2]["DeletionDate=".Length..], "yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        // Compared with local time. The record holds whole seconds, so it may read slightly
        // earlier than the moment of the move; the minute allows for that and for a slow run.
        Assert.InRange(deleted, DateTime.Now.AddMinutes(-1), DateTime.Now.AddSeconds(1));
        // Mode 0700: nobody but the owner may list or enter the trash.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(HomeTrash));

        // Back it comes, but never over a file that took its name meanwhile.
        Capture("SpectraCam_2027-01-02_10-00-00.jpg", "third");
        // The refused restore must leave the trashed file and its record in place, since the same
        // value is used again below once the name is free.
        Assert.Throws<IOException>(() => _folders.Restore(trashed));
        Assert.Equal("third", File.ReadAllText(first));
        File.Delete(first);
        _folders.Restore(trashed);
        Assert.Equal("first", File.ReadAllText(first));
        Assert.False(File.Exists(trashed.TrashedPath));
        Assert.False(File.Exists(trashed.InfoPath));
    }

    [Fact]
    public void A_name_with_spaces_and_non_ascii_letters_is_escaped_in_the_record()
    {
        var path = Capture("Фото 1%.jpg", "x");
        var trashed = _folders.MoveToTrash(path, "SpectraCam");
        var line = File.ReadAllLines(trashed.InfoPath!)[1];
        // Each UTF-8 byte is escaped on its own, so Ф becomes %D0%A4, the space %20 and the
        // percent sign %25, while the slashes between folders stay as they are.
        Assert.Equal("Path=" + Path.Combine(Captures, "%D0%A4%D0%BE%D1%82%D0%BE%201%25.jpg"), line);
        Assert.Equal(path, Uri.UnescapeDataString(line["Path=".Length..]));
    }

    /// <summary>
    /// These names select the setup in the test's switch. "gone" has no case there: the path simply
    /// stays without a file.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "folder is a link", "file is a link", "outside the app's folder", "a folder", "gone" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Anything_but_a_regular_file_of_the_apps_folder_is_refused_and_nothing_is_moved(string kind)
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName;
        var precious = Path.Combine(elsewhere, "photo.jpg");
        File.WriteAllText(precious, "precious");
        var path = Path.Combine(Captures, "photo.jpg");
        switch (kind)
        {
            case "folder is a link":
                // The folder is still empty, so a plain delete is enough. With the link in its
                // place, the path leads to the precious file although its text still lies in the
                // app's folder.
                Directory.Delete(Captures);
                Directory.CreateSymbolicLink(Captures, elsewhere);
                break;
            case "file is a link": File.CreateSymbolicLink(path, precious); break;
            case "outside the app's folder": path = precious; break;
            case "a folder": Directory.CreateDirectory(path); break;
        }

        // Accepts subclasses too, as the kinds of refusal need not share one exact exception type.
        Assert.ThrowsAny<IOException>(() => _folders.MoveToTrash(path, "SpectraCam"));

        Assert.Equal("precious", File.ReadAllText(precious));
        Assert.True(kind == "gone" || File.Exists(path) || Directory.Exists(path));
        // The trash may be missing or already made, but it must not hold an entry left over from
        // the refused move.
        Assert.True(!Directory.Exists(Path.Combine(HomeTrash, "files")) || Directory.GetFileSystemEntries(Path.Combine(HomeTrash, "files")).Length == 0);
    }

    [Fact]
    public void A_capture_on_another_disk_goes_to_that_disks_trash_named_from_its_top()
    {
        using var disk = SmallDisk.TryMount("1m");
        if (disk == null) return; // mounting needs root; the CI runs as root
        var folders = new DesktopUserFolders(Path.Combine(disk.Folder, "Pictures"), Path.Combine(disk.Folder, "Videos"))
        {
            TrashEnvironment = name => name == "XDG_DATA_HOME" ? Path.Combine(_root, "data") : Environment.GetEnvironmentVariable(name),
        };
        var captures = Directory.CreateDirectory(Path.Combine(disk.Folder, "Pictures", "SpectraCam")).FullName;
        var path = Path.Combine(captures, "clip.mp4");
        File.WriteAllText(path, "clip");

        var trashed = folders.MoveToTrash(path, "SpectraCam");

        // On another disk the trash is a folder at the top of that disk, with the user's number in
        // its name.
        var trash = Path.Combine(disk.Folder, ".Trash-" + Native.UserId());
        Assert.Equal(Path.Combine(trash, "files", "clip.mp4"), trashed.TrashedPath);
        // The path is relative to the top of the disk, so the record stays right if the disk is
        // mounted elsewhere.
        Assert.Equal("Path=Pictures/SpectraCam/clip.mp4", File.ReadAllLines(Path.Combine(trash, "info", "clip.mp4.trashinfo"))[1]);
        // The home trash is on a different disk, so a file there would mean that the capture had
        // been copied across.
        Assert.False(Directory.Exists(Path.Combine(HomeTrash, "files")) && Directory.GetFiles(Path.Combine(HomeTrash, "files")).Length > 0);
        folders.Restore(trashed);
        Assert.Equal("clip", File.ReadAllText(path));
    }

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern uint getuid();

        public static uint UserId() => getuid();
    }
}
