using SpectraCam.App.Tests.Device;
using SpectraCam.Device;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;

namespace SpectraCam.App.Tests.Flows;

/// <summary>The play screen on a device with and without a camera light.</summary>
public class DesktopPlatformTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    public void TheTorchButtonIsThereOnlyWhereThereIsALight(RuntimePlatform platform, bool hasFlashlight)
    {
        var host = DeviceHost.OpenPlayScreen(new FakeServices
            {
                Cameras = FakeCameraBackend.BackAndFront(), Permissions = new FakePermissionBridge().Permit(Permission.Camera),
            }, platform, hasFlashlight: hasFlashlight);
        host.StepSeconds(0.15f);

        // The button exists in both cases and is only hidden without a light, so the lookup
        // succeeds either way.
        var torch = SceneLookup.Find("TorchButton")!;
        Assert.Equal(hasFlashlight, torch.activeInHierarchy);
        host.PressKey(KeyCode.F);
        host.StepFrames(2);
        // The key must not get round the hidden button: without a light, pressing F leaves the
        // torch class uninitialised.
        Assert.Equal(hasFlashlight, Tourch.isInit);
        // The rest of the bottom bar is there either way.
        Assert.True(SceneLookup.Find("LevelButton")!.activeInHierarchy);
    }
}
