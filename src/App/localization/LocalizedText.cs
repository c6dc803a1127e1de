using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace VyTools;

/// <summary>Binds a text element to a localization key.</summary>
[Serializable]
public class LocalizedText : Localized
{
    public Text? text;

    public override void Localize()
    {
        var value = VyLocalizationManager.Instance.GetLocalText(key ?? "");
        if (text.IsAlive()) text!.text = value;
    }
}
