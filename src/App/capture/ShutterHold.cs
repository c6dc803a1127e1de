using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace SpectraCam.Capture;

/// <summary>
/// The shutter's long press: held for <see cref="HOLD_SECONDS"/>, it takes a burst (<see cref="PhotoShutter.LongPress"/>)
/// at once, while the finger is still down; a shorter press is the shutter's own click.
/// </summary>
public sealed class ShutterHold : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float HOLD_SECONDS = 0.5f;

    /// <summary>Screen data: the shutter.</summary>
    public PhotoShutter? shutter;

    private float _downAt = -1;

    public void OnPointerDown(PointerEventData eventData) => _downAt = Time.unscaledTime;

    public void OnPointerUp(PointerEventData eventData) => _downAt = -1;

    protected override void Update()
    {
        if (_downAt < 0 || Time.unscaledTime - _downAt < HOLD_SECONDS) return;
        _downAt = -1;
        shutter?.LongPress();
    }
}
