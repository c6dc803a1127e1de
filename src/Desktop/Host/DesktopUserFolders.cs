using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine;
using SpectraCam.Engine.IO;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// The user's pictures and videos folders on the desktop. With <c>--data-dir DIR</c>: DIR/Pictures and DIR/Videos.
/// On Linux and the other free desktops: the XDG user directories (<c>XDG_PICTURES_DIR</c>, <c>XDG_VIDEOS_DIR</c>
/// in <c>$XDG_CONFIG_HOME/user-dirs.dirs</c>, else <c>~/.config/user-dirs.dirs</c>), else ~/Pictures and ~/Videos.
/// On Windows and macOS: the system's own folders. What is opened goes to the desktop's opener program, only when it
/// is an existing file or folder inside one of the two, also after following links.
/// </summary>
public sealed class DesktopUserFolders : IUserFolders
{
    public DesktopUserFolders(string pictures, string videos)
    {
        Pictures = pictures;
        Videos = videos;
    }

    public string Pictures { get; }
    public string Videos { get; }

    /// <summary>Further folders whose files and folders may be shown (the user's modes); the pictures and videos folders always may.</summary>
    public List<string> AlsoShown { get; } = new();

    /// <summary>Where opened files go; none: they are refused.</summary>
    public ISystemOpener? Opener { get; set; }

    public void Open(string path)
    {
        string? full = null;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        if (full == null || Opener == null || !(Inside(Pictures, full) || Inside(Videos, full) || AlsoShown.Any(folder => Inside(folder, full))) || !(File.Exists(full) || Directory.Exists(full)))
        {
            Debug.LogWarning("Not opening " + path + ": not a file or folder in the pictures or videos folder");
            return;
        }
        Opener.Open(full);
    }

    /// <summary>
    /// The environment the trash and the thumbnail cache are found by (XDG_DATA_HOME, XDG_CACHE_HOME, HOME); deleted
    /// captures go to the freedesktop trash on Linux, elsewhere nowhere yet, so nothing is deleted.
    /// </summary>
    public Func<string, string?> TrashEnvironment { get; init; } = System.Environment.GetEnvironmentVariable;

    public TrashedFile MoveToTrash(string path, string captureFolder)
    {
        if (!OperatingSystem.IsLinux()) throw new IOException("there is no trash on this system");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != Path.Combine(Path.GetFullPath(Pictures), captureFolder) && folder != Path.Combine(Path.GetFullPath(Videos), captureFolder))
            throw new IOException("it is not in the app's folder of your pictures or videos");
        return new FreedesktopTrash(TrashEnvironment).Move(path);
    }

    /// <summary>The shared thumbnail cache: <c>$XDG_CACHE_HOME/thumbnails</c>, by default <c>~/.cache/thumbnails</c>.</summary>
    public string? Thumbnails
    {
        get
        {
            var cache = TrashEnvironment("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache) || !Path.IsPathFullyQualified(cache))
            {
                var home = TrashEnvironment("HOME");
                if (string.IsNullOrEmpty(home)) home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home)) return null;
                cache = Path.Combine(home, ".cache");
            }
            return Path.Combine(cache, "thumbnails");
        }
    }

    public void Restore(TrashedFile file)
    {
        if (!OperatingSystem.IsLinux()) throw new IOException("there is no trash on this system");
        new FreedesktopTrash(TrashEnvironment).Restore(file);
    }

    /// <summary>The folder itself or anything below it, by its name and by where its links lead.</summary>
    private static bool Inside(string folder, string full)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        bool Within(string r, string f) => string.Equals(Path.TrimEndingDirectorySeparator(f), r, StringComparison.Ordinal) || SafeFiles.IsInside(r, f);
        return Within(root, full) && Within(SafeFiles.RealPath(root), SafeFiles.RealPath(full));
    }

    /// <summary>The folders of this user on this system, or under <paramref name="dataDir"/> when one is given.</summary>
    public static DesktopUserFolders Find(string? dataDir)
    {
        if (dataDir != null) return new(Path.Combine(Path.GetFullPath(dataDir), "Pictures"), Path.Combine(Path.GetFullPath(dataDir), "Videos"));
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return new(SystemFolder(Environment.SpecialFolder.MyPictures, home, "Pictures"),
                SystemFolder(Environment.SpecialFolder.MyVideos, home, OperatingSystem.IsMacOS() ? "Movies" : "Videos"));
        }
        string? configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome) || !Path.IsPathRooted(configHome)) configHome = Path.Combine(home, ".config");
        return FromUserDirs(Path.Combine(configHome, "user-dirs.dirs"), home);
    }

    /// <summary>The XDG folders of a user-dirs.dirs file; a missing or unreadable file, or a missing entry, gives ~/Pictures and ~/Videos.</summary>
    public static DesktopUserFolders FromUserDirs(string userDirsFile, string home)
    {
        string[] lines;
        // Read only as a small regular file: a pipe or a device in its place must not hold up the start.
        try { lines = (SafeFileReader.ReadAllText(userDirsFile, 64 * 1024) ?? "").Split('\n'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { lines = Array.Empty<string>(); }
        return new(UserDir(lines, "XDG_PICTURES_DIR", home) ?? Path.Combine(home, "Pictures"),
            UserDir(lines, "XDG_VIDEOS_DIR", home) ?? Path.Combine(home, "Videos"));
    }

    /// <summary>
    /// The folder of one entry of a user-dirs.dirs file (shell assignments such as <c>XDG_PICTURES_DIR="$HOME/Pictures"</c>:
    /// a quoted path that is absolute or starts with <c>$HOME</c>, backslash escaping the next character), or none
    /// when the entry is missing or its path is neither (or holds a NUL). The last assignment of the key counts, as in a shell.
    /// </summary>
    public static string? UserDir(IEnumerable<string> lines, string key, string home)
    {
        string? found = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = Unquote(line.AsSpan(key.Length + 1).Trim());
            if (value == null || value.Contains('\0')) continue; // no folder has a NUL in its name
            if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal))
                found = Path.Combine(home, value.Length > 6 ? value[6..] : "");
            else if (Path.IsPathRooted(value))
                found = value;
        }
        return found == null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(found));
    }

    /// <summary>A double-quoted value with its escapes undone, or the bare value; none when a quote is left open.</summary>
    private static string? Unquote(ReadOnlySpan<char> value)
    {
        if (value.Length == 0 || value[0] != '"') return value.ToString();
        var text = new System.Text.StringBuilder();
        for (int i = 1; i < value.Length; i++)
        {
            char c = value[i];
            if (c == '"') return text.ToString();
            if (c == '\\' && i + 1 < value.Length) c = value[++i];
            text.Append(c);
        }
        return null;
    }

    private static string SystemFolder(Environment.SpecialFolder folder, string home, string fallback)
    {
        var path = Environment.GetFolderPath(folder);
        return string.IsNullOrEmpty(path) ? Path.Combine(home, fallback) : path;
    }
}
