using SpectraCam.Engine.Hosting;
using SpectraCam.Foundation;
using VyTools;

namespace SpectraCam.App.Tests;

/// <summary>
/// Starts the engine headless for an app test, after putting the app's process-wide state (the persistent-object
/// registry, the object cache, cached managers, the test seams) back to how a fresh process has it.
/// </summary>
public static class AppTestHost
{
    public static HeadlessHost Start(IReadOnlyList<ISceneDefinition>? screens = null,
        SystemLanguage language = SystemLanguage.English, MemorySettingsStorage? settings = null, IAssetStore? assets = null)
    {
        ResetAppState();
        return HeadlessHost.Start(screens, settings, new ApplicationInfo
        {
            platform = RuntimePlatform.LinuxEditor,
            isEditor = true,
            systemLanguage = language,
        }, assets: assets);
    }

    public static void ResetAppState()
    {
        GameStaticData.ResetForTests();
        GameObjectExtensions.ResetForTests();
        AsyncUtility.ResetForTests();
        VyLocalizationManager.ResetForTests();
        ErrorView.ResetForTests();
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, giving worker threads real time between frames; fails
    /// after <paramref name="seconds"/> of wall-clock time.
    /// </summary>
    public static void StepUntilReal(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"Condition not met within {seconds} s");
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Screens that are empty except for what <paramref name="builds"/> puts on them, by build index.</summary>
    public static ISceneDefinition[] Screens(params Action[] builds) =>
        builds.Select((b, i) => (ISceneDefinition)new DelegateScene("screen" + i, b)).ToArray();
}
