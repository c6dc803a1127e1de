using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Device;

/// <summary>
/// Takes its scene object away on a device without a camera light (a desktop), so the torch button is not there
/// rather than there and doing nothing.
/// </summary>
public sealed class HiddenWithoutFlashlight : MonoBehaviour
{
    protected override void Awake()
    {
        if (!SystemInfo.hasFlashlight) gameObject.SetActive(false);
    }
}
