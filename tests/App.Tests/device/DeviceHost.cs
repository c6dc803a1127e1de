using SpectraCam.Ads;
using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.Hosting;

namespace SpectraCam.App.Tests.Device;

/// <summary>Starts the engine headless with the given device fakes, on Android or in the editor, from a fresh process state.</summary>
public static class DeviceHost
{
    public static HeadlessHost Start(EngineServices services, RuntimePlatform platform = RuntimePlatform.Android,
        IReadOnlyList<ISceneDefinition>? screens = null, MemorySettingsStorage? settings = null,
        SystemLanguage language = SystemLanguage.English, IAssetStore? assets = null)
    {
        AppTestHost.ResetAppState();
        Tourch.ResetForTests();
        ToastMessage.ResetForTests();
        VibrationUtility.ResetForTests();
        AdmobController.ResetForTests();
        bool editor = platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;
        return HeadlessHost.Start(screens, settings, new ApplicationInfo { platform = platform, isEditor = editor, systemLanguage = language }, services, assets: assets);
    }
}
