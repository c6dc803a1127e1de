using System.Text.Json.Nodes;

namespace SpectraCam.Vision.Custom;

/// <summary>
/// One filter of a custom mode's stack: its class name, whether it is on, and the parameter values the mode sets
/// (the others keep the filter's defaults). A filter this app does not know (<see cref="Info"/> none) is kept as the
/// file had it, so saving the mode again does not lose it.
/// </summary>
public sealed class CustomModeFilter
{
    public CustomModeFilter(FilterInfo info) : this(info.ClassName, info) { }

    internal CustomModeFilter(string type, FilterInfo? info)
    {
        Type = type;
        Info = info;
    }

    /// <summary>The filter's class name, the file's "type".</summary>
    public string Type { get; }

    /// <summary>The filter as this app knows it; none for a filter of another version of the app.</summary>
    public FilterInfo? Info { get; }

    /// <summary>Off: the filter stays in the stack but does not draw (and costs nothing).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The values the mode sets, by parameter name, each of its parameter's kind and within its range.</summary>
    public Dictionary<string, object?> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>The entry as the file had it: fields and values this app does not know are written back from here.</summary>
    internal JsonObject Raw { get; set; } = new();

    /// <summary>The value the filter draws with: the mode's, else the parameter's default.</summary>
    public object? ValueOf(FilterParameter parameter) =>
        Values.TryGetValue(parameter.Name, out var value) ? value : parameter.Default;

    /// <summary>Sets a value, brought into the parameter's range.</summary>
    public void Set(FilterParameter parameter, object? value) => Values[parameter.Name] = parameter.Clamp(value);

    public CustomModeFilter Clone()
    {
        var copy = new CustomModeFilter(Type, Info) { Enabled = Enabled, Raw = (JsonObject)Raw.DeepClone() };
        foreach (var (name, value) in Values) copy.Values[name] = value;
        return copy;
    }
}
