/*
 * Converts a custom mode between JSON text and a CustomMode object. Read checks the version, the
 * name and the filter list in that order, throwing where the text cannot be a mode, and passes the
 * parameters of each recognised filter to ReadValues, which checks and clamps them. What has to
 * survive a save travels on the objects themselves: leftover top-level fields in Unknown, a
 * filter's whole entry in Raw. Write then lays the current data over copies of those. Problems
 * that do not stop the reading go to the caller's notes list, if there is one.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using SpectraCam.Engine;

namespace SpectraCam.Vision.Custom;

/// <summary>
/// The mode file, which other programs and people write too:
/// <c>{"version": 1, "name": "My scope", "filters": [{"type": "ThermalVision"}, {"type": "Posterization",
/// "enabled": true, "values": {"tonesAmount": 4, "gamma": 0.5}}]}</c>. <c>type</c> is the filter's class name,
/// <c>values</c> its parameters by field name (absent ones keep their defaults), <c>enabled</c> defaults to true.
/// Numbers are clamped into their parameter's range, colours are "#rrggbb" or "#rrggbbaa" (or [r, g, b, a] from 0
/// to 1), textures a texture's name. Whatever this app does not know (fields, values, whole filters) is kept and
/// written back, so a newer version's file survives being saved here; each thing skipped or changed while reading
/// is a note. A file that is not a mode at all throws <see cref="CustomModeFormatException"/>.
/// </summary>
public static class CustomModeJson
{
    /// <summary>Mode files are small; a larger one is not a mode file.</summary>
    public const int MAX_BYTES = 256 * 1024;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static CustomMode Read(string text, List<string>? notes = null)
    {
        JsonNode? root;
        try
        {
            // Comments and trailing commas are tolerated for hand-edited files. Skipped comments
            // are not part of the tree, so a later save drops them.
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the + 1.
            throw new CustomModeFormatException($"it is not valid JSON (line {e.LineNumber + 1}: {FirstSentence(e.Message)})");
        }
        // The text "null" parses to a null node, which fails this test just as an array or a bare
        // number does.
        if (root is not JsonObject top) throw new CustomModeFormatException("it is not a JSON object");

        // Cloned because the known fields are removed from the copy while the code below still
        // reads them from top.
        var mode = new CustomMode { Unknown = (JsonObject)top.DeepClone() };
        mode.Unknown.Remove("version");
        mode.Unknown.Remove("name");
        mode.Unknown.Remove("filters");

        if (top["version"] is { } version)
        {
            // 3 and 3.0 pass; 0, 2.5 and "3" are refused. A version above this app's own is
            // accepted. A missing or null version skips the block and leaves the mode's initial
            // one.
            if (!TryNumber(version, out var v) || v < 1 || v != Math.Floor(v)) throw new CustomModeFormatException("its \"version\" is not a whole number from 1 up");
            // Capped before the cast so that a huge number cannot overflow: 1e12 becomes
            // 2147483647.
            mode.Version = (int)Math.Min(v, int.MaxValue);
        }
        if (top["name"] is not { } name || name.GetValueKind() != JsonValueKind.String || string.IsNullOrWhiteSpace(name.GetValue<string>()))
            throw new CustomModeFormatException("it has no \"name\"");
        // Only trimmed here. Whether the name can serve as a file name is checked by
        // CustomModeFolder when it saves or imports.
        mode.Name = name.GetValue<string>().Trim();
        if (top["filters"] is not JsonArray filters) throw new CustomModeFormatException("it has no \"filters\" list");

        for (int i = 0; i < filters.Count; i++)
        {
            if (filters[i] is not JsonObject entry || entry["type"] is not { } typeNode || typeNode.GetValueKind() != JsonValueKind.String)
                throw new CustomModeFormatException($"filter {i + 1} has no \"type\"");
            var type = typeNode.GetValue<string>();
            var filter = new CustomModeFilter(type, FilterCatalog.Find(type)) { Raw = (JsonObject)entry.DeepClone() };
            // Added before the checks below, so an unrecognised filter keeps its place in the list
            // and is written back in the same order.
            mode.Filters.Add(filter);
            if (filter.Info == null)
            {
                notes?.Add($"the filter \"{type}\" is not known here, so it is skipped (and kept in the file)");
                continue;
            }
            if (entry["enabled"] is { } enabled)
            {
                if (enabled.GetValueKind() is JsonValueKind.True or JsonValueKind.False) filter.Enabled = enabled.GetValue<bool>();
                else notes?.Add($"{type}: \"enabled\" is not true or false, so the filter is on");
            }
            if (entry["values"] is JsonObject values) ReadValues(filter, values, notes);
            else if (entry["values"] != null) notes?.Add($"{type}: \"values\" is not an object, so every value is the default");
        }
        return mode;
    }

    /// <summary>
    /// Needs a filter whose Info is set; Read skips the others before calling this.
    /// </summary>
    private static void ReadValues(CustomModeFilter filter, JsonObject values, List<string>? notes)
    {
        var info = filter.Info!;
        foreach (var (key, node) in values)
        {
            var parameter = info.Parameter(key);
            if (parameter == null)
            {
                notes?.Add($"{info.ClassName}: \"{key}\" is not one of its values, so it is left alone (and kept in the file)");
                continue;
            }
            if (!TryValue(parameter, node, out var value))
            {
                // Nothing is stored in Values, so the text in Raw stays as it was and WriteFilter
                // writes it back until a value is set.
                notes?.Add($"{info.ClassName}: \"{key}\" is not {KindInWords(parameter.Kind)}, so it keeps its default");
                continue;
            }
            var clamped = parameter.Clamp(value);
            // An Int arrives from TryValue as a double, and a boxed double never equals a boxed
            // int, so it is rounded and cast first. That way 3.6 read as 4 counts as rounding and
            // gives no note, while a number moved by the range does.
            if (!Equals(clamped, parameter.Kind == ParameterKind.Int ? (object)(int)Math.Round((double)value!) : value))
                notes?.Add($"{info.ClassName}: \"{key}\" is outside {Format(parameter.Min)}..{Format(parameter.Max)}, so it is {Describe(clamped)}");
            filter.Values[key] = clamped;
        }
    }

    /// <summary>
    /// The boxed type follows the kind: float for Float, but double for Int, which is still
    /// unrounded here.
    /// </summary>
    private static bool TryValue(FilterParameter parameter, JsonNode? node, out object? value)
    {
        value = null;
        switch (parameter.Kind)
        {
            case ParameterKind.Float:
                if (!TryNumber(node, out var f)) return false;
                // Limited in double first, so 1e300 becomes float.MaxValue instead of infinity;
                // the parameter's own range is applied later by ReadValues.
                value = (float)Math.Clamp(f, float.MinValue, float.MaxValue);
                return true;
            case ParameterKind.Int:
                if (!TryNumber(node, out var n)) return false;
                value = n;
                return true;
            case ParameterKind.Bool:
                if (node?.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) return false;
                value = node.GetValue<bool>();
                return true;
            case ParameterKind.Color:
                if (!TryColor(node, out var color)) return false;
                value = color;
                return true;
            case ParameterKind.Texture:
                if (node?.GetValueKind() == JsonValueKind.Null) return true;
                if (node?.GetValueKind() != JsonValueKind.String) return false;
                value = node.GetValue<string>();
                return true;
        }
        return false;
    }

    private static bool TryNumber(JsonNode? node, out double value)
    {
        value = 0;
        if (node?.GetValueKind() != JsonValueKind.Number) return false;
        value = node.GetValue<double>();
        // A literal too large for a double, such as 1e999, can parse as infinity, so it is refused
        // here.
        return double.IsFinite(value);
    }

    private static bool TryColor(JsonNode? node, out Color color)
    {
        color = Color.white;
        // The '#' test turns away any other notation the parser might accept.
        if (node?.GetValueKind() == JsonValueKind.String) return Color.TryParseHtml(node.GetValue<string>(), out color) && node.GetValue<string>().StartsWith('#');
        if (node is not JsonArray parts || parts.Count is < 3 or > 4) return false;
        // Alpha starts at 1, so [1, 0.5, 0] gives an opaque colour.
        var c = new float[4] { 1, 1, 1, 1 };
        for (int i = 0; i < parts.Count; i++)
        {
            if (!TryNumber(parts[i], out var v)) return false;
            c[i] = (float)v;
        }
        color = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }

    /// <summary>The mode as its file's text: the known fields in a fixed order, then what the file had that this app does not know.</summary>
    public static string Write(CustomMode mode)
    {
        // The version is never lowered: a file of version 3 stays 3 even when this app's own is
        // smaller.
        var top = new JsonObject
        {
            ["version"] = Math.Max(CustomMode.VERSION, mode.Version),
            ["name"] = mode.Name,
        };
        var filters = new JsonArray();
        foreach (var filter in mode.Filters) filters.Add(WriteFilter(filter));
        top["filters"] = filters;
        // Known fields win over leftovers of the same name. The clone is needed because a JsonNode
        // can have only one parent.
        foreach (var (key, node) in mode.Unknown)
            if (!top.ContainsKey(key)) top[key] = node?.DeepClone();
        return top.ToJsonString(Indented) + "\n";
    }

    private static JsonObject WriteFilter(CustomModeFilter filter)
    {
        if (filter.Info == null) return (JsonObject)filter.Raw.DeepClone(); // another version's filter, as it came
        // Starting from the raw values keeps unrecognised keys; parameters set in Values then
        // overwrite theirs, and one found in neither stays absent, so it reads as the default.
        var values = filter.Raw["values"] is JsonObject raw ? (JsonObject)raw.DeepClone() : new JsonObject();
        foreach (var parameter in filter.Info.Parameters)
            if (filter.Values.TryGetValue(parameter.Name, out var value)) values[parameter.Name] = ValueNode(parameter, value);
        var entry = new JsonObject { ["type"] = filter.Type, ["enabled"] = filter.Enabled };
        if (values.Count > 0) entry["values"] = values;
        foreach (var (key, node) in filter.Raw)
            if (key is not ("type" or "enabled" or "values")) entry[key] = node?.DeepClone();
        return entry;
    }

    /// <summary>
    /// The casts rely on Values holding the exact boxed type of each kind. Writing a float as a
    /// float gives 0.1, not the long digits of its double.
    /// </summary>
    private static JsonNode? ValueNode(FilterParameter parameter, object? value) => parameter.Kind switch
    {
        ParameterKind.Float => JsonValue.Create((float)value!),
        ParameterKind.Int => JsonValue.Create((int)value!),
        ParameterKind.Bool => JsonValue.Create((bool)value!),
        ParameterKind.Color => JsonValue.Create(Hex((Color)value!)),
        _ => value is string name ? JsonValue.Create(name) : null,
    };

    /// <summary>"#rrggbb", or "#rrggbbaa" when not opaque.</summary>
    public static string Hex(Color color)
    {
        // For example 0.5 gives 127.5, which rounds to 128 and prints as 80.
        int R(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        var hex = $"#{R(color.r):x2}{R(color.g):x2}{R(color.b):x2}";
        // Opacity is judged after rounding, so an alpha of 0.999 counts as opaque and adds no
        // digits.
        return R(color.a) == 255 ? hex : hex + $"{R(color.a):x2}";
    }

    private static string KindInWords(ParameterKind kind) => kind switch
    {
        ParameterKind.Float or ParameterKind.Int => "a number",
        ParameterKind.Bool => "true or false",
        ParameterKind.Color => "a colour (\"#rrggbb\")",
        _ => "a texture's name",
    };

    private static string Describe(object? value) => value switch
    {
        float f => Format(f),
        int i => i.ToString(CultureInfo.InvariantCulture),
        Color c => Hex(c),
        _ => value?.ToString() ?? "none",
    };

    /// <summary>
    /// At most three decimals and always a point, whatever the system's language: 0.5 stays 0.5 and
    /// 2 has no decimals.
    /// </summary>
    private static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Parser messages go on with position details after the first sentence; the caller gives the
    /// line itself, so the rest is cut.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..end] : message.TrimEnd('.');
    }
}
