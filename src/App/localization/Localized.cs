namespace VyTools;

/// <summary>A label binding of <see cref="GUILocalizationTool"/>: a key and the label that shows its text.</summary>
[Serializable]
public abstract class Localized
{
    /// <summary>The localization key.</summary>
    public string key = "";

    /// <summary>Sets the bound label's text to the app-wide manager's text for <see cref="key"/>.</summary>
    public abstract void Localize();
}
