using SpectraCam.Engine.Hosting;
using VyTools;

namespace SpectraCam.App.Tests.Localization;

/// <summary>A folder of text resources written by the test, and a text source on a headless engine that reads them.</summary>
public abstract class TextSourceFixture : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("texts-").FullName;
    protected HeadlessHost Host { get; private set; } = null!;

    protected TextSourceFixture() => StartOn(SystemLanguage.English);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Starts the engine afresh on a device set to <paramref name="language"/>, reading this fixture's resources.</summary>
    protected void StartOn(SystemLanguage language)
    {
        Host = AppTestHost.Start(AppTestHost.Screens(() => { }, () => { }), language, assets: new FolderAssetStore(_root));
    }

    /// <summary>Writes the resource <paramref name="name"/> with <paramref name="entries"/> inside a root element.</summary>
    protected void WriteEntries(string name, string entries) =>
        WriteRaw(name, "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Texts>\n" + entries + "\n</Texts>\n");

    protected void WriteRaw(string name, string content) => File.WriteAllText(Path.Combine(_root, name + ".xml"), content);

    protected static VyTextSource Source(string resource, bool runtimeLanguage = true, string? language = null)
    {
        var source = new GameObject("Texts").AddComponent<VyTextSource>();
        source.resource = resource;
        source.runtimeLanguageDefinition = runtimeLanguage;
        source.language = language;
        return source;
    }

    protected IEnumerable<string> Infos => Host.Log.Messages(LogType.Log);
}
