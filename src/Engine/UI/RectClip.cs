namespace SpectraCam.Engine.UI;

/// <summary>
/// Draws the children of its layout rectangle only inside <see cref="area"/>, a part of that rectangle given in
/// fractions of it (0..1 on each axis; the whole rectangle by default), and lets taps reach them only there. The
/// element's own graphics are not clipped. The clip is the axis-aligned bounds of the area in target pixels, so
/// under a turn it is the turned area's bounding box.
/// </summary>
public sealed class RectClip : UIBehaviour
{
    /// <summary>The visible part, in fractions of the rectangle: x and y from its bottom-left corner, width, height.</summary>
    public Rect area = new(0, 0, 1, 1);

    /// <summary>The clipped area in target pixels (origin bottom left) for a rectangle laid out by <paramref name="world"/>.</summary>
    internal Rect TargetArea(in Rect rect, in Affine2D world)
    {
        float x0 = rect.x + rect.width * Mathf.Clamp01(area.x);
        float x1 = rect.x + rect.width * Mathf.Clamp01(area.x + area.width);
        float y0 = rect.y + rect.height * Mathf.Clamp01(area.y);
        float y1 = rect.y + rect.height * Mathf.Clamp01(area.y + area.height);
        var a = world.Apply(new Vector2(x0, y0));
        var b = world.Apply(new Vector2(x1, y0));
        var c = world.Apply(new Vector2(x1, y1));
        var d = world.Apply(new Vector2(x0, y1));
        float minX = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x));
        float maxX = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float minY = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y));
        float maxY = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return new Rect(minX, minY, MathF.Max(0, maxX - minX), MathF.Max(0, maxY - minY));
    }

    /// <summary>The enabled clip among a node's components, if any.</summary>
    internal static RectClip? On(IReadOnlyList<Component> components)
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is RectClip { enabled: true, destroyed: false } clip) return clip;
        return null;
    }
}
