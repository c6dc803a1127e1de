using System.Text.Json.Nodes;

namespace SpectraCam.Vision.Custom;

/// <summary>
/// A vision mode a user made: a name and a stack of filters that run one after another over the camera picture,
/// each taking the previous one's picture. Kept as a small JSON file (<see cref="CustomModeJson"/>).
/// </summary>
public sealed class CustomMode
{
    /// <summary>The file format's version this app writes.</summary>
    public const int VERSION = 1;

    public string Name { get; set; } = "";

    public List<CustomModeFilter> Filters { get; } = new();

    /// <summary>The format version the file declared (a newer app's file keeps its number when saved back).</summary>
    public int Version { get; internal set; } = VERSION;

    /// <summary>Top-level fields of the file this app does not know, written back as they were.</summary>
    internal JsonObject Unknown { get; set; } = new();

    /// <summary>The filters this app can draw that are switched on.</summary>
    public int DrawnFilterCount => Filters.Count(f => f.Info != null && f.Enabled);

    public CustomMode Clone()
    {
        var copy = new CustomMode { Name = Name, Version = Version, Unknown = (JsonObject)Unknown.DeepClone() };
        foreach (var filter in Filters) copy.Filters.Add(filter.Clone());
        return copy;
    }
}
