using System.Runtime.CompilerServices;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Engine.UI;

/// <summary>Adds the interface's and the value animations' frame systems to a runtime that is starting.</summary>
internal static class InterfaceSystems
{
    /// <summary>Called by <see cref="EngineRuntime.Start"/> before the first screen is built.</summary>
    internal static void Install(EngineRuntime runtime)
    {
        var world = new UIWorld();
        runtime.Interface = world;
        runtime.AddSystem(world.Pointer);
        Tweening.TweenRunner.Install(runtime);
    }
}

/// <summary>
/// The interface state of one running engine: the enabled canvases, and the layout walks that serve drawing and
/// pointer raycasts. A walk lays out every rectangle from its root canvas down (applying aspect-ratio fitters on
/// the way) and allocates nothing.
/// </summary>
internal sealed class UIWorld
{
    /// <summary>The interface of the running engine, or none before the first start.</summary>
    internal static UIWorld? CurrentOrNull => EngineRuntime.CurrentOrNull?.Interface;
    internal static UIWorld Current => EngineRuntime.Current.Interface;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _order = new();
    private int _registrations;
    private readonly DrawContext _ctx = new();

    internal Font? defaultFont;

    /// <summary>The text field that has the keyboard, or none.</summary>
    internal InputField? focusedInput;
    internal readonly PointerSystem Pointer;

    internal UIWorld() => Pointer = new PointerSystem(this);

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.registration = ++_registrations;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Shared alpha and switches of the canvas groups above an element.</summary>
    private struct GroupState
    {
        public float alpha;
        public bool interactable, blocks;
        public static GroupState Root => new() { alpha = 1f, interactable = true, blocks = true };
    }

    /// <summary>The root canvases that draw as overlays (or for one camera), lowest sorting order first.</summary>
    private List<Canvas> Ordered(Camera? camera)
    {
        _order.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            if (camera == null ? c.IsCameraCanvas : !c.IsCameraCanvas || c.worldCamera != camera) continue;
            int j = _order.Count;
            _order.Add(c);
            while (j > 0 && Before(c, _order[j - 1])) { _order[j] = _order[j - 1]; j--; }
            _order[j] = c;
        }
        return _order;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.registration < b.registration;

    // ---- Raycasts ----

    private readonly List<Canvas> _rayOrder = new();

