using SpectraCam.Engine;

namespace VyTools;

/// <summary>
/// Placed once on a screen: sets every bound label to its localized text when it starts, text elements first, then
/// rich-text labels, each in list order. The bindings always read from the app-wide manager.
/// </summary>
public class GUILocalizationTool : MonoBehaviour
{
    /// <summary>Text-element bindings (screen data).</summary>
    internal LocalizedText[] localizedTexts = Array.Empty<LocalizedText>();

    /// <summary>Rich-text-label bindings (screen data).</summary>
    internal LocalizedTextMP[] localizedTextMPs = Array.Empty<LocalizedTextMP>();

    protected override void Start() => Localize();

    /// <summary>Sets every bound label's text again.</summary>
    public void Localize()
    {
        foreach (var binding in localizedTexts ?? Array.Empty<LocalizedText>()) binding?.Localize();
        foreach (var binding in localizedTextMPs ?? Array.Empty<LocalizedTextMP>()) binding?.Localize();
    }
}
