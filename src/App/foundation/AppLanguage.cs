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
            return IndexOf(code) >= 0 ? code : "";
        }
        set => PlayerPrefsUtility.Set(PrefsKeys.LANGUAGE, IndexOf(value) >= 0 ? value : "");
    }

    // Read every frame by the desktop host: a plain loop, nothing allocated.
    private static int IndexOf(string code)
    {
        for (int i = 0; i < Choices.Length; i++)
            if (Choices[i].Code == code) return i;
        return -1;
    }

    public static SystemLanguage Current
    {
        get
        {
            int i = IndexOf(PlayerPrefsUtility.Get(PrefsKeys.LANGUAGE, ""));
            return i < 0 ? Application.systemLanguage : Choices[i].Language;
        }
    }
}
