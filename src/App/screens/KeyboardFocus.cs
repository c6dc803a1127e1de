using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace SpectraCam.Screens;

/// <summary>
/// Keyboard use of a panel: Tab and Shift+Tab go from control to control (the interactable buttons, sliders and
/// text fields under the first active of <see cref="roots"/>, in the order they are laid out in the tree), a
/// frame shows which one has the focus; Space or Return presses a button, Left and Right move a slider by a
/// twentieth of its range, and a text field that gets the focus gets the keyboard.
/// </summary>
public sealed class KeyboardFocus : MonoBehaviour, IAnswersKeys
{
    /// <summary>Screen data: the panels whose controls take the focus; the first active one wins (a picker over its editor).</summary>
    public List<GameObject> roots = new();

    /// <summary>Screen data: the frame laid over the focused control (it is moved into it, stretched over it).</summary>
    public RectTransform? frame;

    public const float SLIDER_STEPS = 20f;

    private Selectable? _focused;
    private readonly List<Selectable> _order = new();

    public void AddAnsweredKeys(ISet<KeyCode> keys)
    {
        if (!roots.Any(r => r != null && r.activeInHierarchy)) return;
        keys.Add(KeyCode.Tab);
        keys.Add(KeyCode.Return);
        keys.Add(KeyCode.Space);
        keys.Add(KeyCode.LeftArrow);
        keys.Add(KeyCode.RightArrow);
    }

    public Selectable? Focused => _focused.IsAlive() ? _focused : null;

    /// <summary>The controls changed (a panel opened, a list was rebuilt): the focus starts again, or stays where it was.</summary>
    public void Reset(bool keepFocus = false)
    {
        if (!keepFocus || !_focused.IsAlive() || !_focused!.gameObject.activeInHierarchy) Focus(null);
    }

    protected override void Update()
    {
        var root = roots.FirstOrDefault(r => r != null && r.activeInHierarchy);
        if (root == null)
        {
            if (_focused != null) Focus(null);
            return;
        }
        // A field the user tapped has the focus too.
        var typing = InputField.focused;
        if (typing != null && typing != _focused && typing.transform.IsChildOf(root.transform)) Focus(typing);
        if (_focused != null && (!_focused.IsAlive() || !_focused.gameObject.activeInHierarchy)) Focus(null);

        if (Input.GetKeyDown(KeyCode.Tab))
        {
            Collect(root);
            if (_order.Count == 0) return;
            int at = _focused != null ? _order.IndexOf(_focused) : -1;
            int next = Input.shift ? (at <= 0 ? _order.Count - 1 : at - 1) : (at + 1) % _order.Count;
            Focus(_order[next]);
            return;
        }
        switch (_focused)
        {
            case Button button when Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return):
                if (button.IsInteractable()) button.onClick.Invoke();
                break;
            case Slider slider when Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow):
                float step = (slider.maxValue - slider.minValue) / SLIDER_STEPS;
                slider.value += Input.GetKeyDown(KeyCode.RightArrow) ? step : -step;
                break;
        }
    }

    private void Collect(GameObject root)
    {
        _order.Clear();
        foreach (var selectable in root.GetComponentsInChildren<Selectable>())
            if (selectable.IsInteractable() && selectable.isActiveAndEnabled && !IsFrame(selectable)) _order.Add(selectable);
    }

    private bool IsFrame(Selectable s) => frame != null && s.transform.IsChildOf(frame);

    private void Focus(Selectable? target)
    {
        if (_focused is InputField oldField && oldField.IsAlive() && oldField != target) oldField.DeactivateInputField();
        _focused = target;
        if (frame == null) return;
        if (target == null || !target.IsAlive())
        {
            frame.gameObject.SetActive(false);
            frame.SetParent(transform);
            return;
        }
        frame.SetParent(target.transform);
        frame.anchorMin = Vector2.zero;
        frame.anchorMax = Vector2.one;
        frame.sizeDelta = new Vector2(16, 16);
        frame.anchoredPosition = Vector2.zero;
        frame.gameObject.SetActive(true);
        if (target is InputField field) field.ActivateInputField();
        // A control in a scrolled list is brought into view.
        target.GetComponentInParent<ScrollView>()?.ScrollIntoView(target.gameObject.rectTransform);
    }
}
