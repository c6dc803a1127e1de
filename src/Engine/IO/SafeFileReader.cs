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
/// Reads small files the app owns (settings, the window size, a script, the remembered permissions) without ever
/// hanging or running out of memory on an odd one: only a regular file (links followed) of at most the given size
/// is read, and on Linux it is the file opened that is examined, so a name swapped between a look and the opening
/// cannot slip a pipe in.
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
        if (ReadAllBytes(path, maxBytes) is not { } bytes) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>, or null when nothing is there; otherwise as
    /// <see cref="ReadAllText"/>.
    /// </summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRegular(path, maxBytes, out long size);
        if (stream == null) return null;
        var bytes = new byte[Math.Min(maxBytes + 1, Math.Max(size, 0) + 4096)];
        int length = 0, n;
        while (length < bytes.Length && (n = stream.Read(bytes, length, bytes.Length - length)) > 0) length += n;
        if (length > maxBytes) throw new UnusableFileException(path, $"larger than {Size(maxBytes)}"); // it grew
        return length == bytes.Length ? bytes : bytes[..length];
    }

    /// <summary>
    /// The regular file at the path, opened for reading, and its size; null when nothing is there. On Linux the
    /// path is opened first, without waiting (a named pipe opens at once instead of waiting for a writer), and
    /// the opened file is examined: what is read is what was examined, even if the name is swapped meanwhile.
    /// Anything but a regular file, or one larger than <paramref name="maxBytes"/>, is an
    /// <see cref="UnusableFileException"/>.
    /// </summary>
    public static FileStream? OpenRegular(string path, long maxBytes, out long size)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return OpenRegularLinux(path, maxBytes, out size); }
            catch (EntryPointNotFoundException) { } // a C library without statx: the portable answer below
            catch (DllNotFoundException) { }
        }
        FileKind kind;
        (kind, size) = Inspect(path);
        switch (kind)
        {
            case FileKind.Missing: return null;
            case FileKind.Regular when size > maxBytes: throw new UnusableFileException(path, $"larger than {Size(maxBytes)}");
            case FileKind.Regular: return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            default: throw new UnusableFileException(path, Describe(kind));
        }
    }

    private static unsafe FileStream? OpenRegularLinux(string path, long maxBytes, out long size)
    {
        // The same values on every Linux architecture .NET runs on.
        const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        const int ENOENT = 2, ENXIO = 6, EACCES = 13, ENOTDIR = 20, EPERM = 1;
        const int AT_EMPTY_PATH = 0x1000;
        size = 0;
        int fd = open(path, O_RDONLY | O_NOCTTY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return null;
            if (errno == ENXIO) throw new UnusableFileException(path, Describe(FileKind.Socket)); // a socket, or a device with nothing behind it
            if (errno is EACCES or EPERM) throw new UnauthorizedAccessException($"{path} cannot be read: {Marshal.GetPInvokeErrorMessage(errno)}");
            throw new IOException($"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        try
        {
            byte* buffer = stackalloc byte[256];
            if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException($"{path} cannot be examined: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
            }
            var (kind, length) = Decode(buffer);
            if (kind != FileKind.Regular) throw new UnusableFileException(path, Describe(kind));
            if (length > maxBytes) throw new UnusableFileException(path, $"larger than {Size(maxBytes)}");
            size = length;
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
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

    private const int STATX_TYPE = 0x1, STATX_SIZE = 0x200;

    private static unsafe (FileKind, long) InspectLinux(string path)
    {
        const int AT_FDCWD = -100;
        const int ENOENT = 2, ENOTDIR = 20;
        byte* buffer = stackalloc byte[256]; // struct statx, the same on every Linux architecture
        if (statx(AT_FDCWD, path, 0, STATX_TYPE | STATX_SIZE, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return (FileKind.Missing, 0);
            throw new IOException($"{path} cannot be examined: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        return Decode(buffer);
    }

    private static unsafe (FileKind, long) Decode(byte* buffer)
    {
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
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, byte* buffer);

    private static string Size(long bytes) => bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes} bytes";
}
