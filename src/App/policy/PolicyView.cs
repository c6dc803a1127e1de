using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using VyTools;

namespace PolicyPopup;

/// <summary>
/// Shows the consent window: picks the layout, applies the style, fills the header, the main text with its link to
/// the policy page and the OK caption, hooks OK up, and fades the window in over <see cref="transitionsDuration"/>.
/// </summary>
public class PolicyView : MonoBehaviour
{
    public const string DEFAULT_LANGUAGE_CODE = "EN";

    /// <summary>
    /// The device languages that decide where the link stands in the main text. Korean and Japanese put it first;
    /// every other language, including those missing here, puts it after the text.
    /// </summary>
    protected readonly Dictionary<SystemLanguage, string> _SystemLanguagesToCodes = new()
    {
        [SystemLanguage.English] = "EN",
        [SystemLanguage.Russian] = "RU",
        [SystemLanguage.Japanese] = "JP",
        [SystemLanguage.German] = "DE",
        [SystemLanguage.Portuguese] = "PT",
        [SystemLanguage.Korean] = "KO",
    };

    /// <summary>The chosen language code.</summary>
    public string language = DEFAULT_LANGUAGE_CODE;

    // Windows
    public PolicyWindow? windowLandscape;
    public PolicyWindow? windowPortrait;

    /// <summary>Called when OK is clicked.</summary>
    public Action? OnUserAcceptsPolicy;

    /// <summary>The layout in use.</summary>
    public PolicyWindow? window;

    /// <summary>Faded in from the alpha the screen gives it, once the view runs.</summary>
    public CanvasGroup? transitionCanvas;

    /// <summary>Seconds from alpha 0 to 1.</summary>
    public float transitionsDuration;

    /// <summary>Lays out and shows the window in the given layout and style, with the texts of <paramref name="textSource"/>.</summary>
    public void Init(PolicyViewOrientation orientation, PolicyViewStyle viewStyle, string urlLink, VyTextSource textSource)
    {
        switch (orientation)
        {
            case PolicyViewOrientation.Landscape: window = windowLandscape; break;
            case PolicyViewOrientation.Portrait: window = windowPortrait; break;
        }
        if (!window.IsAlive())
        {
            Debug.LogError("PolicyView: no window layout for " + orientation);
            return;
        }
        var w = window!;
        w.Style = viewStyle;

        language = _SystemLanguagesToCodes.TryGetValue(SpectraCam.Foundation.AppLanguage.Current, out var code) && !string.IsNullOrEmpty(code)
            ? code
            : DEFAULT_LANGUAGE_CODE;

        if (w.headerText.IsAlive()) w.headerText!.text = textSource.GetLocalText("header_text");
        if (w.mainText.IsAlive())
            w.mainText!.text = MainText(language, textSource.GetLocalText("main_text"), textSource.GetLocalText("main_text_policy"), urlLink);
        if (w.okText.IsAlive()) w.okText!.text = textSource.GetLocalText("button_ok");

        if (w.okButton.IsAlive())
        {
            w.okButton!.onClick.RemoveAllListeners();
            w.okButton.onClick.AddListener(() => OnUserAcceptsPolicy?.Invoke());
        }
        w.gameObject.SetActive(true);
    }

    /// <summary>
    /// The main text with the link words as a link region to <paramref name="urlLink"/>, coloured #0099ff: first and
    /// followed by a space in Korean, first without a space in Japanese, after the text and a space otherwise.
    /// </summary>
    internal static string MainText(string language, string mainText, string linkWords, string urlLink)
    {
        var link = "<link=" + urlLink + "><#0099ff>" + linkWords + "</color></link>";
        return language switch
        {
            "KO" => link + " " + mainText,
            "JP" => link + mainText,
            _ => mainText + " " + link,
        };
    }

    protected override void Update()
    {
        var group = transitionCanvas;
        if (!group.IsAlive() || group!.alpha >= 1f) return;
        group.alpha = transitionsDuration > 0f ? Mathf.Clamp01(group.alpha + Time.deltaTime / transitionsDuration) : 1f;
    }
}
