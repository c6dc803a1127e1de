using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace SpectraCam.Vision.Custom;

/// <summary>One filter of the stack in the editor: its name (a tap selects it), and its on/off switch.</summary>
public sealed class StackRow : MonoBehaviour
{
    public Button? select;
    public Button? toggle;
    public Text? nameLabel;
    public Text? toggleLabel;
    public GameObject? selectedFrame;

    /// <summary>Shows the filter: its readable name (or its type for another version's filter) and its switch.</summary>
    public void Show(CustomModeFilter filter, bool selected)
    {
        if (nameLabel != null) nameLabel.text = filter.Info?.ReadableName ?? filter.Type + " (not known here)";
        if (toggleLabel != null) toggleLabel.text = filter.Enabled ? "On" : "Off";
        if (toggle != null) toggle.interactable = filter.Info != null;
        if (selectedFrame != null) selectedFrame.SetActive(selected);
    }
}
