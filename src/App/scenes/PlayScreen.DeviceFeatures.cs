using SpectraCam.Device;
using SpectraCam.Engine.UI;

namespace SpectraCam.Scenes;

public sealed partial class PlayScreen
{
    // The torch button goes where there is no camera light.
    partial void BuildDeviceFeatures(Button torchButton) => torchButton.gameObject.AddComponent<HiddenWithoutFlashlight>();
}
