using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace SpectraCam.Engine.IO;

/// <summary>
/// The one way the app writes a file: a reader (and a crash, a kill or a full disk) sees the old file or the whole
/// new one, never a part. The bytes go to a new temporary with an unpredictable name in the target's folder, made
/// exclusively (an existing file or link at that name makes it fail, so a planted link is never written through),
/// flushed to the disk, then renamed over the target (a link at the target is replaced, not followed), and the
/// folder is synced so the rename survives a power cut. A failure deletes the temporary and throws an
/// <see cref="IOException"/> whose message names the reason; the target is left as it was.
/// </summary>
public static class SafeFileWriter
{
    /// <summary>How every temporary of this app ends, so that strays can be told from other programs' files.</summary>
    public const string TemporarySuffix = ".spectracam-tmp";

    /// <summary>Strays older than this are removed at start: no write of this app takes a day.</summary>
    public static readonly TimeSpan StrayAge = TimeSpan.FromDays(1);

    /// <summary>Writes <paramref name="bytes"/> as the whole file at <paramref name="path"/>.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var file = Begin(path);
        try { file.Stream.Write(bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Failure(file.TargetPath, e); }
        file.Commit();
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 (without a byte order mark) as the whole file.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Lets <paramref name="write"/> stream the file's content; the file appears only when it returns. An exception
    /// it throws leaves no file behind and is passed on (an I/O one as an <see cref="IOException"/> with the reason).
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        using var file = Begin(path);
        try { write(file.Stream); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Failure(file.TargetPath, e); }
        file.Commit();
    }