    /// <summary>The topmost raycast target under a screen point.</summary>
    internal bool Raycast(Vector2 screen, out RaycastResult result)
    {
        result = default;
        // Overlays are drawn last, so they are hit first; then camera canvases, from the camera drawn last.
        _rayOrder.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            int j = _rayOrder.Count;
            _rayOrder.Add(c);
            while (j > 0 && HitBefore(c, _rayOrder[j - 1])) { _rayOrder[j] = _rayOrder[j - 1]; j--; }
            _rayOrder[j] = c;
        }
        for (int i = 0; i < _rayOrder.Count; i++)
        {
            var c = _rayOrder[i];
            var target = c.TargetSize();
            var p = EventSystem.ScreenToTarget(c, screen);
            c.RootLayout(target, out var rect, out var world);
            var rt = c.rectTransform;
            rt.cachedRect = rect;
            rt.cachedWorld = world;
            if (RaycastNode(rt, rect, world, p, GroupState.Root, c, ref result))
            {
                result.screenPosition = screen;
                return true;
            }
        }
        return false;
    }

    private static bool HitBefore(Canvas a, Canvas b)
    {
        bool ca = a.IsCameraCanvas, cb = b.IsCameraCanvas;
        if (ca != cb) return !ca;
        if (ca && a.worldCamera!.depth != b.worldCamera!.depth) return a.worldCamera.depth > b.worldCamera.depth;
        return a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.registration > b.registration;
    }

    private static bool RaycastNode(RectTransform rt, in Rect rect, in Affine2D world, Vector2 p, GroupState gs, Canvas root, ref RaycastResult result)
    {
        var comps = rt.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas nested when !nested.enabled: return false;
                case CanvasGroup g when g.enabled:
                    if (g.ignoreParentGroups) gs.blocks = g.blocksRaycasts;
                    else gs.blocks &= g.blocksRaycasts;
                    break;
            }
        }
        // Children are drawn over their parent and later siblings over earlier ones: test them first, last first.
        var children = rt.children;
        var clip = RectClip.On(comps);
        bool childrenReachable = clip == null || clip.TargetArea(rect, world).Contains(p);
        for (int i = children.Count - 1; i >= 0 && childrenReachable; i--)
        {
            if (children[i] is not RectTransform child || !child.gameObject.activeSelf || child.destroyed) continue;
            LayOutChild(child, rect, world, out var cr, out var cw);
            if (RaycastNode(child, cr, cw, p, gs, root, ref result)) return true;
        }
        if (!gs.blocks) return false;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic g || !g.raycastTarget || !g.enabled || g.destroyed) continue;
            if (!world.TryInvert(p, out var local) || !rect.Contains(local)) continue;
            result.gameObject = rt.gameObject;
            result.graphic = g;
            result.canvas = root;
            return true;
        }
        return false;
    }

    private static void LayOutChild(RectTransform child, in Rect parentRect, in Affine2D parentWorld, out Rect rect, out Affine2D world)
    {
        var fitter = child.gameObject.GetComponent<AspectRatioFitter>();
        if (fitter != null && fitter.enabled) fitter.Apply(parentRect);
        var scaler = child.gameObject.GetComponent<ScaleToFitParent>();
        if (scaler != null && scaler.enabled) scaler.Apply(parentRect);
        child.ComputeLocal(parentRect, out rect, out var toParent);
        world = parentWorld * toParent;
        child.cachedRect = rect;
        child.cachedWorld = world;
    }

    // ---- Drawing ----

    internal void Draw(Camera? camera, int width, int height)
    {
        var canvases = Ordered(camera);
        if (canvases.Count == 0) return;
        _ctx.device = Graphics.Device;
        var target = new Vector2(width, height);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            c.RootLayout(target, out var rect, out var world);
            var rt = c.rectTransform;
            rt.cachedRect = rect;
            rt.cachedWorld = world;
            DrawNode(rt, rect, world, GroupState.Root);
        }
    }

    /// <summary>
    /// Draws one element and its children into the current target, laid out as its root canvas would be over a
    /// target of this size (the canvas groups above it are not applied). Nothing is drawn of an element that is not
    /// under a canvas.
    /// </summary>
    internal void DrawElement(RectTransform element, int width, int height)
    {
        var canvas = element.rootCanvas;
        if (canvas == null) return;
        _ctx.device = Graphics.Device;
        canvas.RootLayout(new Vector2(width, height), out var rect, out var world);
        _path.Clear();
        for (var t = element; t != canvas.rectTransform; t = (RectTransform)t.parent!) _path.Add(t);
        for (int i = _path.Count - 1; i >= 0; i--) LayOutChild(_path[i], rect, world, out rect, out world);
        DrawNode(element, rect, world, GroupState.Root);
    }

    private readonly List<RectTransform> _path = new();

    /// <summary>
    /// Walks the canvases of <paramref name="camera"/> as a draw would (layout, fitters, group alpha) without drawing,
    /// and tells whether all they draw is one textured quad of a raw image without effects; then the quad, its
    /// texture and its final colour. Anything else drawn (text, images, shadow copies, a second quad) is a no.
    /// </summary>
    internal bool FindSinglePicture(Camera camera, int width, int height, out GpuHandle texture, out QuadVertices quad, out Color color)
    {
        var probe = Probe(camera, width, height);
        texture = probe.texture;
        quad = probe.quad;
        color = probe.color;
        return probe.drawn == 1 && !texture.IsNone;
    }

    /// <summary>
    /// Adds to <paramref name="fingerprint"/> everything the canvases of <paramref name="camera"/> (none: the
    /// overlays) would draw at this target size, walked as a draw would without drawing: a change of any of it
    /// (a colour, a sprite, a text, a position, something shown or hidden) changes the fingerprint.
    /// </summary>
    internal void AddFingerprint(Camera? camera, int width, int height, ref HashCode fingerprint)
    {
        var probe = Probe(camera, width, height);
        fingerprint.Add(probe.drawn);
        fingerprint.Add(probe.fingerprint.ToHashCode());
    }

    /// <summary>
    /// A key of what the overlays would draw at this screen size: their fingerprint (see <see cref="AddFingerprint"/>)
    /// and the content of every texture they show, which the fingerprint leaves out. Two equal keys draw the same
    /// pixels; <paramref name="drawn"/> tells how many things they draw (0: nothing).
    /// </summary>
    internal int InterfaceKey(int width, int height, out int drawn)
    {
        var probe = Probe(null, width, height);
        drawn = probe.drawn;
        return HashCode.Combine(width, height, probe.drawn, probe.fingerprint.ToHashCode(), probe.content.ToHashCode());
    }

    private readonly PictureProbe _probe = new();

    /// <summary>Walks the canvases of <paramref name="camera"/> (none: the overlays) as a draw would, into the probe, drawing nothing.</summary>
    private PictureProbe Probe(Camera? camera, int width, int height)
    {
        var probe = _probe;
        probe.Reset();
        _ctx.probe = probe;
        try { Draw(camera, width, height); }
        finally { _ctx.probe = null; }
        return probe;
    }

    /// <summary>Which sprite an image shows (and how), for the fingerprint; 0 for other graphics.</summary>
    private static int SpriteKey(Graphic g) =>
        g is Image image ? HashCode.Combine(image.sprite == null ? 0 : RuntimeHelpers.GetHashCode(image.sprite), image.type, image.fillCenter, image.preserveAspect) : 0;

    private void DrawNode(RectTransform rt, in Rect rect, in Affine2D world, GroupState gs)
    {
        var comps = rt.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas nested when !nested.enabled: return;
                case CanvasGroup g when g.enabled:
                    if (g.ignoreParentGroups) { gs.alpha = g.alpha; gs.interactable = g.interactable; }
                    else { gs.alpha *= g.alpha; gs.interactable &= g.interactable; }
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && s.enabled) s.RefreshGroups(gs.interactable);
        if (gs.alpha <= 0f) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && !g.destroyed) DrawGraphic(g, comps, rect, world, gs.alpha);
        var children = rt.children;
        var clip = RectClip.On(comps);
        // A probing walk draws nothing, and a clipped picture cannot stand for the whole target.
        if (clip != null && _ctx.probe != null) _ctx.probe.AddOther(0, clip.TargetArea(rect, world), world, default);
        else if (clip != null) _ctx.device.BeginClip(clip.TargetArea(rect, world));
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.gameObject.activeSelf || child.destroyed) continue;
            LayOutChild(child, rect, world, out var cr, out var cw);
            DrawNode(child, cr, cw, gs);
        }
        if (clip != null && _ctx.probe == null) _ctx.device.EndClip();
    }

    private void DrawGraphic(Graphic g, IReadOnlyList<Component> comps, in Rect rect, in Affine2D world, float groupAlpha)
    {
        var own = g.color * g.stateTint;
        if (_ctx.probe != null) _ctx.probe.content.Add(g.contentVersion);
        if (_ctx.probe != null && g is not RawImage)
        {
            // Only a raw image's quad can stand for the whole picture; anything else counts as more drawing.
            _ctx.probe.AddOther(g is TextGraphic text ? text.ProbeKey : RuntimeHelpers.GetHashCode(g) ^ SpriteKey(g), rect, world, own * new Color(1, 1, 1, groupAlpha));
            return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow e || !e.enabled) continue;
            var ec = e.effectColor;
            if (e.useGraphicAlpha) ec.a *= own.a;
            ec.a *= groupAlpha;
            if (ec.a <= 0f) continue;
            for (int k = 0; k < e.CopyCount; k++) g.Draw(_ctx, world, rect, ec, true, e.CopyOffset(k));
        }
        own.a *= groupAlpha;
        if (own.a > 0f) g.Draw(_ctx, world, rect, own, false, Vector2.zero);
    }
}
