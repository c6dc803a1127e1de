using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace SpectraCam.Vision;

/// <summary>
/// Keeps a button that takes the camera picture (share, photo, recording) from working while there is no
/// picture: on the button's scene object, it makes the button not interactable (drawn dimmed) whenever
/// <see cref="CameraManager.HasPicture"/> is false, and a tap on it then toasts the reason
/// (<see cref="CameraManager.NoPictureReason"/>), so no black or frozen picture is ever saved or shared. Without a
/// camera feed on the screen the button is left alone.
/// </summary>
public sealed class PictureGate : MonoBehaviour, IPointerClickHandler
{
    /// <summary>Screen data: the button it guards; the button on the same object when none is set.</summary>
    public Button? button;

    /// <summary>The guarded button is held back for want of a picture now.</summary>
    public bool Blocked { get; private set; }

    protected override void Awake()
    {
        if (button == null) button = gameObject.GetComponent<Button>();
    }

    protected override void Update()
    {
        var feed = CameraManager.Instance;
        bool blocked = feed != null && !feed.HasPicture;
        if (blocked == Blocked) return;
        Blocked = blocked;
        if (button.IsAlive()) button!.interactable = !blocked;
    }

    /// <summary>A tap while held back says why; otherwise the button does its work.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (Blocked) CameraManager.PictureOrSayWhy();
    }
}
