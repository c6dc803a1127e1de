using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace PolicyPopup;

/// <summary>One layout of the consent window: its panel, header, main text and OK button. Any part may be missing.</summary>
public class PolicyWindow : MonoBehaviour
{
    public Image? windowImage;
    public RichText? headerText;
    public RichText? mainText;
    public Button? okButton;
    public RichText? okText;

    /// <summary>
    /// Applies a style to the parts that are set: the window picture, the text colours, and the picture of the first
    /// image element on the OK button's object or below it (inactive ones too).
    /// </summary>
    public PolicyViewStyle Style
    {
        set
        {
            if (value == null) return;
            if (windowImage.IsAlive()) windowImage!.sprite = value.windowImageSprite;
            if (headerText.IsAlive()) headerText!.color = value.headerTextColor;
            if (mainText.IsAlive()) mainText!.color = value.mainTextColor;
            if (okText.IsAlive()) okText!.color = value.okTextColor;
            if (okButton.IsAlive() && okButton!.gameObject.GetComponentInChildren<Image>(includeInactive: true) is { } buttonImage)
                buttonImage.sprite = value.okButtonSprite;
        }
    }
}
