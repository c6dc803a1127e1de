using SpectraCam.Engine.Services;
using SpectraCam.Foundation;

namespace SpectraCam.Device;

/// <summary>
/// The user's vibration switch, kept in the settings store, and the one vibration call that respects it. The switch
/// is read from the store at its first use and written through on every change.
/// </summary>
public static class VibrationUtility
{
    private static bool? m_isEnabled;

    /// <summary>Vibration is switched on; true on a fresh install.</summary>
    public static bool Enabled
    {
        get
        {
            m_isEnabled ??= PlayerPrefsUtility.Get(PrefsKeys.VIBRATION_ENABLED, true);
            return m_isEnabled.Value;
        }
        set
        {
            PlayerPrefsUtility.Set(PrefsKeys.VIBRATION_ENABLED, value);
            m_isEnabled = value;
        }
    }

    /// <summary>Vibrates the device once, if the switch is on.</summary>
    public static void Vibrate()
    {
        if (Enabled) Handheld.Vibrate();
    }

    /// <summary>Forgets the cached switch, as a fresh process would.</summary>
    internal static void ResetForTests() => m_isEnabled = null;
}
