namespace SpectraCam.Vision.Custom;

/// <summary>
/// One file of the modes folder as the app read it: a mode (with notes on what was skipped or changed while
/// reading), or the reason it is damaged. Its <see cref="Id"/> is the file's name without ".json".
/// </summary>
public sealed class CustomModeEntry
{
    internal CustomModeEntry(string path, CustomMode? mode, string? damage, IReadOnlyList<string> notes, (DateTime, long) stamp)
    {
        Path = path;
        Mode = mode;
        Damage = damage;
        Notes = notes;
        Stamp = stamp;
    }

    public string Path { get; }
    public string Id => System.IO.Path.GetFileNameWithoutExtension(Path);
    public string FileName => System.IO.Path.GetFileName(Path);

    /// <summary>The mode; none when the file is damaged.</summary>
    public CustomMode? Mode { get; }

    /// <summary>Why the file could not be read as a mode; none when it could.</summary>
    public string? Damage { get; }

    public IReadOnlyList<string> Notes { get; }

    /// <summary>The mode's name, or for a damaged file the file's.</summary>
    public string DisplayName => Mode?.Name ?? Id;

    /// <summary>The file's last write time and length when read: a change of either reads it again.</summary>
    internal (DateTime, long) Stamp { get; }
}
