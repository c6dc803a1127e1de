using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using SpectraCam.Screens;

namespace SpectraCam.Vision;

/// <summary>
/// The number keys 1 to 6 pick the modes Heat to Scaner. With the mode window open a key presses the mode's item
/// as a tap would (a locked one offers its video); with the window closed it applies an unlocked mode at once, but
/// only while the play screen itself is in front (<see cref="screenButton"/> can be pressed), never under a popup.
/// Keys 7, 8 and 9 show the user's first three own modes (which are never locked), with the window open or the
/// screen in front.
/// </summary>
public sealed class ModeShortcuts : MonoBehaviour, IAnswersKeys
{
    /// <summary>Screen data: the items by mode value.</summary>
    public ModeSelectionItem?[] items = Array.Empty<ModeSelectionItem?>();

    /// <summary>Screen data: a button of the play screen that is covered whenever something is in front of it.</summary>
    public Button? screenButton;

    public void AddAnsweredKeys(ISet<KeyCode> keys)
    {
        for (int i = 0; i < items.Length; i++)
            if (items[i].IsAlive()) keys.Add(KeyCode.Alpha1 + i);
        int custom = Math.Min(CUSTOM_KEYS, Custom.CustomModes.Instance?.Usable.Count ?? 0);
        for (int i = 0; i < custom; i++) keys.Add(KeyCode.Alpha7 + i);
    }

    protected override void Update()
    {
        if (KeyboardShortcuts.Typing) return;
        for (int i = 0; i < items.Length; i++)
        {
            if (!Input.GetKeyDown(KeyCode.Alpha1 + i)) continue;
            var item = items[i];
            if (!item.IsAlive()) continue;
            var button = item!.GetComponent<Button>();
            if (KeyboardShortcuts.CanPress(button)) button!.onClick.Invoke();
            else if (KeyboardShortcuts.CanPress(screenButton) && !item.LockedInSettings && ModeManager.Instance is { } modes)
                modes.CurrentMode = item.thisMode;
        }
        for (int i = 0; i < CUSTOM_KEYS; i++)
        {
            if (!Input.GetKeyDown(KeyCode.Alpha7 + i)) continue;
            var custom = Custom.CustomModes.Instance;
            if (custom == null || i >= custom.Usable.Count || ModeManager.Instance is not { } modes) continue;
            bool windowOpen = items.Length > 0 && items[0].IsAlive() && KeyboardShortcuts.CanPress(items[0]!.GetComponent<Button>());
            if (windowOpen || KeyboardShortcuts.CanPress(screenButton)) modes.SelectCustomMode(custom.Usable[i].Id);
        }
    }

    /// <summary>How many of the user's own modes have a key (7, 8, 9).</summary>
    public const int CUSTOM_KEYS = 3;
}
