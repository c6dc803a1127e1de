using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace SpectraCam.Screens;

/// <summary>
/// Desktop keys for a screen's buttons: a key clicks the first of its buttons that a finger could press now (active,
/// interactable, on the screen and not covered by a popup or the fade overlay), so a key never does what a tap
/// could not. Several buttons under one key let a key toggle (the mode window's open and close buttons).
/// </summary>
public sealed class KeyboardShortcuts : MonoBehaviour
{
    [Serializable]
    public sealed class Shortcut
    {
        public KeyCode key;
        public Button?[] buttons = Array.Empty<Button?>();
    }

    public List<Shortcut> shortcuts = new();

    protected override void Update()
    {
        for (int i = 0; i < shortcuts.Count; i++)
        {
            var shortcut = shortcuts[i];
            if (!Input.GetKeyDown(shortcut.key)) continue;
            foreach (var button in shortcut.buttons)
            {
                if (!CanPress(button)) continue;
                button!.onClick.Invoke();
                break;
            }
        }
    }

    public void Add(KeyCode key, params Button?[] buttons) => shortcuts.Add(new Shortcut { key = key, buttons = buttons });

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
