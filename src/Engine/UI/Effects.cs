namespace SpectraCam.Engine.UI;

/// <summary>Draws a copy of the element's graphic under it, shifted by <see cref="effectDistance"/>, in <see cref="effectColor"/>.</summary>
public class Shadow : UIBehaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);

    /// <summary>The shift in the element's local units.</summary>
    public Vector2 effectDistance = new(1, -1);

    /// <summary>The copies fade with the element's own alpha.</summary>
    public bool useGraphicAlpha = true;

    internal virtual int CopyCount => 1;
    internal virtual Vector2 CopyOffset(int index) => effectDistance;
}

/// <summary>An outline: four copies of the element's graphic under it, shifted diagonally both ways on both axes.</summary>
public class Outline : Shadow
{
    internal override int CopyCount => 4;

    internal override Vector2 CopyOffset(int index)
    {
        var d = effectDistance;
        return index switch
        {
            0 => new Vector2(d.x, d.y),
            1 => new Vector2(d.x, -d.y),
            2 => new Vector2(-d.x, d.y),
            _ => new Vector2(-d.x, -d.y),
        };
    }
}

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

/// <summary>Sizes its layout rectangle to keep a width-to-height ratio, from one side or from the parent's rectangle.</summary>
public sealed class AspectRatioFitter : UIBehaviour
{
    public enum AspectMode
    {
        None,
        /// <summary>The height follows the width.</summary>
        WidthControlsHeight,
        /// <summary>The width follows the height.</summary>
        HeightControlsWidth,
        /// <summary>As large as fits inside the parent, centred.</summary>
        FitInParent,
        /// <summary>As small as covers the parent, centred; it reaches past the parent on one axis.</summary>
        EnvelopeParent,
    }

    private AspectMode _aspectMode;
    private float _aspectRatio = 1f;

    public AspectMode aspectMode { get => _aspectMode; set { _aspectMode = value; ApplyNow(); } }

    /// <summary>Width divided by height.</summary>
    public float aspectRatio { get => _aspectRatio; set { _aspectRatio = value; ApplyNow(); } }

    protected override void OnEnable() => ApplyNow();

    private void ApplyNow()
    {
        if (EngineRuntime.CurrentOrNull == null || !isActiveAndEnabled) return;
        var parentRect = transform.parent is RectTransform p ? p.rect : default;
        Apply(parentRect);
    }

    /// <summary>Called by the layout pass of the interface with the parent's rectangle.</summary>
    internal void Apply(in Rect parentRect)
    {
        var ratio = _aspectRatio;
        if (!(ratio > 0) || !float.IsFinite(ratio)) return;
        var rt = rectTransform;
        switch (_aspectMode)
        {
            case AspectMode.WidthControlsHeight:
            {
                rt.ComputeLocal(parentRect, out var r, out _);
                rt.sizeDelta.y = r.width / ratio - parentRect.height * (rt.anchorMax.y - rt.anchorMin.y);
                break;
            }
            case AspectMode.HeightControlsWidth:
            {
                rt.ComputeLocal(parentRect, out var r, out _);
                rt.sizeDelta.x = r.height * ratio - parentRect.width * (rt.anchorMax.x - rt.anchorMin.x);
                break;
            }
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                rt.anchorMin = Vector2.zero;
                rt.anchorMax = Vector2.one;
                rt.anchoredPosition = Vector2.zero;
                var size = parentRect.size;
                var delta = Vector2.zero;
                if ((size.y * ratio < size.x) ^ (_aspectMode == AspectMode.FitInParent)) delta.y = size.x / ratio - size.y;
                else delta.x = size.y * ratio - size.x;
                rt.sizeDelta = delta;
                break;
            }
        }
    }
}
