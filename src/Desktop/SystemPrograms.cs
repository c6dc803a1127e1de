using System.Collections.Concurrent;
using System.Diagnostics;

namespace SpectraCam.Desktop;

/// <summary>
/// The one way the app starts another program (ffmpeg, ffprobe, xdg-open, gst-launch-1.0, pw-dump, ...).
/// <para>
/// A program is looked for by its bare name in the absolute folders of PATH only, in their order: an empty entry,
/// "." or any relative entry is skipped, and so is the working folder, which the runtime would otherwise search
/// first for a bare name (a program of that name planted where the app was started would run instead). The first
/// regular, executable file found is kept for the rest of the run, so a program is resolved once; a program not
/// found is looked for again next time, so installing it while the app runs is enough.
/// </para>
/// <para>
/// Use: <c>SystemPrograms.StartInfo("ffmpeg", arguments)</c> gives a <see cref="ProcessStartInfo"/> whose file is
/// the full path and whose arguments are an argument list (no shell, nothing in an argument is interpreted); set
/// its redirections and start it. <c>Find</c> says whether a program is there, <c>Require</c> gives its path. A
/// missing program is a <see cref="MissingProgramException"/> (an <see cref="IOException"/>) whose message names
/// the program and what to install.
/// </para>
/// Tests that need another PATH make their own instance (<c>new SystemPrograms(path)</c>) and use its methods.
/// </summary>
public sealed class SystemPrograms
{
    /// <summary>Debian's packages of the programs the app starts, for the message of a missing one.</summary>
    private static readonly Dictionary<string, string> Packages = new()
    {
        ["ffmpeg"] = "ffmpeg",
        ["ffprobe"] = "ffmpeg",
        ["xdg-open"] = "xdg-utils",
        ["gst-launch-1.0"] = "gstreamer1.0-tools",
        ["gst-inspect-1.0"] = "gstreamer1.0-tools",
        ["pw-dump"] = "pipewire-bin",
        ["pw-cli"] = "pipewire-bin",
        ["Xvfb"] = "xvfb",
    };

    private static SystemPrograms? _onPath;

    private readonly Func<string?> _searchPath;
    private readonly ConcurrentDictionary<string, string> _found = new();

    /// <summary>The programs on this process's PATH.</summary>
    public static SystemPrograms OnPath => _onPath ??= new SystemPrograms(() => Environment.GetEnvironmentVariable("PATH"));

    /// <param name="searchPath">The PATH to search, read at each lookup of a program not found yet.</param>
    public SystemPrograms(Func<string?> searchPath) => _searchPath = searchPath;

    /// <param name="searchPath">The PATH to search.</param>
    public SystemPrograms(string? searchPath) : this(() => searchPath) { }

    /// <summary>The full path of the program on this process's PATH, or null.</summary>
    public static string? Find(string name) => OnPath.Locate(name);

    /// <summary>The full path of the program on this process's PATH.</summary>
    /// <exception cref="MissingProgramException">It is not there.</exception>
    public static string Require(string name) => OnPath.Resolve(name);

    /// <summary>How to start the program of this process's PATH by its full path with these arguments.</summary>
    /// <exception cref="MissingProgramException">It is not there.</exception>
    public static ProcessStartInfo StartInfo(string name, IEnumerable<string> arguments) => OnPath.StartInfoFor(name, arguments);

    /// <summary>The full path of the program, or null.</summary>
    public string? Locate(string name)
    {
        CheckName(name);
        if (_found.TryGetValue(name, out var known)) return known;
        foreach (var folder in Folders(_searchPath()))
        {
            foreach (var file in FileNames(name))
            {
                var candidate = Path.Combine(folder, file);
                if (!IsExecutableFile(candidate)) continue;
                return _found.GetOrAdd(name, candidate);
            }
        }
        return null;
    }

    /// <summary>The full path of the program.</summary>
    /// <exception cref="MissingProgramException">It is not there.</exception>
    public string Resolve(string name) => Locate(name) ?? throw new MissingProgramException(name, PackageOf(name));

    /// <summary>How to start the program by its full path with these arguments, without a shell or a window.</summary>
    /// <exception cref="MissingProgramException">It is not there.</exception>
    public ProcessStartInfo StartInfoFor(string name, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(Resolve(name)) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        return info;
    }

    /// <summary>The absolute folders of a PATH value, in order; empty, "." and relative entries left out.</summary>
    public static IEnumerable<string> Folders(string? searchPath) =>
        (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(Path.IsPathFullyQualified);

    /// <summary>The package to install for a program (its own name when it is not one the app knows).</summary>
    public static string PackageOf(string name) => Packages.TryGetValue(name, out var package) ? package : name;

    private static void CheckName(string name)
    {
        // A name with a folder in it would be found relative to the working folder, or be a path given from outside.
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"'{name}' is not a program's bare name", nameof(name));
    }

    private static IEnumerable<string> FileNames(string name)
    {
        if (OperatingSystem.IsWindows() && !Path.HasExtension(name)) yield return name + ".exe";
        yield return name;
    }

    private static bool IsExecutableFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false; // false for a folder as well
            if (OperatingSystem.IsWindows()) return true;
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (info.UnixFileMode & anyExecute) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
