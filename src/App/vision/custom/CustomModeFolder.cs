using SpectraCam.Engine.IO;

namespace SpectraCam.Vision.Custom;

/// <summary>
/// The folder of mode files (<c>modes/*.json</c> in the user's configuration folder). <see cref="Refresh"/> lists
/// it again and reads the files that are new or changed since, so a file copied in while the app runs appears; a
/// file that cannot be read as a mode is an entry with the reason. Saving goes through the safe file writer, so a
/// mode file is never half written. Entries are in the order of their names (then file names).
/// </summary>
public sealed class CustomModeFolder
{
    private List<CustomModeEntry> _entries = new();

    public CustomModeFolder(string path) => Path = path;

    public string Path { get; }

    public IReadOnlyList<CustomModeEntry> Entries => _entries;

    /// <summary>The modes that can be used (the entries that are not damaged), in order.</summary>
    public IEnumerable<CustomModeEntry> Usable => _entries.Where(e => e.Mode != null);

    public CustomModeEntry? Find(string? id) => id == null ? null : _entries.FirstOrDefault(e => string.Equals(e.Id, id, StringComparison.Ordinal));

    /// <summary>Lists the folder again; true when an entry came, went or changed.</summary>
    public bool Refresh()
    {
        string[] files;
        try
        {
            files = Directory.Exists(Path) ? Directory.GetFiles(Path, "*.json") : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            files = Array.Empty<string>();
        }
        var old = _entries.ToDictionary(e => e.Path, StringComparer.Ordinal);
        var entries = new List<CustomModeEntry>();
        bool changed = files.Length != _entries.Count;
        foreach (var file in files)
        {
            if (System.IO.Path.GetFileName(file).StartsWith('.')) continue; // hidden: not the user's
            var stamp = StampOf(file);
            if (old.TryGetValue(file, out var known) && known.Stamp == stamp)
            {
                entries.Add(known);
                continue;
            }
            entries.Add(Read(file, stamp));
            changed = true;
        }
        entries.Sort(Order);
        if (!changed && entries.Count == _entries.Count) return false;
        _entries = entries;
        return true;
    }

    private static int Order(CustomModeEntry a, CustomModeEntry b)
    {
        int byName = string.Compare(a.DisplayName, b.DisplayName, StringComparison.OrdinalIgnoreCase);
        return byName != 0 ? byName : string.Compare(a.FileName, b.FileName, StringComparison.Ordinal);
    }

    private static (DateTime, long) StampOf(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return (info.LastWriteTimeUtc, info.Exists ? info.Length : -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (default, -1);
        }
    }

    private static CustomModeEntry Read(string file, (DateTime, long) stamp)
    {
        var notes = new List<string>();
        try
        {
            var text = SafeFileReader.ReadAllText(file, CustomModeJson.MAX_BYTES) ?? throw new CustomModeFormatException("it is gone");
            return new CustomModeEntry(file, CustomModeJson.Read(text, notes), null, notes, stamp);
        }
        catch (CustomModeFormatException e)
        {
            return new CustomModeEntry(file, null, e.Message, notes, stamp);
        }
        catch (UnusableFileException e)
        {
            return new CustomModeEntry(file, null, "it is " + e.Why, notes, stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CustomModeEntry(file, null, "it cannot be read (" + SafeFileWriter.ReasonOf(e) + ")", notes, stamp);
        }
    }

    /// <summary>The file a mode of that name is kept in.</summary>
    public string PathFor(string name) => System.IO.Path.Combine(Path, name + ".json");

    /// <summary>
    /// Saves the mode under its name: a new file, or over <paramref name="replacing"/> (the mode being edited; a
    /// new name moves it). Refused with an <see cref="ArgumentException"/> whose message is for the user when the
    /// name is not a valid file name or another mode has it; a failed write is an <see cref="IOException"/> with the
    /// reason, and the files stay as they were.
    /// </summary>
    public CustomModeEntry Save(CustomMode mode, CustomModeEntry? replacing = null)
    {
        if (CustomModeNames.WhyNotValid(mode.Name) is { } why) throw new ArgumentException(why);
        var path = PathFor(mode.Name);
        bool sameFile = replacing != null && string.Equals(replacing.Path, path, StringComparison.OrdinalIgnoreCase);
        if (!sameFile && (File.Exists(path) || _entries.Any(e => string.Equals(e.Path, path, StringComparison.OrdinalIgnoreCase))))
            throw new ArgumentException($"There is already a mode called \"{mode.Name}\".");
        Directory.CreateDirectory(Path);
        SafeFileWriter.WriteAllText(path, CustomModeJson.Write(mode));
        if (replacing != null && !sameFile) TryDelete(replacing.Path);
        Refresh();
        return Find(System.IO.Path.GetFileNameWithoutExtension(path)) ?? throw new IOException("the saved mode file is gone");
    }

    /// <summary>Removes a mode's file.</summary>
    public void Delete(CustomModeEntry entry)
    {
        File.Delete(entry.Path);
        Refresh();
    }

    /// <summary>
    /// Takes a mode file from elsewhere (a file dropped on the window) into the folder, under its mode's name (with
    /// " 2", " 3" ... when that is taken). A file that is not a mode is refused with a
    /// <see cref="CustomModeFormatException"/>, and nothing is written.
    /// </summary>
    public CustomModeEntry Import(string source)
    {
        string text;
        try
        {
            text = SafeFileReader.ReadAllText(source, CustomModeJson.MAX_BYTES) ?? throw new CustomModeFormatException("it is gone");
        }
        catch (UnusableFileException e)
        {
            throw new CustomModeFormatException("it is " + e.Why);
        }
        var mode = CustomModeJson.Read(text);
        if (CustomModeNames.WhyNotValid(mode.Name) != null) mode.Name = "Imported mode";
        var baseName = mode.Name;
        for (int n = 2; File.Exists(PathFor(mode.Name)); n++)
            mode.Name = Shorten(baseName, $" {n}");
        Directory.CreateDirectory(Path);
        // The file is written as this app writes it: what it does not know is kept, as on any save.
        SafeFileWriter.WriteAllText(PathFor(mode.Name), CustomModeJson.Write(mode));
        Refresh();
        return Find(mode.Name)!;
    }

    private static string Shorten(string name, string suffix) =>
        (name.Length + suffix.Length > CustomModeNames.MAX_LENGTH ? name[..(CustomModeNames.MAX_LENGTH - suffix.Length)].TrimEnd() : name) + suffix;

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { SpectraCam.Engine.Debug.LogWarning($"Custom modes: the old file {path} could not be removed ({SafeFileWriter.ReasonOf(e)})"); }
    }
}
