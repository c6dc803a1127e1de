namespace SpectraCam.Engine.UI;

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
