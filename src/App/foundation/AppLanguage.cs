using SpectraCam.Engine;

namespace SpectraCam.Foundation;

/// <summary>
/// The language the app speaks: the one chosen in the preferences, else the device's. A choice takes hold on the
/// next screen built (the preferences build the current one again).
/// </summary>
public static class AppLanguage
{
    /// <summary>The languages one can choose, by the code stored in the settings, in the preferences' order.</summary>
    public static readonly (string Code, SystemLanguage Language)[] Choices =
    [
        ("en", SystemLanguage.English), ("ru", SystemLanguage.Russian), ("zh", SystemLanguage.ChineseSimplified),
        ("ja", SystemLanguage.Japanese), ("de", SystemLanguage.German), ("pt", SystemLanguage.Portuguese),
    ];

    /// <summary>The stored choice's code; empty: automatic (the device's language).</summary>
    public static string Chosen
    {
        get
        {
            var code = PlayerPrefsUtility.Get(PrefsKeys.LANGUAGE, "");
            return Choices.Any(c => c.Code == code) ? code : "";
        }
        set => PlayerPrefsUtility.Set(PrefsKeys.LANGUAGE, Choices.Any(c => c.Code == value) ? value : "");
    }

    public static SystemLanguage Current
    {
        get
        {
            var code = Chosen;
            return code.Length == 0 ? Application.systemLanguage : Choices.First(c => c.Code == code).Language;
        }
    }
}
