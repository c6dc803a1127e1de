namespace SpectraCam.Engine.UI;

/// <summary>Screen points and layout rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point (pixels, origin bottom left) in the rectangle's own coordinates; false when it is edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Rendering.Camera? camera, out Vector2 localPoint)
    {
        rect.Resolve(out _, out var world, out var root);
        if (root != null) screenPoint = EventSystem.ScreenToTarget(root, screenPoint);
        return world.TryInvert(screenPoint, out localPoint);
    }

    /// <summary>Whether a screen point lies inside the rectangle as drawn (turned, mirrored and scaled).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Rendering.Camera? camera = null)
    {
        rect.Resolve(out var r, out var world, out var root);
        if (root != null) screenPoint = EventSystem.ScreenToTarget(root, screenPoint);
        return world.TryInvert(screenPoint, out var local) && r.Contains(local);
    }
}
