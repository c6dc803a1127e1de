using SpectraCam.Engine;

namespace SpectraCam.Screens;

/// <summary>
/// A popup on a canvas of its own: a cover over the whole screen with its panel, hidden until it opens. While open
/// it is on the back key's stack, so the back key closes it as it closes every popup.
/// </summary>
public abstract class CoverPopup : EscapeBehaviour
{
    /// <summary>Screen data: the cover and the panel on it, shown while the popup is open.</summary>
    public GameObject? panel;

    public bool IsOpen => panel.IsAlive() && panel!.activeSelf;

    /// <summary>Fills the panel for what holds now and shows it.</summary>
    public void Open()
    {
        if (!panel.IsAlive() || IsOpen) return;
        Fill();
        panel!.SetActive(true);
        Escape.Connect(this);
    }

    public void Close()
    {
        if (!IsOpen) return;
        Escape.Disconnect(this);
        panel!.SetActive(false);
    }

    /// <summary>The back key reached the popup: its entry is already off the stack.</summary>
    protected override void OnEscape()
    {
        if (panel.IsAlive()) panel!.SetActive(false);
    }

    /// <summary>Brings the panel's content up to date, just before it shows.</summary>
    protected abstract void Fill();
}
