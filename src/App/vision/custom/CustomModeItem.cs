using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using VyTools;

namespace SpectraCam.Vision.Custom;

/// <summary>
/// One of the user's own modes in the mode window: its live preview, its name, a selection frame while it shows,
/// a mark when its file is damaged, and an edit button. A tap shows the mode, or for a damaged file says why it
/// cannot be read. Made by <see cref="CustomModeItems"/>, one per file of the modes folder.
/// </summary>
public sealed class CustomModeItem : MonoBehaviour
{
    /// <summary>Screen data: where the live preview shows.</summary>
    public RawImage? preview;

    public Text? nameLabel;
    public GameObject? selectedFrame;
    public GameObject? damagedMark;

    /// <summary>Screen data: the item's own button and its edit button.</summary>
    public Button? button;
    public Button? editButton;

    /// <summary>The file the item stands for.</summary>
    public CustomModeEntry? entry;

    public const string DAMAGED_KEY = "modeDamaged";

    /// <summary>Shows the entry: its name, whether it is damaged (then it cannot be edited or previewed).</summary>
    public void Show(CustomModeEntry shown)
    {
        entry = shown;
        if (nameLabel != null) nameLabel.text = shown.DisplayName;
        if (damagedMark != null) damagedMark.SetActive(shown.Damage != null);
        if (editButton != null) editButton.gameObject.SetActive(shown.Damage == null);
        if (preview != null && shown.Damage != null) preview.gameObject.SetActive(false);
    }

    /// <summary>Bound to the item's button.</summary>
    public void OnClick()
    {
        if (entry == null) return;
        if (entry.Damage != null)
        {
            Notice.Show(VyLocalizationManager.Instance.GetLocalText(DAMAGED_KEY)
                .Replace("{file}", entry.FileName, StringComparison.Ordinal)
                .Replace("{reason}", entry.Damage, StringComparison.Ordinal));
            return;
        }
        ModeManager.Instance?.SelectCustomMode(entry.Id);
    }

    /// <summary>Bound to the edit button.</summary>
    public void OnEdit()
    {
        if (entry?.Mode != null) CustomModeEditor.Instance?.Open(entry);
    }

    public void SetSelected(bool selected)
    {
        if (selectedFrame != null && selectedFrame.activeSelf != selected) selectedFrame.SetActive(selected);
    }
}
