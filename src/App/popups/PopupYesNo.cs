using SpectraCam.Engine.UI;

namespace SpectraCam.Popups;

/// <summary>
/// A popup view with a yes and a no button whose actions the caller supplies each time it opens the popup
/// (<see cref="PopupView.Show"/> first, then <see cref="DefineOptions"/>). An answer runs its action and then
/// detaches the popup's listeners from both buttons; hiding is up to the actions.
/// </summary>
public sealed class PopupYesNo : PopupView
{
    /// <summary>Screen data: the yes button.</summary>
    public Button? btnYes;

    /// <summary>Screen data: the no button.</summary>
    public Button? btnNo;

    private Action? actionYes;
    private Action? actionNo;

    /// <summary>Stores both actions (replacing earlier ones) and attaches the popup's listeners to the two buttons.</summary>
    public void DefineOptions(Action? actionYes, Action? actionNo)
    {
        this.actionYes = actionYes;
        this.actionNo = actionNo;
        btnYes?.onClick.AddListener(YesListener);
        btnNo?.onClick.AddListener(NoListener);
    }

    private void YesListener()
    {
        actionYes?.Invoke();
        RemoveDefinedListeners();
    }

    private void NoListener()
    {
        actionNo?.Invoke();
        RemoveDefinedListeners();
    }

    /// <summary>Detaches every attachment of the popup's own listeners; the screen's bindings on the buttons stay.</summary>
    private void RemoveDefinedListeners()
    {
        btnYes?.onClick.RemoveListener(YesListener);
        btnNo?.onClick.RemoveListener(NoListener);
    }
}
