using SpectraCam.Ads;
using SpectraCam.App.Tests.Device;
using SpectraCam.Audio;
using SpectraCam.Engine.Hosting;
using SpectraCam.Scenes;
using SpectraCam.Screens;

namespace SpectraCam.App.Tests.Reliability;

/// <summary>The whole app on a headless engine, started as a user starts it, and one walk through all of it.</summary>
internal static class AppRun
{
    /// <summary>
    /// The app's screens on a fresh device, or on one where the privacy policy was accepted before; in the editor, or
    /// on a phone with these device services.
    /// </summary>
    public static HeadlessHost StartApp(bool firstStart = true, EngineServices? phone = null, IAssetStore? assets = null)
    {
        EscapeBehaviour.ResetStack();
        AudioManager.ResetForTests();
        var settings = new MemorySettingsStorage { Text = firstStart ? null : "{\"PrivacyPolicyAccepted\": {\"int\": 1}}" };
        if (phone != null) return DeviceHost.Start(phone, screens: AppScreens.All(), settings: settings, assets: assets);
        AdmobController.ResetForTests();
        return AppTestHost.Start(AppScreens.All(), settings: settings, assets: assets);
    }

    /// <summary>The scene object of that name or path, which must be there.</summary>
    public static GameObject Find(string nameOrPath) => SceneLookup.Find(nameOrPath) ?? throw new InvalidOperationException($"no '{nameOrPath}'");

    private static int Active => SceneManager.GetActiveScene().buildIndex;

    /// <summary>Consent, the start screen, the play screen and its mode window, then the back key out of everything.</summary>
    public static void RunThroughTheApp(HeadlessHost host)
    {
        host.StepSeconds(ConsentScreen.FADE_IN_TIME + 0.05f);
        host.Tap("PortraitWindow/OkButton");
        host.StepUntil(() => Active == 1, maxSeconds: 1);
        host.StepSeconds(1.2f); // the intro
        host.Tap("PlayButton");
        host.StepUntil(() => Active == 2);
        host.StepSeconds(FadeOverlay.FADE_TIME + 0.05f);
        host.Tap("ModesButton");
        host.StepSeconds(0.3f);
        Assert.True(host.Find("ModeWindow") is { activeInHierarchy: true });
        host.PressBack();
        host.StepSeconds(0.3f);
        Assert.False(host.Find("ModeWindow") is { activeInHierarchy: true });
        host.PressBack();
        host.StepUntil(() => Active == 1);
        host.StepSeconds(1.2f);
        host.Tap("SoundButton");
        host.Tap("MusicButton");
        host.PressBack();
        host.Step();
        Assert.True(host.Runtime.IsQuitRequested);
    }
}
