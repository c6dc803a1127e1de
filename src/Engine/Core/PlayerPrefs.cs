using System.Text.Json;
using SpectraCam.Engine.IO;

namespace SpectraCam.Engine;

/// <summary>The settings store: int, float and string values under string keys; a missing key reads as the default.</summary>
public static class PlayerPrefs
{
    private static SettingsStore S => EngineRuntime.Current.Settings;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.Set(key, value);
    public static void SetFloat(string key, float value) => S.Set(key, value);
    public static void SetString(string key, string value) => S.Set(key, value ?? "");
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes pending changes now instead of at the end of the frame.</summary>
    public static void Save() => S.Flush();

    /// <summary>
    /// The next problem with the settings file that the user should be told of (each kind once a run), or false.
    /// The engine only keeps them: the app reads them and shows them its own way.
    /// </summary>
    public static bool TryTakeProblem(out SettingsProblem problem) => S.TryTakeProblem(out problem);

}
