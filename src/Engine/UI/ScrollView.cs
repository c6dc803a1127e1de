namespace SpectraCam.Engine.UI;

/// <summary>
/// A vertical scroll area: its <see cref="content"/> (laid out at its resting place, the top of the list showing)
/// moves up by <see cref="position"/>, from 0 to <see cref="extent"/>, in the content's parent's units. A drag
/// anywhere on the area or its children moves it with the finger (a drag that starts on a button scrolls and does
/// not click it), the mouse wheel by <see cref="unitsPerNotch"/> a notch. Put a <see cref="RectClip"/> on the
/// area so that what is scrolled away is neither drawn nor tapped, and a raycast target on it so that its empty
/// parts can be dragged.
/// </summary>
public sealed class ScrollView : UIBehaviour, IBeginDragHandler, IDragHandler, IScrollHandler
{
    /// <summary>Screen data: what scrolls; a child of the area.</summary>
    public RectTransform? content;

    /// <summary>How far the content can move up from its resting place (the part of it below the area).</summary>
    public float extent;

    public float unitsPerNotch = 120f;

    private Vector2 _rest;
    private bool _restKnown;
    private float _position;
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>How far the content is moved up now, 0..<see cref="extent"/>.</summary>
    public float position
    {
        get => _position;
        set
        {
            if (content == null) return;
            if (!_restKnown) { _rest = content.anchoredPosition; _restKnown = true; }
            _position = Math.Clamp(value, 0, Math.Max(0, extent));
            content.anchoredPosition = new Vector2(_rest.x, _rest.y + _position);
        }
    }

    /// <summary>Keeps the position inside a new <see cref="extent"/>.</summary>
    public void Clamp() => position = _position;

    /// <summary>
    /// Scrolls as little as it takes for <paramref name="child"/> (somewhere under the content) to be inside the
    /// area, for keyboard use.
    /// </summary>
    public void ScrollIntoView(RectTransform child)
    {
        if (content == null) return;
        child.GetWorldCorners(_corners);
        float childTop = _corners[1].y, childBottom = _corners[0].y;
        rectTransform.GetWorldCorners(_corners);
        float top = _corners[1].y, bottom = _corners[0].y;
        float perPixel = UnitsPerPixel();
        if (childTop > top) position -= (childTop - top) * perPixel;
        else if (childBottom < bottom) position += (bottom - childBottom) * perPixel;
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData) => position += eventData.delta.y * UnitsPerPixel();

    public void OnScroll(PointerEventData eventData) => position -= eventData.scrollDelta * unitsPerNotch;

    /// <summary>The content's parent's units per screen pixel, from the area's laid-out height.</summary>
    private float UnitsPerPixel()
    {
        rectTransform.GetWorldCorners(_corners);
        float pixels = MathF.Abs(_corners[1].y - _corners[0].y);
        return pixels > 0 ? rectTransform.rect.height / pixels : 1f;
    }
}
