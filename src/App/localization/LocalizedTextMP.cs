using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace VyTools;

/// <summary>Binds a rich-text label to a localization key.</summary>
[Serializable]
public class LocalizedTextMP : Localized
{
    public RichText? text;

    public override void Localize()
    {
        var value = VyLocalizationManager.Instance.GetLocalText(key ?? "");
        if (text.IsAlive()) text!.text = value;
    }
}
