using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace SpectraCam.Capture;

/// <summary>
/// What the play screen shows of the virtual camera: the button's icon lit while it is on, and the small "LIVE"
/// marker over the picture meanwhile. One per play screen, beside the sender.
/// </summary>
public sealed class VirtualCameraView : MonoBehaviour
{
    /// <summary>Screen data.</summary>
    public VirtualCameraSender? sender;
    public Image? buttonIcon;
    public Color iconOn = Color.white;
    public Color iconOff = Color.white;
    /// <summary>Screen data: the marker over the picture.</summary>
    public GameObject? liveMarker;

    protected override void Update()
    {
        bool on = sender != null && sender.IsOn;
        if (buttonIcon != null)
        {
            var color = on ? iconOn : iconOff;
            if (buttonIcon.color != color) buttonIcon.color = color;
        }
        if (liveMarker != null && liveMarker.activeSelf != on) liveMarker.SetActive(on);
    }
}
