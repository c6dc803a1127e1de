namespace VyTools;

/// <summary>The app's texts in the current language, by key, for code that shows a text (toasts, labels it fills).</summary>
public static class AppTexts
{
    /// <summary>The text of <paramref name="key"/> in the current language (the key itself where none has it).</summary>
    public static string Text(string key) => VyLocalizationManager.Instance.GetLocalText(key);
}
