namespace SpectraCam.Engine.UI;

/// <summary>The colours of an interactive element's states, multiplied into its target graphic when drawn.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        pressedColor = new Color(0.784f, 0.784f, 0.784f, 1f),
        disabledColor = new Color(0.784f, 0.784f, 0.784f, 0.5f),
        colorMultiplier = 1f,
    };
}

/// <summary>
/// Base of the interactive elements. It is interactable when <see cref="interactable"/> is set and every canvas
/// group above it (up to one that ignores its parents) is interactable; its target graphic shows the state.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum Transition { None, ColorTint }

    private bool _interactable = true;
    private bool _groupsAllow = true;
    private Color _shownTint = Color.white;

    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>The graphic that shows the state; the graphic on the same object when none is set.</summary>
    public Graphic? targetGraphic;

    /// <summary>The pointer is down on this element.</summary>
    public bool isPointerDown { get; private set; }

    /// <summary>Whether clicks and drags reach this element.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) isPointerDown = false;
            ApplyTint();
        }
    }

    /// <summary>Interactable itself and within every canvas group above it.</summary>
    public virtual bool IsInteractable() => _interactable && GroupsAllow();

    private bool GroupsAllow()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    protected override void OnEnable()
    {
        _groupsAllow = GroupsAllow();
        ApplyTint();
    }

    protected override void OnDisable()
    {
        isPointerDown = false;
        if (targetGraphic.IsAlive()) targetGraphic!.stateTint = Color.white;
        _shownTint = Color.white;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        ApplyTint();
    }

    /// <summary>Called by the drawing pass with the interactable state of the canvas groups above.</summary>
    internal void RefreshGroups(bool groupsInteractable)
    {
        if (groupsInteractable == _groupsAllow && targetGraphic.IsAlive() && targetGraphic!.stateTint == _shownTint) return;
        _groupsAllow = groupsInteractable;
        ApplyTint();
    }

    private protected void ApplyTint()
    {
        if (targetGraphic == null) targetGraphic = gameObject.GetComponent<Graphic>();
        if (!targetGraphic.IsAlive()) return;
        Color tint;
        if (transition != Transition.ColorTint) tint = Color.white;
        else
        {
            var c = !_interactable || !_groupsAllow ? colors.disabledColor : isPointerDown ? colors.pressedColor : colors.normalColor;
            tint = c * colors.colorMultiplier;
        }
        targetGraphic!.stateTint = tint;
        _shownTint = tint;
    }
}

/// <summary>A button: a click (press and release on it) while it is interactable invokes <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}
