using SpectraCam.Vision;
using SpectraCam.Vision.Custom;

namespace SpectraCam.Desktop.Processing;

/// <summary>The looks <c>process --mode NAME</c> knows, found by name in one place.</summary>
public static class ProcessModes
{
    /// <summary>The app's six modes by their names.</summary>
    public static IReadOnlyList<ProcessMode> BuiltIn { get; } =
        [.. Enum.GetValues<ModeManager.Mode>().Select(mode => new ProcessMode(mode.ToString(), mode))];

    /// <summary>
    /// The look named <paramref name="name"/> (case does not matter), or none. The one lookup of a mode's name: the
    /// app's six first, then the user's own modes in <paramref name="modesFolder"/>, by the name the user gave or
    /// by the file's name (without ".json"). A user's mode is processed through a render camera of its own with
    /// its filters, as the app shows it, and its outputs are named after its file. A damaged mode file of that name
    /// is a <see cref="ProcessOptionsException"/> that says why.
    /// </summary>
    public static ProcessMode? Find(string name, string? modesFolder = null)
    {
        var builtIn = BuiltIn.FirstOrDefault(mode => string.Equals(mode.Name, name, StringComparison.OrdinalIgnoreCase));
        if (builtIn != null || modesFolder == null) return builtIn;
        var entry = UserModes(modesFolder).FirstOrDefault(e => string.Equals(e.DisplayName, name, StringComparison.OrdinalIgnoreCase))
            ?? UserModes(modesFolder).FirstOrDefault(e => string.Equals(e.Id, name, StringComparison.OrdinalIgnoreCase));
        if (entry == null) return null;
        if (entry.Mode is not { } mode) throw new ProcessOptionsException($"--mode: the mode file {entry.Path} is damaged: {entry.Damage}");
        return new ProcessMode(entry.Id, ModeManager.Mode.Heat, parent => CustomModeCameras.Build(mode, parent, "ProcessCamera:" + entry.Id));
    }

    /// <summary>The names a user can give, for messages and the usage text: the six, then the user's own modes.</summary>
    public static IEnumerable<string> Names => BuiltIn.Select(mode => mode.Name);

    /// <summary>The six and the usable modes of the folder, for a message.</summary>
    public static IEnumerable<string> NamesWith(string? modesFolder) =>
        modesFolder == null ? Names : Names.Concat(UserModes(modesFolder).Where(e => e.Mode != null).Select(e => e.DisplayName));

    private static IReadOnlyList<CustomModeEntry> UserModes(string folder)
    {
        var modes = new CustomModeFolder(folder);
        modes.Refresh();
        return modes.Entries;
    }
}
