using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// The desktop's trash as the freedesktop.org trash standard lays it out, which file managers show and restore
/// from: a file moved to the trash goes to <c>files/</c> of a trash folder, with a <c>NAME.trashinfo</c> record in
/// <c>info/</c> saying where it was and when it was trashed. The trash is the home trash
/// (<c>$XDG_DATA_HOME/Trash</c>, by default <c>~/.local/share/Trash</c>) for a file on the home trash's disk, else
/// the trash of the file's own disk: <c>$topdir/.Trash/$uid</c> where the administrator made a sticky
/// <c>$topdir/.Trash</c>, else <c>$topdir/.Trash-$uid</c>; a file is never copied across disks, and never deleted.
/// <para>
/// The file is checked and moved through its folder opened without following a link (so a folder replaced by a link
/// to another is refused) and moved by its name in that folder (so a link in the file's place is refused, and one
/// put there after the check is moved itself, never what it points to). The record's name is claimed exclusively
/// first; the file then takes the same name in <c>files/</c>. Linux only.
/// </para>
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FreedesktopTrash(Func<string, string?>? environment = null)
{
    private readonly Func<string, string?> _environment = environment ?? Environment.GetEnvironmentVariable;

    /// <summary>Moves the regular file <paramref name="path"/> to the trash of its disk; <see cref="IOException"/> says why not.</summary>
    public TrashedFile Move(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new IOException("not a file in a folder");
        var name = Path.GetFileName(full);
        using var dir = Posix.OpenFolder(folder);
        var file = Posix.Stat(dir.Fd, name, followLinks: false) ?? throw new FileNotFoundException("the file is no longer there", full);
        if (file.Kind != 0x8000) throw new IOException(file.Kind == 0xA000 ? "it is a link, not the file itself" : "it is not a regular file");

        var (trash, infoPath) = TrashFor(folder, full, file.Device);
        var files = Path.Combine(trash, "files");
        var info = Path.Combine(trash, "info");
        for (int n = 1; ; n++)
        {
            var candidate = n == 1 ? name : $"{Path.GetFileNameWithoutExtension(name)}.{n}{Path.GetExtension(name)}";
            var record = Path.Combine(info, candidate + ".trashinfo");
            if (!TryClaim(record, infoPath)) continue;
            var target = Path.Combine(files, candidate);
            if (Posix.Exists(target))
            {
                File.Delete(record);
                continue;
            }
            try { Posix.RenameFrom(dir.Fd, name, target); }
            catch
            {
                File.Delete(record);
                throw;
            }
            return new TrashedFile(full, target, record);
        }
    }

    /// <summary>Puts a trashed file back, never over a file that took its place meanwhile, and removes its record.</summary>
    public void Restore(TrashedFile trashed)
    {
        var folder = Path.GetDirectoryName(trashed.OriginalPath)!;
        using var dir = Posix.OpenFolder(folder);
        Posix.LinkInto(trashed.TrashedPath, dir.Fd, Path.GetFileName(trashed.OriginalPath)); // fails when the name is taken
        File.Delete(trashed.TrashedPath);
        if (trashed.InfoPath != null) File.Delete(trashed.InfoPath);
    }

    /// <summary>The trash folder for a file on <paramref name="device"/>, made as needed, and the path its record names.</summary>
    private (string Trash, string InfoPath) TrashFor(string folder, string full, (uint, uint) device)
    {
        var home = HomeTrash();
        Directory.CreateDirectory(Path.GetDirectoryName(home)!);
        var homeDevice = Posix.Stat(-100, Path.GetDirectoryName(home)!, followLinks: true)?.Device;
        if (homeDevice == device)
        {
            MakePrivateFolders(home);
            return (home, full);
        }
        var top = MountPoint(folder, device);
        uint uid = Posix.UserId();
        var shared = Path.Combine(top, ".Trash");
        // The administrator's shared trash counts only as a real sticky folder, never a link.
        if (Posix.Stat(-100, shared, followLinks: false) is { Kind: 0x4000, Sticky: true })
        {
            var mine = Path.Combine(shared, uid.ToString(CultureInfo.InvariantCulture));
            if (TryMakePrivateFolders(mine)) return (mine, Path.GetRelativePath(top, full));
        }
        var own = Path.Combine(top, ".Trash-" + uid.ToString(CultureInfo.InvariantCulture));
        if (TryMakePrivateFolders(own)) return (own, Path.GetRelativePath(top, full));
        throw new IOException($"there is no trash on the disk of {folder} that this user can use");
    }

    private string HomeTrash()
    {
        var data = _environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathFullyQualified(data))
            data = Path.Combine(_environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "Trash");
    }

    /// <summary>The top folder of the disk the folder is on: the highest folder above it on the same device.</summary>
    private static string MountPoint(string folder, (uint, uint) device)
    {
        var top = folder;
        for (var parent = Path.GetDirectoryName(top); parent != null; parent = Path.GetDirectoryName(top))
        {
            if (Posix.Stat(-100, parent, followLinks: true)?.Device != device) break;
            top = parent;
        }
        return top;
    }

    private static void MakePrivateFolders(string trash)
    {
        if (!TryMakePrivateFolders(trash)) throw new IOException($"the trash {trash} is not a folder of this user");
    }

    /// <summary>The trash folder with its files/ and info/, made private (0700) where new; false when one is not a real folder.</summary>
    private static bool TryMakePrivateFolders(string trash)
    {
        foreach (var folder in new[] { trash, Path.Combine(trash, "files"), Path.Combine(trash, "info") })
        {
            try
            {
                if (!Directory.Exists(folder))
                    Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
            if (Posix.Stat(-100, folder, followLinks: false) is not { Kind: 0x4000 } stat || stat.Owner != Posix.UserId()) return false;
        }
        return true;
    }

    /// <summary>Writes the record under its name only if that name is free (the claim of the name); false when taken.</summary>
    private static bool TryClaim(string record, string infoPath)
    {
        var text = "[Trash Info]\nPath=" + Escape(infoPath) + "\nDeletionDate="
            + DateTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture) + "\n";
        try
        {
            using var stream = new FileStream(record, FileMode.CreateNew, FileAccess.Write);
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
            return true;
        }
        catch (IOException) when (File.Exists(record) || Directory.Exists(record))
        {
            return false;
        }
    }

    /// <summary>The path as the record stores it: URL-escaped, '/' kept.</summary>
    internal static string Escape(string path) =>
        string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    /// <summary>The few system calls the checks need: folders opened without following a link, statx, renameat, linkat.</summary>
    private static class Posix
    {
        private const int O_RDONLY = 0, O_DIRECTORY = 0x10000, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
        private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100;
        private const int STATX_BASIC = 0x7FF;
        private const int ELOOP = 40, ENOTDIR = 20, ENOENT = 2, EEXIST = 17, EXDEV = 18;

        public readonly record struct Info(int Kind, bool Sticky, uint Owner, (uint, uint) Device);

        public sealed class Folder(int fd) : IDisposable
        {
            public int Fd { get; } = fd;
            public void Dispose() => close(Fd);
        }

        public static Folder OpenFolder(string folder)
        {
            int fd = open(folder, O_RDONLY | O_DIRECTORY | O_NOFOLLOW | O_CLOEXEC);
            if (fd >= 0) return new Folder(fd);
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ELOOP => new IOException($"its folder {folder} is a link, not the app's folder"),
                ENOTDIR => new IOException($"{folder} is not a folder"),
                ENOENT => new DirectoryNotFoundException($"the folder {folder} is no longer there"),
                _ => new IOException($"the folder {folder} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }

        public static unsafe Info? Stat(int dirFd, string path, bool followLinks)
        {
            byte* buffer = stackalloc byte[256];
            if (statx(dirFd, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_BASIC, buffer) != 0) return null;
            int mode = *(ushort*)(buffer + 28);
            return new Info(mode & 0xF000, (mode & 0x200) != 0, *(uint*)(buffer + 20), (*(uint*)(buffer + 136), *(uint*)(buffer + 140)));
        }

        public static bool Exists(string path) => Stat(AT_FDCWD, path, followLinks: false) != null;

        public static void RenameFrom(int dirFd, string name, string target)
        {
            if (renameat(dirFd, name, AT_FDCWD, target) == 0) return;
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == EXDEV ? "the trash is on another disk" : $"it could not be moved to the trash: {Marshal.GetPInvokeErrorMessage(errno)}");
        }

        public static void LinkInto(string source, int dirFd, string name)
        {
            if (linkat(AT_FDCWD, source, dirFd, name, 0) == 0) return;
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == EEXIST ? "a file of its name is there again" : $"it could not be put back: {Marshal.GetPInvokeErrorMessage(errno)}");
        }

        public static uint UserId() => getuid();

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, byte* buffer);

        [DllImport("libc", SetLastError = true)]
        private static extern int renameat(int olddirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, int newdirfd,
            [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath);

        [DllImport("libc", SetLastError = true)]
        private static extern int linkat(int olddirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, int newdirfd,
            [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath, int flags);

        [DllImport("libc")]
        private static extern uint getuid();
    }
}
