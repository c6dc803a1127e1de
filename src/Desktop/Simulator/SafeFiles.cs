using System.Runtime.InteropServices;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Simulator;

/// <summary>Hands a file or folder to the system's opener.</summary>
public interface ISystemOpener
{
    void Open(string fullPath);
}

/// <summary>
/// The rules for files that the simulator opens for the user: only existing files inside the app's data folder,
/// also after following links, and never through a shell.
/// </summary>
public static class SafeFiles
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The full path of <paramref name="path"/> when it names an existing file inside <paramref name="root"/> (a
    /// relative path counts from the root); else null and the reason.
    /// </summary>
    public static string? ResolveFileInside(string root, string path, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(root)) { reason = "no data folder"; return null; }
        if (string.IsNullOrWhiteSpace(path) || path.IndexOf('\0') >= 0) { reason = "not a file name"; return null; }
        string full, fullRoot;
        try
        {
            fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            full = Path.GetFullPath(path, fullRoot);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = "not a file name";
            return null;
        }
        if (!IsInside(fullRoot, full) || !IsInside(RealPath(fullRoot), RealPath(full)))
        {
            reason = "outside the app's data folder";
            return null;
        }
        if (!File.Exists(full))
        {
            reason = Directory.Exists(full) ? "not a file" : "missing";
            return null;
        }
        return full;
    }

    /// <summary>True when <paramref name="full"/> lies strictly below <paramref name="root"/>.</summary>
    public static bool IsInside(string root, string full)
    {
        root = Path.TrimEndingDirectorySeparator(root);
        return full.Length > root.Length + 1
               && full.StartsWith(root, PathComparison)
               && (full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>The path with every link along it followed, as far as it exists.</summary>
    public static string RealPath(string full)
    {
        var rootPart = Path.GetPathRoot(full) ?? "";
        var current = rootPart;
        foreach (var part in full[rootPart.Length..].Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            try
            {
                FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
                if (info.Exists && info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                    current = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target.FullName));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return current;
    }
}

/// <summary>
/// Opens files and folders with the desktop's own opener program, started directly with the path as its one
/// argument (no shell, so nothing in a name is interpreted). The path is always a full path, so it cannot be taken
/// for an option. An opener that is missing or fails is a warning and a toast for the user.
/// </summary>
public sealed class ProcessOpener : ISystemOpener
{
    private readonly SimulatorLog _log;
    private readonly Action<OpenerFailure> _tellUser;
    private readonly string _program;
    private readonly SystemPrograms _programs;

    /// <param name="tellUser">Tells the user the file did not open; default: a toast.</param>
    /// <param name="program">The opener program's bare name; default: the desktop's (<see cref="OpenerProgram"/>).</param>
    /// <param name="programs">Where the program is found; default: the PATH.</param>
    public ProcessOpener(SimulatorLog log, Action<OpenerFailure>? tellUser = null, string? program = null, SystemPrograms? programs = null)
    {
        _log = log;
        _tellUser = tellUser ?? OpenerProcess.TellUser;
        _program = program ?? OpenerProgram;
        _programs = programs ?? SystemPrograms.OnPath;
    }

    public static string OpenerProgram =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
        : "xdg-open";

    public void Open(string fullPath)
    {
        if (!Path.IsPathFullyQualified(fullPath) || !(File.Exists(fullPath) || Directory.Exists(fullPath)))
        {
            _log.Warning("nothing to open at " + fullPath);
            return;
        }
        try
        {
            var start = _programs.StartInfoFor(_program, [fullPath]);
            OpenerProcess.Start(start, failure =>
            {
                _log.Warning($"{_program} could not open {fullPath}");
                _tellUser(failure);
            });
            _log.Info($"opened {fullPath} with {_program}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or MissingProgramException)
        {
            _log.Warning($"could not start {_program}: {e.Message}");
            _tellUser(OpenerFailure.Missing);
        }
    }
}
