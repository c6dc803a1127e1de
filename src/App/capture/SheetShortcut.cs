using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using SpectraCam.Screens;

namespace SpectraCam.Capture;

/// <summary>
/// The key A saves the sheet of all modes: with the mode window open it presses the window's sheet button as a tap
/// would; with the window closed it saves the sheet at once, but only while the play screen itself is in front
/// (<see cref="screenButton"/> can be pressed), never under a popup.
/// </summary>
public sealed class SheetShortcut : MonoBehaviour, IAnswersKeys
{
    /// <summary>Screen data: the mode window's sheet button.</summary>
    public Button? sheetButton;

    /// <summary>Screen data: a button of the play screen that is covered whenever something is in front of it.</summary>
    public Button? screenButton;

    /// <summary>Screen data: what saves the sheet.</summary>
    public ModeSheet? sheet;

    public void AddAnsweredKeys(ISet<KeyCode> keys)
    {
        if (sheet.IsAlive()) keys.Add(KeyCode.A);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.A) || KeyboardShortcuts.Typing) return;
        if (KeyboardShortcuts.CanPress(sheetButton)) sheetButton!.onClick.Invoke();
        else if (KeyboardShortcuts.CanPress(screenButton) && sheet.IsAlive()) sheet!.Save();
    }
}
