using SpectraCam.Engine.UI;

namespace SpectraCam.Engine;

/// <summary>
/// A layout rectangle: anchors in the parent's rectangle (0..1), a pivot (0..1), an anchored position of the pivot
/// relative to the anchors' reference point, and a size delta added to the anchors' span. Units are canvas units,
/// y up. The rectangle is turned by <see cref="Transform.localEulerAngles"/> about its pivot (z turns it in the
/// plane; 180 about y mirrors it left to right) and scaled by <see cref="Transform.localScale"/>; a root canvas
/// places it on its target. The interface places rectangles by their anchored position; localPosition is not used.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    public Vector2 anchorMin = Vector2.half;
    public Vector2 anchorMax = Vector2.half;
    public Vector2 pivot = Vector2.half;
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The layout of the last interface pass (drawing or pointer raycast), in target pixels.</summary>
    internal Rect cachedRect;
    internal Affine2D cachedWorld;

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDelta, pivot);
        set
        {
            var delta = value - offsetMin;
            sizeDelta -= delta;
            anchoredPosition += Vector2.Scale(delta, Vector2.one - pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDelta, Vector2.one - pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta += delta;
            anchoredPosition += Vector2.Scale(delta, pivot);
        }
    }

    /// <summary>The rectangle in its own coordinates: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            Resolve(out var r, out _, out _);
            return r;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = parent is RectTransform p ? p.rect.size : Vector2.zero;
        if (axis == Axis.Horizontal) sizeDelta.x = size - parentSize.x * (anchorMax.x - anchorMin.x);
        else sizeDelta.y = size - parentSize.y * (anchorMax.y - anchorMin.y);
    }

    /// <summary>
    /// The four corners in target pixels of the root canvas (screen pixels for a screen overlay, origin at the
    /// bottom left): bottom left, top left, top right, bottom right.
    /// </summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        if (fourCorners is not { Length: >= 4 }) throw new ArgumentException("Needs an array of four corners", nameof(fourCorners));
        Resolve(out var r, out var m, out _);
        fourCorners[0] = m.Apply(new Vector2(r.xMin, r.yMin));
        fourCorners[1] = m.Apply(new Vector2(r.xMin, r.yMax));
        fourCorners[2] = m.Apply(new Vector2(r.xMax, r.yMax));
        fourCorners[3] = m.Apply(new Vector2(r.xMax, r.yMin));
    }

    /// <summary>The four corners in the rectangle's own coordinates, in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] fourCorners)
    {
        if (fourCorners is not { Length: >= 4 }) throw new ArgumentException("Needs an array of four corners", nameof(fourCorners));
        var r = rect;
        fourCorners[0] = new Vector2(r.xMin, r.yMin);
        fourCorners[1] = new Vector2(r.xMin, r.yMax);
        fourCorners[2] = new Vector2(r.xMax, r.yMax);
        fourCorners[3] = new Vector2(r.xMax, r.yMin);
    }

    /// <summary>The point of the pivot in target pixels.</summary>
    public Vector2 worldPivot
    {
        get
        {
            Resolve(out _, out var m, out _);
            return new Vector2(m.tx, m.ty);
        }
    }

    /// <summary>The root canvas this rectangle is drawn on, or none.</summary>
    public Canvas? rootCanvas
    {
        get
        {
            Resolve(out _, out _, out var c);
            return c;
        }
    }

    /// <summary>This rectangle's size and place within a parent rectangle (given in the parent's coordinates).</summary>
    internal void ComputeLocal(in Rect parentRect, out Rect local, out Affine2D toParent)
    {
        float aMinX = parentRect.x + anchorMin.x * parentRect.width, aMinY = parentRect.y + anchorMin.y * parentRect.height;
        float aMaxX = parentRect.x + anchorMax.x * parentRect.width, aMaxY = parentRect.y + anchorMax.y * parentRect.height;
        float w = aMaxX - aMinX + sizeDelta.x, h = aMaxY - aMinY + sizeDelta.y;
        float px = aMinX + (aMaxX - aMinX) * pivot.x + anchoredPosition.x;
        float py = aMinY + (aMaxY - aMinY) * pivot.y + anchoredPosition.y;
        local = new Rect(-pivot.x * w, -pivot.y * h, w, h);
        toParent = Affine2D.TRS(new Vector2(px, py), localEulerAngles, localScale);
    }

    /// <summary>Walks up to the root: this rectangle in its own coordinates, its map to target pixels, its root canvas.</summary>
    internal void Resolve(out Rect local, out Affine2D world, out Canvas? root)
    {
        var canvas = gameObject.GetComponent<Canvas>();
        if (parent is not RectTransform p)
        {
            if (canvas != null) { canvas.RootLayout(out local, out world); root = canvas; return; }
            ComputeLocal(default, out local, out world);
            root = null;
            return;
        }
        p.Resolve(out var parentRect, out var parentWorld, out root);
        if (canvas != null && root == null)
        {
            canvas.RootLayout(out local, out world);
            root = canvas;
            return;
        }
        ComputeLocal(parentRect, out local, out var toParent);
        world = parentWorld * toParent;
    }
}
