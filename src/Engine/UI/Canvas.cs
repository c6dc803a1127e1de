using SpectraCam.Engine.Rendering;

namespace SpectraCam.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything else after the cameras, lowest sorting order first.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn by <see cref="Canvas.worldCamera"/> into its target, before the camera's image effects.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a tree of interface elements. A root canvas covers its target (the screen, or the render camera's
/// target) in canvas units: target pixels divided by <see cref="scaleFactor"/>. A canvas inside another one is
/// drawn as part of it; disabling any canvas hides its elements.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private float _scaleFactor = 1f;
    internal int registration;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>The render camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas; without one the canvas is an overlay.</summary>
    public Camera? worldCamera;

    /// <summary>Among canvases drawn at the same place, higher orders are drawn later, on top, and hit first.</summary>
    public int sortingOrder;

    /// <summary>Target pixels per canvas unit: from the <see cref="CanvasScaler"/> on this object when there is one.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = gameObject.GetComponent<CanvasScaler>();
            return scaler != null && scaler.enabled ? scaler.ScaleFor(TargetSize()) : _scaleFactor;
        }
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    /// <summary>No canvas above it.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Drawn by a live render camera (else it is drawn as an overlay).</summary>
    internal bool IsCameraCanvas => renderMode == RenderMode.ScreenSpaceCamera && worldCamera.IsAlive();

    /// <summary>The size in pixels of what the canvas covers.</summary>
    internal Vector2 TargetSize()
    {
        var rt = EngineRuntime.Current;
        if (IsCameraCanvas && worldCamera!.targetTexture is { } tex && tex.IsAlive()) return new Vector2(tex.width, tex.height);
        return new Vector2(rt.ScreenWidth, rt.ScreenHeight);
    }

    internal void RootLayout(out Rect local, out Affine2D world) => RootLayout(TargetSize(), out local, out world);

    internal void RootLayout(Vector2 target, out Rect local, out Affine2D world)
    {
        var scaler = gameObject.GetComponent<CanvasScaler>();
        var s = scaler != null && scaler.enabled ? scaler.ScaleFor(target) : _scaleFactor;
        var pivot = rectTransform.pivot;
        float w = target.x / s, h = target.y / s;
        local = new Rect(-pivot.x * w, -pivot.y * h, w, h);
        world = Affine2D.TranslateScale(new Vector2(pivot.x * target.x, pivot.y * target.y), s);
    }

    protected override void OnEnable() => UIWorld.CurrentOrNull?.Register(this);
    protected override void OnDisable() => UIWorld.CurrentOrNull?.Unregister(this);
}

/// <summary>Scales a canvas so that a reference resolution keeps its proportions on any screen.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public enum ScreenMatchMode
    {
        /// <summary>Between the width's and the height's scale by <see cref="matchWidthOrHeight"/> (0 width, 1 height).</summary>
        MatchWidthOrHeight,
        /// <summary>The whole reference fits on the screen (the smaller of the two scales).</summary>
        Expand,
        /// <summary>The reference covers the screen (the larger of the two scales).</summary>
        Shrink,
    }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080, 1920);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;
    public float matchWidthOrHeight;

    /// <summary>
    /// A landscape screen is matched against the reference turned on its side (1920x1080 for 1080x1920), so that a
    /// wide window gets a wide canvas at the scale a portrait window of the same size would have, instead of the
    /// portrait reference shrunk to the window's height. Elements anchored to the canvas's edges and centre follow.
    /// </summary>
    public bool turnReferenceInLandscape;

    /// <summary>The scale of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    internal float ScaleFor(Vector2 target)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.x <= 0 || referenceResolution.y <= 0)
            return scaleFactor > 0 ? scaleFactor : 1f;
        var reference = referenceResolution;
        if (turnReferenceInLandscape && target.x > target.y != reference.x > reference.y) reference = new Vector2(reference.y, reference.x);
        float sw = target.x / reference.x, sh = target.y / reference.y;
        float s = screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sw, sh),
            ScreenMatchMode.Shrink => MathF.Max(sw, sh),
            // Interpolated in log space, so that halving one side and doubling the other cancel out.
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(sw), MathF.Log2(sh), matchWidthOrHeight)),
        };
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }
}

/// <summary>
/// Shares one alpha, and the interactable and raycast-blocking switches, with every element below it. Alphas of
/// nested groups multiply, unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;

    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }

    /// <summary>False makes the buttons and sliders below not interactable.</summary>
    public bool interactable = true;

    /// <summary>False lets pointer raycasts pass through every element below.</summary>
    public bool blocksRaycasts = true;

    /// <summary>True starts afresh: the groups above no longer count for the elements below this one.</summary>
    public bool ignoreParentGroups;
}
