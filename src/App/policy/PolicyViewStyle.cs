using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;

namespace PolicyPopup;

/// <summary>
/// A look of the consent window, kept with the app's assets and referenced by the screen: the pictures of the
/// window and of its OK button and the colours of its texts.
/// </summary>
[Serializable]
public sealed class PolicyViewStyle
{
    /// <summary>Matched against <see cref="PolicyManager.typeStyle"/>.</summary>
    public PolicyTypeStyleEnum typeStyle;

    public Sprite? windowImageSprite;
    public Color headerTextColor = Color.black;
    public Color mainTextColor = Color.black;

    /// <summary>Kept with the style; the link words take the colour of the link markup instead.</summary>
    public Color hypertextColor = new(0f, 0.6f, 1f);

    public Sprite? okButtonSprite;
    public Color okTextColor = Color.white;
}
