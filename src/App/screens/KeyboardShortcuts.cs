using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace SpectraCam.Screens;

/// <summary>
/// Desktop keys for a screen's buttons: a key clicks the first of its buttons that a finger could press now (active,
/// interactable, on the screen and not covered by a popup or the fade overlay), so a key never does what a tap
/// could not. Several buttons under one key let a key toggle (the mode window's open and close buttons).
/// </summary>
public sealed class KeyboardShortcuts : MonoBehaviour, IAnswersKeys
{
    [Serializable]
    public sealed class Shortcut
    {
        public KeyCode key;
        public Button?[] buttons = Array.Empty<Button?>();
    }

    public List<Shortcut> shortcuts = new();

    /// <summary>A text field has the keyboard: the keys are the user's typing, not shortcuts.</summary>
    public static bool Typing => InputField.focused != null;

    protected override void Update()
    {
        if (Typing) return;
        for (int i = 0; i < shortcuts.Count; i++)
        {
            var shortcut = shortcuts[i];
            if (!Input.GetKeyDown(shortcut.key)) continue;
            foreach (var button in shortcut.buttons)
            {
                if (CanPress(button))
                {
                    button!.onClick.Invoke();
                    break;
                }
                if (TapOnHeldBack(button)) break;
            }
        }
    }

    public void Add(KeyCode key, params Button?[] buttons) => shortcuts.Add(new Shortcut { key = key, buttons = buttons });

    /// <summary>The keys of the buttons that are on the screen (a hidden or missing button's key does nothing).</summary>
    public void AddAnsweredKeys(ISet<KeyCode> keys)
    {
        foreach (var shortcut in shortcuts)
            if (shortcut.buttons.Any(b => b.IsAlive() && b!.gameObject.activeInHierarchy)) keys.Add(shortcut.key);
    }

    /// <summary>
    /// What a tap does on a button that is in reach but not interactable: its object's other click handlers still
    /// hear the tap (one that says why the button is held back, for instance). False when there is none, or the
    /// button is out of reach.
    /// </summary>
    private static bool TapOnHeldBack(Button? button)
    {
        if (!button.IsAlive() || !button!.isActiveAndEnabled || button.IsInteractable()) return false;
        Vector2 point;
        try
        {
            point = UIAutomation.TapPoint(button.gameObject);
        }
        catch (InvalidOperationException)
        {
            return false;
        }

        bool heard = false;
        foreach (var handler in button.gameObject.GetComponents<IPointerClickHandler>())
        {
            if (handler is Button) continue;
            handler.OnPointerClick(new PointerEventData { position = point, pressPosition = point });
            heard = true;
        }
        return heard;
    }

    /// <summary>Whether a finger could press the button now.</summary>
    public static bool CanPress(Button? button)
    {
        if (!button.IsAlive() || !button!.isActiveAndEnabled || !button.IsInteractable()) return false;
        try
        {
            UIAutomation.TapPoint(button.gameObject);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
