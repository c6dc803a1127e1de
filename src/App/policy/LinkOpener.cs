using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace PolicyPopup;

/// <summary>
/// Opens the address of the link under a tap on the rich-text label of its scene object. A tap beside the link
/// does nothing. The host hands only web addresses to the system. Needs a rich-text label on the same scene object.
/// </summary>
public class LinkOpener : MonoBehaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        var label = GetComponent<RichText>();
        if (label == null) return;
        // The label is drawn as a screen overlay, so the point needs no camera.
        int link = label.FindLinkAt(eventData.position, null);
        if (link < 0) return;
        Application.OpenURL(label.GetLinkId(link));
    }
}
