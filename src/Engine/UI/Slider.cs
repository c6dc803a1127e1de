namespace SpectraCam.Engine.UI;

/// <summary>
/// A slider: a value within a range, shown by a fill rectangle and a handle, set by pressing and dragging along
/// the handle's (or fill's) parent rectangle, to a millionth of its length. <see cref="onValueChanged"/> fires
/// only when the value changes, and never while a screen is being built (screen data sets values silently).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public sealed class SliderEvent : UIEvent<float> { }

    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private Vector2 _offset;

    /// <summary>Stretched along the axis from the start up to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>Placed along the axis at the value.</summary>
    public RectTransform? handleRect;

    public Direction direction = Direction.LeftToRight;

    public SliderEvent onValueChanged = new();

    public float minValue
    {
        get => _minValue;
        set { if (_minValue == value) return; _minValue = value; Set(_value, true); UpdateVisuals(); }
    }

    public float maxValue
    {
        get => _maxValue;
        set { if (_maxValue == value) return; _maxValue = value; Set(_value, true); UpdateVisuals(); }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set { if (_wholeNumbers == value) return; _wholeNumbers = value; Set(_value, true); UpdateVisuals(); }
    }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    /// <summary>
    /// Sets the value (clamped and rounded as usual) without telling the listeners, and lays the fill and the handle
    /// out for it even when it is unchanged (a slider made at run time gets its parts after it was enabled).
    /// </summary>
    public void SetValueWithoutNotify(float input)
    {
        Set(input, false);
        UpdateVisuals();
    }

    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private float ClampValue(float input)
    {
        var v = Math.Clamp(input, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        var newValue = ClampValue(input);
        if (_value == newValue) return;
        _value = newValue;
        UpdateVisuals();
        if (sendCallback && EngineRuntime.CurrentOrNull?.AwakeSuspended != true) onValueChanged.Invoke(newValue);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    private RectTransform? ClickRect => handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform;

    /// <summary>Moves the fill and the handle to the value.</summary>
    private void UpdateVisuals()
    {
        float n = Reversed ? 1f - normalizedValue : normalizedValue;
        int axis = Axis;
        if (fillRect != null && fillRect.parent is RectTransform)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            if (Reversed) SetAxis(ref min, axis, 1f - normalizedValue);
            else SetAxis(ref max, axis, normalizedValue);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null && handleRect.parent is RectTransform)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            SetAxis(ref min, axis, n);
            SetAxis(ref max, axis, n);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x) { if (axis == 0) v.x = x; else v.y = x; }
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.x : v.y;

    private bool MayDrag => IsActive() && IsInteractable();

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag) return;
        base.OnPointerDown(eventData);
        // Pressing the handle keeps it where it was taken; pressing the track jumps to the point.
        if (TryHandleOffset(eventData.position, out _offset)) return;
        UpdateDrag(eventData.position);
    }

    /// <summary>Where in the handle a press at the point lands, when it lands on the handle.</summary>
    private bool TryHandleOffset(Vector2 screenPoint, out Vector2 offset)
    {
        offset = Vector2.zero;
        return handleRect != null && ClickRect != null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, screenPoint)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, screenPoint, null, out offset);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag) UpdateDrag(eventData.position);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(Vector2 screenPoint)
    {
        if (TryNormalizedAt(screenPoint, _offset, out var n)) normalizedValue = n;
    }

    /// <summary>The normalized value that a drag to a screen point gives, with the offset of the current press.</summary>
    private bool TryNormalizedAt(Vector2 screenPoint, Vector2 offset, out float normalized)
    {
        normalized = 0;
        var clickRect = ClickRect;
        if (clickRect == null) return false;
        var r = clickRect.rect;
        int axis = Axis;
        float size = Get(r.size, axis);
        if (size <= 0) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, screenPoint, null, out var local)) return false;
        var v = Mathf.Clamp01((Get(local, axis) - Get(new Vector2(r.x, r.y), axis) - Get(offset, axis)) / size);
        // A millionth of the length is finer than any pixel; it makes a drag to 0.7 give exactly 0.7.
        v = MathF.Round(v * 1e6f) / 1e6f;
        normalized = Reversed ? 1f - v : v;
        return true;
    }

    /// <summary>The value that a drag to a screen point sets, for a press that landed at <paramref name="pressPoint"/>.</summary>
    internal float ValueForDrag(Vector2 pressPoint, Vector2 screenPoint)
    {
        TryHandleOffset(pressPoint, out var offset);
        return TryNormalizedAt(screenPoint, offset, out var n) ? ClampValue(Mathf.Lerp(_minValue, _maxValue, n)) : value;
    }

    /// <summary>
    /// A screen point that a drag, pressed at <paramref name="pressPoint"/>, turns into the value (for automation).
    /// </summary>
    internal bool TryScreenPointForValue(float target, Vector2 pressPoint, out Vector2 screenPoint)
    {
        screenPoint = default;
        var clickRect = ClickRect;
        if (clickRect == null) return false;
        TryHandleOffset(pressPoint, out var offset);
        target = ClampValue(target);
        float n = Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, target);
        if (Reversed) n = 1f - n;
        var r = clickRect.rect;
        int axis = Axis;
        var local = r.center;
        if (axis == 0) local.x = r.x + offset.x + n * r.width;
        else local.y = r.y + offset.y + n * r.height;
        clickRect.Resolve(out _, out var world, out var root);
        var p = world.Apply(local);
        if (root != null) p = EventSystem.TargetToScreen(root, p);
        // Float rounding may land next to the value; search the neighbouring representable points for it.
        var best = p;
        if (ValueForDrag(pressPoint, p) != target)
        {
            var up = p;
            var down = p;
            for (int k = 0; k < 256; k++)
            {
                if (axis == 0) { up.x = MathF.BitIncrement(up.x); down.x = MathF.BitDecrement(down.x); }
                else { up.y = MathF.BitIncrement(up.y); down.y = MathF.BitDecrement(down.y); }
                if (ValueForDrag(pressPoint, up) == target) { best = up; break; }
                if (ValueForDrag(pressPoint, down) == target) { best = down; break; }
            }
        }
        screenPoint = best;
        return true;
    }

    /// <summary>The screen point of the handle's centre, when the slider has a handle.</summary>
    internal bool TryHandleCentre(out Vector2 screenPoint)
    {
        screenPoint = default;
        if (handleRect == null || !handleRect.gameObject.activeInHierarchy) return false;
        handleRect.Resolve(out var r, out var w, out var root);
        if (root == null) return false;
        screenPoint = EventSystem.TargetToScreen(root, w.Apply(r.center));
        return true;
    }
}
