using SpectraCam.Ads;
using SpectraCam.Device;
using SpectraCam.Engine;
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
        SystemLanguage language = SystemLanguage.English, IAssetStore? assets = null, bool hasFlashlight = true)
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
        }, services, assets: assets);
    }

    /// <summary>
    /// The real screens on an Android phone with these cameras and the camera permission granted, for a user who
    /// accepted the privacy policy on an earlier run: walked from the start screen to the play screen at rest.
    /// </summary>
    public static HeadlessHost OpenPlayScreen(FakeCameraBackend cameras, RecordingGraphicsDevice device,
        SystemLanguage language = SystemLanguage.English)
    {
        EscapeBehaviour.ResetStack();
        AudioManager.ResetForTests();
        var settings = new MemorySettingsStorage { Text = "{\"PrivacyPolicyAccepted\": {\"int\": 1}}" };
        var permissions = new FakePermissionBridge().Permit(Permission.Camera);
        var host = Start(new FakeServices { Cameras = cameras, Permissions = permissions, Graphics = device },
            RuntimePlatform.Android, AppScreens.All(), settings, language);
        host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 1, maxSeconds: 1);
        host.StepSeconds(1.2f); // the intro
        host.Tap("PlayButton");
        host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 2);
        host.StepSeconds(FadeOverlay.FADE_TIME + 0.05f);
        return host;
    }
}
