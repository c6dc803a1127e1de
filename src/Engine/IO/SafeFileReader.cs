using System.Runtime.InteropServices;
using System.Text;

namespace SpectraCam.Engine.IO;

/// <summary>What stands at a path, after following links.</summary>
public enum FileKind { Missing, Regular, Directory, NamedPipe, Device, Socket, Other }

/// <summary>
/// A file that is there but must not be read as one: not a regular file (a named pipe would block the reader, a
/// device never ends) or larger than the reader accepts. The message says which.
/// </summary>
public sealed class UnusableFileException(string path, string why) : IOException($"{path} is {why}")
{
    public string Why { get; } = why;
}

/// <summary>
/// Reads small files the app owns (settings, the window size, a script) without ever hanging or running out of
/// memory on an odd one: only a regular file (links followed) of at most the given size is read.
/// </summary>
public static class SafeFileReader
{
    /// <summary>
    /// The text of the regular file at <paramref name="path"/> (UTF-8, or UTF-16/32 with a byte order mark), or null
    /// when nothing is there. Anything else that is there, or a file larger than <paramref name="maxBytes"/>, throws
    /// an <see cref="UnusableFileException"/>; a file that cannot be read throws as the system says
    /// (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>).
    /// </summary>
    public static string? ReadAllText(string path, long maxBytes)
    {
        var (kind, size) = Inspect(path);
        switch (kind)
        {
            case FileKind.Missing: return null;
            case FileKind.Regular when size > maxBytes: throw new UnusableFileException(path, $"larger than {Size(maxBytes)}");
            case FileKind.Regular: break;
            default: throw new UnusableFileException(path, Describe(kind));
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        var bytes = new byte[Math.Min(maxBytes + 1, Math.Max(size, 0) + 4096)];
        int length = 0, n;
        while (length < bytes.Length && (n = stream.Read(bytes, length, bytes.Length - length)) > 0) length += n;
        if (length > maxBytes) throw new UnusableFileException(path, $"larger than {Size(maxBytes)}"); // it grew
        using var reader = new StreamReader(new MemoryStream(bytes, 0, length), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>"a folder", "a named pipe (FIFO)", ...: what a <see cref="FileKind"/> is, in words.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder, not a file",
        FileKind.NamedPipe => "a named pipe (FIFO), not a file",
        FileKind.Device => "a device, not a file",
        FileKind.Socket => "a socket, not a file",
        _ => "not a regular file",
    };

    /// <summary>What is at <paramref name="path"/> (a link counts as what it points to) and, for a file, its size.</summary>
    public static (FileKind Kind, long Size) Inspect(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return InspectLinux(path); }
            catch (EntryPointNotFoundException) { } // a C library without statx: the portable answer below
            catch (DllNotFoundException) { }
        }
        var file = new FileInfo(path);
        if (file.Exists) return (FileKind.Regular, file.Length);
        return Directory.Exists(path) ? (FileKind.Directory, 0) : (FileKind.Missing, 0);
    }

    private static unsafe (FileKind, long) InspectLinux(string path)
    {
        const int AT_FDCWD = -100, STATX_TYPE = 0x1, STATX_SIZE = 0x200;
        const int ENOENT = 2, ENOTDIR = 20;
        byte* buffer = stackalloc byte[256]; // struct statx, the same on every Linux architecture
        if (statx(AT_FDCWD, path, 0, STATX_TYPE | STATX_SIZE, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return (FileKind.Missing, 0);
            throw new IOException($"{path} cannot be examined: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        int mode = *(ushort*)(buffer + 28);
        long size = *(long*)(buffer + 40);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.NamedPipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
        return (kind, size);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, byte* buffer);

    private static string Size(long bytes) => bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes} bytes";
}
