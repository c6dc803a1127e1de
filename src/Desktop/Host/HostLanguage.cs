using SpectraCam.Desktop.Cameras;
using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine;

namespace SpectraCam.Desktop.Host;

/// <summary>Language codes (en, ru_RU.UTF-8, zh-TW, ...) as the device languages the app knows.</summary>
public static class HostLanguage
{
    private static readonly Dictionary<string, SystemLanguage> Codes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = SystemLanguage.English, ["ru"] = SystemLanguage.Russian, ["de"] = SystemLanguage.German,
        ["pt"] = SystemLanguage.Portuguese, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean,
        ["zh"] = SystemLanguage.ChineseSimplified, ["fr"] = SystemLanguage.French, ["es"] = SystemLanguage.Spanish,
        ["it"] = SystemLanguage.Italian, ["pl"] = SystemLanguage.Polish, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["nl"] = SystemLanguage.Dutch, ["ar"] = SystemLanguage.Arabic,
    };

    // Chinese regions and scripts that write traditional characters.
    private static readonly string[] Traditional = ["tw", "hk", "mo", "hant"];

    /// <summary>
    /// The language of a code such as <c>ru</c>, <c>ru_RU.UTF-8</c>, <c>zh-Hant</c> or a language name such as
    /// <c>Russian</c>; none when it is not one the app can meet.
    /// </summary>
    public static SystemLanguage? FromCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        code = code.Trim();
        // ru_RU.UTF-8@euro: the encoding and the modifier say nothing about the language.
        int cut = code.IndexOfAny(['.', '@']);
        if (cut >= 0) code = code[..cut];
        if (code.Length == 0) return null;
        // A language's name only: the parser would also read numbers and lists ("English,Russian") as another one.
        if (code.All(char.IsAsciiLetter) && Enum.TryParse<SystemLanguage>(code, ignoreCase: true, out var named)
            && named != SystemLanguage.Unknown && Enum.IsDefined(named))
            return named;
        if (code is "C" or "POSIX") return SystemLanguage.English;

        var parts = code.Split('_', '-');
        if (!Codes.TryGetValue(parts[0], out var language)) return null;
        if (language == SystemLanguage.ChineseSimplified
            && parts.Skip(1).Any(p => Traditional.Contains(p, StringComparer.OrdinalIgnoreCase)))
            return SystemLanguage.ChineseTraditional;
        return language;
    }

    /// <summary>
    /// The device language from the locale variables in the order the C library reads them for messages
    /// (LC_ALL, then LC_MESSAGES, then LANG); English when none is set or none is known.
    /// </summary>
    public static SystemLanguage FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = variable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return FromCode(value) ?? SystemLanguage.English;
        }
        return SystemLanguage.English;
    }
}
