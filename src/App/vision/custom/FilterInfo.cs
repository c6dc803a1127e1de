namespace SpectraCam.Vision.Custom;

/// <summary>One filter a custom mode can stack: its class (whose name is the mode file's "type"), a readable name and its parameters.</summary>
public sealed class FilterInfo
{
    internal FilterInfo(Type type, IReadOnlyList<FilterParameter> parameters)
    {
        Type = type;
        ReadableName = FilterCatalog.Readable(type.Name);
        Parameters = parameters;
    }

    public Type Type { get; }
    public string ClassName => Type.Name;
    public string ReadableName { get; }
    public IReadOnlyList<FilterParameter> Parameters { get; }

    public FilterParameter? Parameter(string name)
    {
        foreach (var p in Parameters)
            if (p.Name == name) return p;
        return null;
    }
}
