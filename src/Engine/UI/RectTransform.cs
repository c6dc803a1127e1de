namespace SpectraCam.Engine;

/// <summary>
/// A layout rectangle: anchors in the parent's rectangle (0..1), a pivot (0..1), an anchored position of the pivot
/// relative to the anchors, and a size delta added to the anchors' span. Units are canvas pixels, y up.
/// </summary>
public class RectTransform : Transform
{
    public Vector2 anchorMin = Vector2.half;
    public Vector2 anchorMax = Vector2.half;
    public Vector2 pivot = Vector2.half;
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
}
