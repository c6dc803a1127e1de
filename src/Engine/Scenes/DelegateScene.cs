namespace SpectraCam.Engine;

/// <summary>A screen built by a function; handy for small screens and tests.</summary>
public sealed class DelegateScene : ISceneDefinition
{
    private readonly Action _build;
    public DelegateScene(string name, Action build) { Name = name; _build = build; }
    public string Name { get; }
    public void Build() => _build();
}
