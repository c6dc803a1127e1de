namespace SpectraCam.Vision.Custom;

/// <summary>
/// A mode's name is also its file's name (with ".json"), so it must be a plain file name on every system: this
/// says why a name is not one, in words for the user.
/// </summary>
public static class CustomModeNames
{
    public const int MAX_LENGTH = 64;

    private const string FORBIDDEN = "/\\:*?\"<>|";

    /// <summary>Why <paramref name="name"/> cannot name a mode; none when it can.</summary>
    public static string? WhyNotValid(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "Give the mode a name.";
        if (name.Length > MAX_LENGTH) return $"A name has at most {MAX_LENGTH} characters.";
        if (name != name.Trim()) return "A name cannot start or end with a space.";
        if (name.StartsWith('.')) return "A name cannot start with a dot.";
        if (name.EndsWith('.')) return "A name cannot end with a dot.";
        foreach (char c in name)
        {
            if (FORBIDDEN.Contains(c)) return $"A name cannot hold the character {c}.";
            if (char.IsControl(c)) return "A name cannot hold control characters.";
        }
        return null;
    }
}
