using SpectraCam.App.Tests.Device;
using SpectraCam.Audio;
using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;
using SpectraCam.Screens;

namespace SpectraCam.App.Tests.Flows;

/// <summary>The play screen on a device with and without a camera light.</summary>
public class DesktopPlatformTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    public void TheTorchButtonIsThereOnlyWhereThereIsALight(RuntimePlatform platform, bool hasFlashlight)
    {
        EscapeBehaviour.ResetStack();
        AudioManager.ResetForTests();
        var settings = new MemorySettingsStorage { Text = "{\"PrivacyPolicyAccepted\": {\"int\": 1}}" };
        var host = DeviceHost.Start(new FakeServices
            {
                Cameras = FakeCameraBackend.BackAndFront(), Permissions = new FakePermissionBridge().Permit(Permission.Camera),
            }, platform, Scenes.AppScreens.All(), settings, hasFlashlight: hasFlashlight);
        host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 1, maxSeconds: 1);
        host.StepSeconds(1.2f);
        host.Tap("PlayButton");
        host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 2);
        host.StepSeconds(0.5f);

        var torch = SceneLookup.Find("TorchButton")!;
        Assert.Equal(hasFlashlight, torch.activeInHierarchy);
        host.PressKey(KeyCode.F);
        host.StepFrames(2);
        Assert.Equal(hasFlashlight, Tourch.isInit);
        // The rest of the bottom bar is there either way.
        Assert.True(SceneLookup.Find("LevelButton")!.activeInHierarchy);
    }
}
