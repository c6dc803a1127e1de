using System.Reflection;
using System.Text;
using MorePPEffects;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Vision.Custom;

/// <summary>
/// Every image filter of the app with its parameters: the building blocks of custom modes. A filter is a class
/// deriving from <see cref="ImageFilter"/>; its parameters are its public fields of the kinds a mode file can hold
/// (the shader fields are the filter's own business). Numbers get the ranges of <see cref="Ranges"/>.
/// </summary>
public static class FilterCatalog
{
    private static readonly Lazy<IReadOnlyList<FilterInfo>> _all = new(Build);

    /// <summary>All filters, by readable name.</summary>
    public static IReadOnlyList<FilterInfo> All => _all.Value;

    /// <summary>The filter of that class name, or none.</summary>
    public static FilterInfo? Find(string? className)
    {
        foreach (var info in All)
            if (info.ClassName == className) return info;
        return null;
    }

    /// <summary>
    /// The range of each number parameter, as far as its look stays sensible: "Class.field" first, then "field".
    /// </summary>
    private static readonly Dictionary<string, (float Min, float Max)> Ranges = new()
    {
        ["smoothness"] = (0, 1), ["darkness"] = (0, 2),
        ["CircularBlur.strength"] = (0, 5), ["CircularBlur.samples"] = (1, 32),
        ["ColoredRays.strength"] = (0, 3), ["RraysStrength"] = (0, 5), ["GraysStrength"] = (0, 5), ["BraysStrength"] = (0, 5),
        ["RraysSpeed"] = (0, 20), ["GraysSpeed"] = (0, 20), ["BraysSpeed"] = (0, 20),
        ["Rchannel"] = (0, 1), ["Gchannel"] = (0, 1), ["Bchannel"] = (0, 1),
        ["Dreamy.strength"] = (0, 1), ["Drunk.strength"] = (0, 10), ["Emboss.strength"] = (0, 2),
        ["Headache.strength"] = (0, 5), ["Headache.speed"] = (0, 30),
        ["minLimit"] = (0, 1), ["maxLimit"] = (0, 1),
        ["lensDistortion"] = (-5, 5), ["cubicDistortion"] = (-2, 2),
        ["resolutionX"] = (8, 1920), ["resolutionY"] = (8, 1920),
        ["gain"] = (0, 4), ["centreBoost"] = (0, 2), ["vignette"] = (0, 2), ["grain"] = (0, 2),
        ["noiseStrength"] = (0, 5), ["linesStrength"] = (0, 1), ["NightVision.linesAmount"] = (10, 4000),
        ["amplification"] = (0, 4), ["luminosityThreshold"] = (0, 1), ["textureOffset"] = (0, 4),
        ["speedX"] = (-5, 5), ["speedY"] = (-5, 5),
        ["tonesAmount"] = (2, 64), ["gamma"] = (0.1f, 3),
        ["blurStrength"] = (0, 5), ["RadialBlur.samples"] = (1, 64), ["centerX"] = (0, 1), ["centerY"] = (0, 1),
        ["waves"] = (0, 20), ["distortion"] = (0, 20),
        ["linesIntensity"] = (0, 1), ["linesSpeed"] = (0, 10), ["Scanner.linesAmount"] = (10, 1000),
        ["shadowStrength"] = (0, 10), ["offsetStrength"] = (0, 20), ["threshold"] = (0, 10),
        ["glowStrength"] = (0, 3), ["glowThreshold"] = (0, 1), ["glowRadius"] = (0, 0.1f),
        ["strengthX"] = (0, 5), ["strengthY"] = (0, 5), ["frequencyX"] = (0, 50), ["frequencyY"] = (0, 50),
        ["Waves.speed"] = (0, 10), ["Wiggle.speed"] = (0, 20),
        ["amplitudeX"] = (0, 100), ["amplitudeY"] = (0, 100), ["distortionX"] = (0, 10), ["distortionY"] = (0, 10),
    };

