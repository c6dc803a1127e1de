using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using VyTools;

namespace SpectraCam.Popups;

/// <summary>
/// The content side of a popup: a localized message whose placeholder codes the caller fills in, shown and hidden
/// through a popup presentation. The back key reaches the popup through that presentation, not through this.
/// </summary>
public class PopupView : MonoBehaviour
{
    /// <summary>Screen data: the presentation that shows and hides this popup.</summary>
    public PopupAnimation? animation;

    /// <summary>Screen data: the element that receives the message.</summary>
    public Text? msgText;

    /// <summary>Screen data: the localization key of the message.</summary>
    public string localeKeyMsg = "";

    /// <summary>Screen data: the placeholder codes in the message, in the order they are replaced; none empty.</summary>
    public string[] replaceCodes = Array.Empty<string>();

    /// <summary>Screen data, optional: the text source; the app-wide one when not set.</summary>
    public VyTextSource? localizationSource;

    /// <summary>
    /// Builds the message and shows the popup. <paramref name="replacementValues"/> has one value per code, in
    /// order; each replacement works on the result of the one before. A "\n" written in the text becomes a line break.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">The number of values differs from the number of codes; nothing changes.</exception>
    public void Show(string[] replacementValues)
    {
        ArgumentNullException.ThrowIfNull(replacementValues);
        if (replacementValues.Length != replaceCodes.Length)
            throw new IndexOutOfRangeException("Wrong substring replacement settings!");
        VyTextSource source = localizationSource.IsAlive() ? localizationSource! : VyLocalizationManager.Instance;
        var message = source.GetLocalText(localeKeyMsg).Replace("\\n", "\n", StringComparison.Ordinal);
        for (int i = 0; i < replaceCodes.Length; i++)
            message = message.Replace(replaceCodes[i], replacementValues[i] ?? "", StringComparison.Ordinal);
        if (msgText != null) msgText.text = message;
        animation?.Show();
    }

    /// <summary>Hides the popup; the message stays as it is.</summary>
    public void Hide() => animation?.Hide();
}
