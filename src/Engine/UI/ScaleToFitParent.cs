namespace SpectraCam.Engine.UI;

/// <summary>
/// Scales its element down (never up) so that its rectangle fits inside the parent's with <see cref="margin"/> to
/// spare on each side (x left and right, y top and bottom), keeping its own layout: a popup laid out for a tall screen stays whole, and as large as
/// fits, on a short one. Its position is left to its owner (a popup slides), so the fit goes by its size alone.
/// Applied by the layout pass of the interface, like <see cref="AspectRatioFitter"/>; it owns the scale.
/// </summary>
public sealed class ScaleToFitParent : UIBehaviour
{
    /// <summary>Canvas units kept free between the element and its parent's sides: x on the left and the right, y at the top and the bottom.</summary>
    public Vector2 margin = new(40, 40);

    internal void Apply(in Rect parentRect)
    {
        var rt = rectTransform;
        rt.ComputeLocal(parentRect, out var r, out _);
        if (r.width <= 0 || r.height <= 0) return;
        float fit = MathF.Min((parentRect.width - 2 * margin.x) / r.width, (parentRect.height - 2 * margin.y) / r.height);
        float scale = Mathf.Clamp(fit, 0.05f, 1f);
        if (rt.localScale.x != scale || rt.localScale.y != scale) rt.localScale = new Vector3(scale, scale, 1);
    }
}
