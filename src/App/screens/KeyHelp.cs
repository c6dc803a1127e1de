using SpectraCam.Engine;

namespace SpectraCam.Screens;

/// <summary>
/// Every key of the app with what it does, by screen: the one list that the keys overlay (F1 or ?) shows and the
/// user's guide's key table is made from. A line shows on a screen only while one of its keys is answered there
/// (<see cref="IAnswersKeys"/>): no flashlight key where there is no flashlight.
/// </summary>
public static class KeyHelp
{
    /// <summary>A line on every screen.</summary>
    public const string AnyScreen = "";

    /// <summary>The keys of one line as printed, the keys it stands for, the text that says what they do, and its screen.</summary>
    public sealed record Line(string Keys, KeyCode[] Codes, string TextKey, string Screen = AnyScreen);

    /// <summary>The keys of the window around the app: the host takes them, every screen has them.</summary>
    public static readonly KeyCode[] WindowKeys = [KeyCode.F11];

    public static readonly Line[] Lines =
    [
        new("F1, ?", [KeyCode.F1], "keyHelp"),
        new("F11", [KeyCode.F11], "keyFullScreen"),
        new("Esc", [KeyCode.Escape], "keyCloseApp", "Consent"),
        new("Esc", [KeyCode.Escape], "keyCloseApp", "Start"),
        new("Enter, Space", [KeyCode.Return, KeyCode.Space], "keyStart", "Start"),
        new("P", [KeyCode.P], "keyPreferences", "Start"),
        new("Esc", [KeyCode.Escape], "keyBack", "Play"),
        new("1 … 6", [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6], "keyModeNumbers", "Play"),
        new("7, 8, 9", [KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9], "keyCustomModes", "Play"),
        new("M", [KeyCode.M], "keyModeWindow", "Play"),
        new("L", [KeyCode.L], "keyLevel", "Play"),
        new("F", [KeyCode.F], "keyTorch", "Play"),
        new("C", [KeyCode.C], "keySwitchCamera", "Play"),
        new("S", [KeyCode.S], "keyShare", "Play"),
        new("V", [KeyCode.V], "keySplit", "Play"),
        new("A", [KeyCode.A], "keySheet", "Play"),
        new("X", [KeyCode.X], "keyMirror", "Play"),
        new("Enter, Space", [KeyCode.Return, KeyCode.Space], "keyShutter", "Play"),
        new("T", [KeyCode.T], "keyTimer", "Play"),
        new("B", [KeyCode.B], "keyBurst", "Play"),
        new("R", [KeyCode.R], "keyRecord", "Play"),
        new("N", [KeyCode.N], "keyMicrophone", "Play"),
        new("W", [KeyCode.W], "keyVirtualCamera", "Play"),
        new("P", [KeyCode.P], "keyPreferences", "Play"),
        new("Tab, Shift+Tab", [KeyCode.Tab], "keyTabFocus", "Play"),
        new("Left, Right", [KeyCode.LeftArrow, KeyCode.RightArrow], "keySliderStep", "Play"),
        new("Left, Right", [KeyCode.LeftArrow, KeyCode.RightArrow], "keyGalleryStep", "Play"),
    ];

    /// <summary>The lines of a screen whose keys it answers to now, in the list's order.</summary>
    public static IEnumerable<Line> LinesFor(string screen, IReadOnlySet<KeyCode> answered) =>
        Lines.Where(l => (l.Screen == AnyScreen || l.Screen == screen) && l.Codes.Any(answered.Contains));

    /// <summary>The keys the components of the active screens answer to now, with the window's own.</summary>
    public static HashSet<KeyCode> Answered()
    {
        var keys = new HashSet<KeyCode>(WindowKeys);
        foreach (var answers in Engine.Object.FindObjectsOfType<IAnswersKeys>())
            if (answers is Behaviour { isActiveAndEnabled: true }) answers.AddAnsweredKeys(keys);
        return keys;
    }

    /// <summary>The user's guide's key table, with the texts of <paramref name="text"/> (the English ones there).</summary>
    public static string MarkdownTable(Func<string, string> text)
    {
        var table = new System.Text.StringBuilder("| Key | Screen | What it does |\n|---|---|---|\n");
        foreach (var line in Lines)
            table.Append($"| {line.Keys} | {(line.Screen == AnyScreen ? "every screen" : line.Screen.ToLowerInvariant())} | {text(line.TextKey)} |\n");
        return table.ToString();
    }
}
