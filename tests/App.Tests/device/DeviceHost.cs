using SpectraCam.Ads;
using SpectraCam.Device;
using SpectraCam.Audio;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Scenes;
using SpectraCam.Screens;

namespace SpectraCam.App.Tests.Device;

/// <summary>Starts the engine headless with the given device fakes, on Android or in the editor, from a fresh process state.</summary>
public static class DeviceHost
{
    public static HeadlessHost Start(EngineServices services, RuntimePlatform platform = RuntimePlatform.Android,
        IReadOnlyList<ISceneDefinition>? screens = null, MemorySettingsStorage? settings = null,
        SystemLanguage language = SystemLanguage.English, IAssetStore? assets = null, bool hasFlashlight = true,
        string? configPath = null)
    {
        AppTestHost.ResetAppState();
        Tourch.ResetForTests();
        ToastMessage.ResetForTests();
        VibrationUtility.ResetForTests();
        AdmobController.ResetForTests();
        bool editor = platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;
        return HeadlessHost.Start(screens, settings, new ApplicationInfo
        {
            platform = platform, isEditor = editor, systemLanguage = language, hasFlashlight = hasFlashlight,
            // A folder of its own each time (made only when something is saved), so no test sees another's modes.
            configPath = configPath ?? Path.Combine(Path.GetTempPath(), "spectracam-config-" + Guid.NewGuid().ToString("N")),
        }, services, assets: assets);
    }

    /// <summary>
    /// The real screens on an Android phone with these cameras and the camera permission granted, for a user who
    /// accepted the privacy policy on an earlier run: walked from the start screen to the play screen at rest.
    /// </summary>
    public static HeadlessHost OpenPlayScreen(FakeCameraBackend cameras, RecordingGraphicsDevice device,
        SystemLanguage language = SystemLanguage.English) =>
        OpenPlayScreen(new FakeServices { Cameras = cameras, Permissions = new FakePermissionBridge().Permit(Permission.Camera), Graphics = device },
            language: language);

    /// <summary>
    /// The real screens with these devices, for a user with these settings (default: the privacy policy accepted
    /// on an earlier run): walked from the start screen to the play screen, just after its fade-in.
    /// </summary>
    public static HeadlessHost OpenPlayScreen(FakeServices services, RuntimePlatform platform = RuntimePlatform.Android,
        MemorySettingsStorage? settings = null, SystemLanguage language = SystemLanguage.English, bool hasFlashlight = true,
        string? configPath = null)
    {
        EscapeBehaviour.ResetStack();
        AudioManager.ResetForTests();
        settings ??= new MemorySettingsStorage { Text = "{\"PrivacyPolicyAccepted\": {\"int\": 1}}" };
        var host = Start(services, platform, AppScreens.All(), settings, language, hasFlashlight: hasFlashlight, configPath: configPath);
        host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 1, maxSeconds: 1);
        host.StepSeconds(1.2f); // the intro
        host.Tap("PlayButton");
        host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 2);
        host.StepSeconds(FadeOverlay.FADE_TIME + 0.05f);
        return host;
    }
}
