using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace VyTools;

/// <summary>
/// Localizes the label on its own scene object: a plain key, or a template whose placeholders are replaced by
/// localized texts (or by registered special values), set when the component starts. When both a text element and
/// a rich-text label sit on the object, the rich-text label gets the text. Later language changes are not followed
/// until <see cref="Init"/> runs again.
/// </summary>
public class VyLocalizeMe : MonoBehaviour
{
    /// <summary>The source to read from (set by the screen); the app-wide manager when none.</summary>
    public VyTextSource? textSource;

    /// <summary>The localization key; the template text instead when <see cref="substitutes"/> is not empty.</summary>
    public string code = "";

    /// <summary>Replacements applied to the template in list order, each on the result of the one before.</summary>
    public List<Substitute> substitutes = new();

    private bool testedForTextComponent;
    private bool hasTextComponent;
    private bool isTextPro;
    private Text? localizedText;
    private RichText? localizedTextPro;

    protected override void Start() => Init();

    /// <summary>Computes the text and sets it on the label. Runs at start; may be called again at any time.</summary>
    public void Init()
    {
        string text;
        if (substitutes == null || substitutes.Count == 0)
        {
            text = SourceOrManager(textSource).GetLocalText(code ?? "");
        }
        else
        {
            text = code ?? "";
            foreach (var substitute in substitutes)
                if (substitute != null) text = substitute.Apply(textSource, text);
        }
        SetLocalizedText(text);
    }

    private void SetLocalizedText(string text)
    {
        if (!testedForTextComponent)
        {
            testedForTextComponent = true;
            localizedText = GetComponent<Text>();
            localizedTextPro = GetComponent<RichText>();
            isTextPro = localizedTextPro != null;
            hasTextComponent = isTextPro || localizedText != null;
        }
        if (!hasTextComponent) return;
        if (isTextPro)
        {
            if (localizedTextPro.IsAlive()) localizedTextPro!.text = text;
        }
        else if (localizedText.IsAlive()) localizedText!.text = text;
    }

    /// <summary>The given text source while it lives, else the app-wide manager.</summary>
    internal static VyTextSource SourceOrManager(VyTextSource? source) => source.IsAlive() ? source! : VyLocalizationManager.Instance;

    /// <summary>One replacement in a template: every occurrence of <see cref="code"/> becomes the value named by <see cref="result"/>.</summary>
    [Serializable]
    public class Substitute
    {
        /// <summary>Special values by name, shared by every label for the life of the process; made on first registration.</summary>
        private static Dictionary<string, Func<string?>>? SpecialResults;

        /// <summary>The placeholder to replace (exact, case-sensitive).</summary>
        public string code = "";

        /// <summary>The name of a registered special value, or else a localization key.</summary>
        public string result = "";

        /// <summary>
        /// <paramref name="input"/> with every occurrence of <see cref="code"/> replaced by the special value registered
        /// under <see cref="result"/>, or else by the localized text of the key <see cref="result"/> (from
        /// <paramref name="textSource"/>, or the app-wide manager when none). A blank code changes nothing.
        /// </summary>
        public string Apply(VyTextSource? textSource, string input)
        {
            input ??= "";
            if (string.IsNullOrWhiteSpace(code)) return input;
            var name = result ?? "";
            string? value;
            if (SpecialResults != null && SpecialResults.TryGetValue(name, out var special)) value = special();
            else value = SourceOrManager(textSource).GetLocalText(name);
            return input.Replace(code, value ?? "", StringComparison.Ordinal);
        }

        /// <summary>
        /// Registers <paramref name="funcReplace"/> as the special value <paramref name="match"/>, replacing an earlier
        /// one; no function removes the registration.
        /// </summary>
        public static void RegisterSpecial(string match, Func<string?>? funcReplace)
        {
            ArgumentNullException.ThrowIfNull(match);
            SpecialResults ??= new Dictionary<string, Func<string?>>(StringComparer.Ordinal);
            if (funcReplace != null) SpecialResults[match] = funcReplace;
            else SpecialResults.Remove(match);
        }
    }
}