    private static IReadOnlyList<FilterInfo> Build()
    {
        var infos = new List<FilterInfo>();
        foreach (var type in typeof(ImageFilter).Assembly.GetTypes())
        {
            if (type.IsAbstract || !type.IsSubclassOf(typeof(ImageFilter)) || type.GetConstructor(Type.EmptyTypes) == null) continue;
            infos.Add(new FilterInfo(type, ParametersOf(type)));
        }
        infos.Sort((a, b) => string.Compare(a.ReadableName, b.ReadableName, StringComparison.Ordinal));
        return infos;
    }

    private static List<FilterParameter> ParametersOf(Type type)
    {
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken)); // declaration order
        // A filter made only to read its defaults: never woken, it draws nothing.
        object probe = Activator.CreateInstance(type)!;
        var parameters = new List<FilterParameter>();
        foreach (var field in fields)
        {
            ParameterKind? kind = field.FieldType == typeof(float) ? ParameterKind.Float
                : field.FieldType == typeof(int) ? ParameterKind.Int
                : field.FieldType == typeof(bool) ? ParameterKind.Bool
                : field.FieldType == typeof(Color) ? ParameterKind.Color
                : field.FieldType == typeof(Texture) ? ParameterKind.Texture
                : null;
            if (kind is not { } k) continue;
            object? value = field.GetValue(probe);
            if (k == ParameterKind.Texture) value = (value as Texture)?.name;
            var (min, max) = k is ParameterKind.Float or ParameterKind.Int ? RangeOf(type.Name, field.Name, value) : (0f, 1f);
            parameters.Add(new FilterParameter(field, k, value, min, max));
        }
        return parameters;
    }

    private static (float, float) RangeOf(string type, string field, object? value)
    {
        if (Ranges.TryGetValue(type + "." + field, out var range) || Ranges.TryGetValue(field, out range)) return range;
        // A parameter the table does not know yet (a new filter): zero to four times its default.
        float d = Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture);
        return (Math.Min(0, 4 * d), Math.Max(1, 4 * d));
    }

    /// <summary>The words of the parameters whose field names are shorthand (the colour channels).</summary>
    private static readonly Dictionary<string, string> ParameterWords = new()
    {
        ["RraysStrength"] = "Red rays strength", ["GraysStrength"] = "Green rays strength", ["BraysStrength"] = "Blue rays strength",
        ["RraysSpeed"] = "Red rays speed", ["GraysSpeed"] = "Green rays speed", ["BraysSpeed"] = "Blue rays speed",
        ["Rchannel"] = "Red", ["Gchannel"] = "Green", ["Bchannel"] = "Blue",
    };

    /// <summary>A parameter's name as words: <see cref="Readable"/>, but for the shorthand ones ("RraysStrength": "Red rays strength").</summary>
    public static string ReadableParameter(string field) => ParameterWords.TryGetValue(field, out var words) ? words : Readable(field);

    /// <summary>A class or field name as words: "ThermalVision" "Thermal vision", "tonesAmount" "Tones amount", "Shadows2D" "Shadows 2D".</summary>
    public static string Readable(string name)
    {
        var words = new StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            bool boundary = i > 0 && ((char.IsUpper(c) && char.IsLower(name[i - 1]))
                || (char.IsDigit(c) && !char.IsDigit(name[i - 1]))
                || (char.IsUpper(c) && i + 1 < name.Length && char.IsLower(name[i + 1]) && char.IsUpper(name[i - 1])));
            if (boundary) words.Append(' ');
            words.Append(words.Length == 0 ? char.ToUpperInvariant(c) : c);
        }
        // Lower-case the words after the first, except those of capitals and digits only ("3D").
        var parts = words.ToString().Split(' ');
        for (int i = 1; i < parts.Length; i++)
            if (parts[i].Any(char.IsLower)) parts[i] = char.ToLowerInvariant(parts[i][0]) + parts[i][1..];
        return string.Join(' ', parts);
    }
}