    /// <summary>
    /// Opens the temporary of a new version of <paramref name="path"/> (its folder is made when missing); write its
    /// <see cref="PendingFile.Stream"/> (or let another program write <see cref="PendingFile.TemporaryPath"/>),
    /// then <see cref="PendingFile.Commit"/>. Disposing without a commit removes the temporary.
    /// </summary>
    public static PendingFile Begin(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(target) ?? throw new IOException($"Could not write {target}: it is not a file name");
        try
        {
            Directory.CreateDirectory(folder);
            for (int attempt = 0; ; attempt++)
            {
                var temporary = Path.Combine(folder, TemporaryName(Path.GetFileName(target)));
                try
                {
                    var stream = new FileStream(temporary, new FileStreamOptions
                    {
                        Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 64 * 1024,
                    });
                    KeepPermissions(target, stream);
                    return new PendingFile(target, temporary, stream);
                }
                catch (IOException) when (attempt < 2 && (File.Exists(temporary) || Directory.Exists(temporary) || IsLink(temporary)))
                {
                    // Something already has this name (planted, since the names are unpredictable): try another.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Failure(target, e); }
    }

    /// <summary>
    /// Null when files can be written in <paramref name="folder"/> (made when missing), else the reason: tried with a
    /// temporary of this writer, removed at once.
    /// </summary>
    public static string? WhyNotWritable(string folder)
    {
        try
        {
            using var probe = Begin(Path.Combine(folder, ".write-check"));
            probe.Stream.WriteByte(0);
            probe.Stream.Flush();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ReasonOf(e); }
    }

    /// <summary>
    /// Removes this app's temporaries in <paramref name="folder"/> (not below it) that are older than
    /// <paramref name="olderThan"/> (default <see cref="StrayAge"/>): what a killed or crashed write left. A link
    /// is removed itself, never what it points to. Returns how many were removed; a folder that cannot be read
    /// removes nothing.
    /// </summary>
    public static int RemoveStrayTemporaries(string folder, TimeSpan? olderThan = null)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return 0;
        var cutoff = DateTime.UtcNow - (olderThan ?? StrayAge);
        int removed = 0;
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = true, AttributesToSkip = 0 };
            foreach (var path in Directory.EnumerateFiles(folder, "." + "*" + TemporarySuffix, options))
            {
                try
                {
                    var info = new FileInfo(path);
                    if (info.LastWriteTimeUtc > cutoff) continue;
                    info.Delete();
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>
    /// The I/O failure of writing <paramref name="target"/> as an <see cref="IOException"/> that says why, in words a
    /// user understands ("the disk is full", "permission denied"), with the system's own message after it.
    /// </summary>
    public static IOException Failure(string target, Exception cause)
    {
        if (cause is IOException { Data: var data } io && data.Contains(ReasonKey)) return io;
        var reason = ReasonOf(cause);
        var failure = new IOException($"Could not write {target}: {reason} ({cause.Message})", cause);
        failure.Data[ReasonKey] = reason;
        return failure;
    }

    /// <summary>The short reason of a write failure made by <see cref="Failure"/> (or of any I/O error).</summary>
    public static string ReasonOf(Exception e)
    {
        if (e.Data.Contains(ReasonKey) && e.Data[ReasonKey] is string known) return known;
        if (e is UnauthorizedAccessException) return "permission denied";
        if (e is DirectoryNotFoundException) return "a folder on the way is missing or is a file";
        int code = e.HResult;
        // On Unix the runtime puts the error number in HResult; on Windows it is 0x8007xxxx with the Win32 code.
        if (OperatingSystem.IsWindows()) code = (code & unchecked((int)0xFFFF0000)) == unchecked((int)0x80070000) ? code & 0xFFFF : -1;
        return (OperatingSystem.IsWindows(), code) switch
        {
            (false, 28) or (false, 122) or (true, 112) or (true, 39) => "the disk is full",
            (false, 30) or (true, 19) => "the disk is read-only",
            (false, 13) or (false, 1) or (true, 5) => "permission denied",
            (false, 5) or (true, 23) or (true, 1117) => "a read or write error of the disk",
            (false, 21) => "a folder has that name",
            (false, 20) or (false, 17) or (true, 267) => "a file stands where a folder should be",
            (false, 36) or (true, 206) => "the name is too long",
            _ => "an error of the file system",
        };
    }

    private const string ReasonKey = "SpectraCam.Reason";

    /// <summary>A file the user restricted (a settings file only they may read) stays restricted when it is replaced.</summary>
    private static void KeepPermissions(string target, FileStream temporary)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (File.Exists(target)) File.SetUnixFileMode(temporary.SafeFileHandle, File.GetUnixFileMode(target));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // the new file keeps the default mode
    }

    private static string TemporaryName(string targetName)
    {
        // The target's name (shortened, so that the temporary stays within the system's name limit) and 80 random bits.
        if (targetName.Length > 100) targetName = targetName[..100];
        Span<byte> random = stackalloc byte[10];
        RandomNumberGenerator.Fill(random);
        return "." + targetName + "." + Base32(random) + TemporarySuffix;
    }

    private static string Base32(ReadOnlySpan<byte> bytes)
    {
        const string digits = "abcdefghijklmnopqrstuvwxyz234567";
        var sb = new StringBuilder(bytes.Length * 8 / 5 + 1);
        int buffer = 0, bits = 0;
        foreach (var b in bytes)
        {
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5) { sb.Append(digits[(buffer >> (bits - 5)) & 31]); bits -= 5; }
        }
        if (bits > 0) sb.Append(digits[(buffer << (5 - bits)) & 31]);
        return sb.ToString();
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Makes a rename in <paramref name="folder"/> durable, where the platform can (Linux and macOS).</summary>
    internal static void SyncFolder(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        const int O_RDONLY = 0;
        int fd = Native.open(folder, O_RDONLY);
        if (fd < 0) return; // a folder that cannot be opened: the rename stands, only its durability is left to the system
        Native.fsync(fd);
        Native.close(fd);
    }

    /// <summary>
    /// Renames <paramref name="source"/> to <paramref name="target"/> unless something stands at the target: one
    /// step of the system (Linux: <c>renameat2</c> with <c>RENAME_NOREPLACE</c>; elsewhere, or on a file system
    /// without it, a hard link made at the target, which fails when the name is taken, then the source removed), so
    /// of two writers that race for one name exactly one gets it. False when the name is taken.
    /// </summary>
    internal static bool MoveWithoutReplacing(string source, string target)
    {
        if (OperatingSystem.IsLinux())
        {
            const int AT_FDCWD = -100, RENAME_NOREPLACE = 1, EEXIST = 17, EINVAL = 22, ENOSYS = 38, ENOTSUP = 95;
            try
            {
                if (Native.renameat2(AT_FDCWD, source, AT_FDCWD, target, RENAME_NOREPLACE) == 0) return true;
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EEXIST) return false;
                if (errno is not (EINVAL or ENOSYS or ENOTSUP))
                    throw new IOException($"{target} could not be made: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
            }
            catch (EntryPointNotFoundException) { } // a C library without it: the link below
        }
        try
        {
            // The runtime moves without replacing by a hard link and an unlink where the file system has links.
            File.Move(source, target, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(target) || Directory.Exists(target) || IsLink(target))
        {
            return false;
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int renameat2(int olddirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, int newdirfd,
            [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath, uint flags);
        [DllImport("libc", SetLastError = true)] internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] internal static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] internal static extern int close(int fd);
    }
}

/// <summary>
/// A new version of a file being written by <see cref="SafeFileWriter.Begin"/>: the target does not change until
/// <see cref="Commit"/>; disposing before that removes the temporary.
/// </summary>
public sealed class PendingFile : IDisposable
{
    private FileStream? _stream;
    private bool _finished; // committed, or given up and its temporary removed
    private bool _flushed;

    internal PendingFile(string target, string temporary, FileStream stream)
    {
        TargetPath = target;
        TemporaryPath = temporary;
        _stream = stream;
    }

    /// <summary>The full path the file will have.</summary>
    public string TargetPath { get; }

    /// <summary>The exclusive temporary being written; for another program that writes the file by name.</summary>
    public string TemporaryPath { get; }

    /// <summary>The temporary, open for writing.</summary>
    public Stream Stream => _stream ?? throw new ObjectDisposedException(nameof(PendingFile));

    /// <summary>
    /// Flushes the temporary to the disk, renames it over the target and syncs the folder. On a failure the
    /// temporary is removed, the target left as it was, and an <see cref="IOException"/> with the reason thrown.
    /// </summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        try
        {
            FlushToDisk();
            File.Move(TemporaryPath, TargetPath, overwrite: true);
            _finished = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dispose();
            throw SafeFileWriter.Failure(TargetPath, e);
        }
        SafeFileWriter.SyncFolder(Path.GetDirectoryName(TargetPath)!);
    }

    /// <summary>
    /// Like <see cref="Commit"/>, but under <paramref name="target"/> (in the same folder) and only when nothing
    /// stands there: the name is claimed in one step, so two writers never take one name. False, with the
    /// temporary kept for another name, when it is taken; a failure removes the temporary and throws as Commit does.
    /// </summary>
    public bool TryCommitNew(string target)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        try
        {
            FlushToDisk();
            if (!SafeFileWriter.MoveWithoutReplacing(TemporaryPath, target)) return false;
            _finished = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dispose();
            throw SafeFileWriter.Failure(target, e);
        }
        SafeFileWriter.SyncFolder(Path.GetDirectoryName(target)!);
        return true;
    }

    private void FlushToDisk()
    {
        if (_flushed) return;
        if (_stream != null)
        {
            _stream.Flush(flushToDisk: true);
            _stream.Dispose();
            _stream = null;
        }
        else
        {
            // Written by another program: its bytes reach the disk through a handle of our own.
            using var written = new FileStream(TemporaryPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            written.Flush(flushToDisk: true);
        }
        _flushed = true;
    }

    /// <summary>
    /// Closes the stream so another program can write <see cref="TemporaryPath"/> by name (the file stays this
    /// writer's: <see cref="Commit"/> or dispose as usual).
    /// </summary>
    public void CloseStream()
    {
        _stream?.Dispose();
        _stream = null;
    }

    public void Dispose()
    {
        if (_finished) return;
        _finished = true;
        try { _stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // a full disk fails the last flush too
        _stream = null;
        try { File.Delete(TemporaryPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
