using SpectraCam.Engine;

namespace SpectraCam.Foundation;

/// <summary>
/// A typed facade over the settings store. It accepts exactly four value types: bool, int, float and string.
/// Bools are stored as the ints 1 and 0 and read back as true only for a stored 1. The kind of value is decided by
/// the run-time type of the default or the value, so neither may be null.
/// </summary>
public static class PlayerPrefsUtility
{
    private static readonly Type BOOL = typeof(bool);
    private static readonly Type INT = typeof(int);
    private static readonly Type FLOAT = typeof(float);
    private static readonly Type STRING = typeof(string);

    /// <summary>
    /// Reads the value under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing.
    /// Left out, the default is the type's empty value; a string read needs an explicit default.
    /// </summary>
    public static T Get<T>(string key, T defaultValue = default!)
    {
        var type = TypeOf(defaultValue, nameof(defaultValue));
        AssertType(type);
        object value;
        if (type == BOOL) value = PlayerPrefs.GetInt(key, (bool)(object)defaultValue! ? 1 : 0) == 1;
        else if (type == INT) value = PlayerPrefs.GetInt(key, (int)(object)defaultValue!);
        else if (type == FLOAT) value = PlayerPrefs.GetFloat(key, (float)(object)defaultValue!);
        else value = PlayerPrefs.GetString(key, (string)(object)defaultValue!);
        return (T)value;
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; a bool as 1 or 0.</summary>
    public static void Set<T>(string key, T value)
    {
        var type = TypeOf(value, nameof(value));
        AssertType(type);
        if (type == BOOL) PlayerPrefs.SetInt(key, (bool)(object)value! ? 1 : 0);
        else if (type == INT) PlayerPrefs.SetInt(key, (int)(object)value!);
        else if (type == FLOAT) PlayerPrefs.SetFloat(key, (float)(object)value!);
        else PlayerPrefs.SetString(key, (string)(object)value!);
    }

    /// <summary>Returns quietly for the four accepted types (matched exactly, no conversions); throws otherwise.</summary>
    public static void AssertType(Type type)
    {
        if (type == BOOL || type == INT || type == FLOAT || type == STRING) return;
        throw new Exception("PlayerPrefs for type " + type.Name + " are NOT SUPPORTED.");
    }

    private static Type TypeOf<T>(T value, string argument) =>
        value?.GetType() ?? throw new ArgumentNullException(argument, "The settings facade takes the value type from this argument, so it cannot be null.");
}
