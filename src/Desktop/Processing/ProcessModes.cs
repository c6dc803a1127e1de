using SpectraCam.Vision;

namespace SpectraCam.Desktop.Processing;

/// <summary>The looks <c>process --mode NAME</c> knows, found by name in one place.</summary>
public static class ProcessModes
{
    /// <summary>The app's six modes by their names.</summary>
    public static IReadOnlyList<ProcessMode> BuiltIn { get; } =
        [.. Enum.GetValues<ModeManager.Mode>().Select(mode => new ProcessMode(mode.ToString(), mode))];

    /// <summary>
    /// The look named <paramref name="name"/> (case does not matter), or none. The one lookup of a mode's name: a
    /// kind of look the app gains (modes of the user's own) is found here too.
    /// </summary>
    public static ProcessMode? Find(string name) =>
        BuiltIn.FirstOrDefault(mode => string.Equals(mode.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The names a user can give, for messages and the usage text.</summary>
    public static IEnumerable<string> Names => BuiltIn.Select(mode => mode.Name);
}
