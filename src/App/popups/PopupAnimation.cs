using SpectraCam.Engine.Tweening;
using SpectraCam.Screens;

namespace SpectraCam.Popups;

/// <summary>
/// Base of everything that is shown and hidden as a popup, with the timing that all popups share. Showing
/// connects the popup to the back-key stack and hiding disconnects it; what the back key does to a popup is the
/// reaction set on it by its screen.
/// </summary>
public abstract class PopupAnimation : EscapeBehaviour
{
    /// <summary>Seconds of every popup animation: slides, fades and colour fades.</summary>
    public const float DURATION = 0.167f;

    public const Ease SHOW_EASE = Ease.Linear;
    public const Ease HIDE_EASE = Ease.Linear;

    public virtual void Show() => Escape.Connect(this);

    public virtual void Hide() => Escape.Disconnect(this);
}
