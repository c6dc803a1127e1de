namespace SpectraCam.Desktop.Tests.Support;

/// <summary>
/// Tests that start the engine on a headless host. The engine is one process-wide runtime, so they run one at a
/// time and never beside another collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeadlessEngineCollection
{
    public const string Name = "Headless engine";
}
