using SpectraCam.Capture;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;

namespace SpectraCam.Vision;

/// <summary>
/// The mode window's live previews: while the window shows and the camera delivers a picture, each item shows its
/// mode live on that picture, in place of its icon. A preview is its mode's filter chain run by the frame capture
/// at the thumbnail's own pixel size (not the screen scaled down) over the view's camera picture, so it has the
/// view's crop, mirroring and level; it is rendered at the screen's proportions and shows their middle square.
/// Each preview has a camera of its own with the mode's filters (<see cref="Preview.camera"/>, never enabled), so
/// the mode cameras' animated filters keep their own time. All previews are drawn into their own rectangles of one
/// shared render texture (an atlas) and the items show their rectangle of it: on a software renderer each switch of
/// render target, and each texture drawn right after it was rendered, costs far more than the previews' pixels.
/// When the window is hidden nothing is rendered and the atlas is given back; without a camera picture the items
/// show their icons.
/// </summary>
public sealed class ModePreviews : MonoBehaviour
{
    /// <summary>Screen data: one mode's preview.</summary>
    [Serializable]
    public sealed class Preview
    {
        public ModeManager.Mode mode;

        /// <summary>The user's own mode this preview shows (its id); none for a built-in mode's.</summary>
        public string? customMode;

        /// <summary>A camera that carries the mode's filters, for previews only.</summary>
        public Camera? camera;

        /// <summary>Where the preview shows, over the item's icon; hidden while there is no preview.</summary>
        public RawImage? image;
    }

    /// <summary>Screen data: the mode window's panel; previews run only while it is shown.</summary>
    public GameObject? window;

    /// <summary>Screen data: the previews, one per mode.</summary>
    public List<Preview> previews = new();

    /// <summary>How many previews are rendered in a frame once the window shows: each is new every third frame.</summary>
    public const int PREVIEWS_PER_FRAME = 2;

    /// <summary>Previews in a row of the atlas, at most.</summary>
    private const int ATLAS_COLUMNS = 6;

    private RenderTexture? atlas;
    private RenderTexture?[] regions = Array.Empty<RenderTexture?>();
    private Rect[] squares = Array.Empty<Rect>();
    private (int Width, int Height)[] sizes = Array.Empty<(int, int)>();
    private bool showing;
    private int next;

    /// <summary>Whether the previews run (the window shows and there is a picture).</summary>
    public bool IsLive => showing;

    /// <summary>The rectangle of the atlas that a mode's preview is drawn into now (a region of it), or none.</summary>
    public RenderTexture? TargetOf(ModeManager.Mode mode)
    {
        for (int i = 0; i < previews.Count && i < regions.Length; i++)
            if (previews[i].mode == mode && previews[i].customMode == null) return regions[i];
        return null;
    }

    /// <summary>After the camera feed has laid the picture out this frame, before it is drawn.</summary>
    protected override void LateUpdate()
    {
        var capture = FrameCapture.Instance;
        bool live = window != null && window.activeInHierarchy && capture != null
            && CameraManager.Instance is { HasPicture: true } && capture.CurrentCamera != null;
        if (!live)
        {
            if (showing) Stop();
            return;
        }
        // All of them in the window's first frame and in a new atlas, then a few a frame in turn.
        bool laidOut = LayOutAtlas();
        int count = showing && !laidOut ? Math.Min(PREVIEWS_PER_FRAME, previews.Count) : previews.Count;
        showing = true;
        for (int k = 0; k < count; k++)
        {
            int i = next % previews.Count;
            next = (next + 1) % previews.Count;
            var preview = previews[i];
            if (preview.camera == null || preview.image == null || regions[i] is not { } region) continue;
            capture!.RenderInto(preview.camera, region);
            preview.image.texture = atlas;
            preview.image.uvRect = squares[i];
            if (!preview.image.gameObject.activeSelf) preview.image.gameObject.SetActive(true);
        }
        Redraw.Request(); // the previews move by themselves
    }

    /// <summary>
    /// Each preview's size: the screen's proportions, just covering the thumbnail's square in pixels; the atlas is
    /// made again, with a cell of the largest size for each preview, only when a size or the list changes (true).
    /// </summary>
    private bool LayOutAtlas()
    {
        bool changed = sizes.Length != previews.Count || !atlas.IsAlive();
        if (sizes.Length != previews.Count) sizes = new (int, int)[previews.Count];
        int sw = Math.Max(1, Screen.width), sh = Math.Max(1, Screen.height);
        for (int i = 0; i < previews.Count; i++)
        {
            var image = previews[i].image;
            int side = image == null ? 8 : Math.Max(8, (int)MathF.Round(PixelSide(image.rectTransform)));
            var size = sw <= sh ? (side, (int)MathF.Round(side * (float)sh / sw)) : ((int)MathF.Round(side * (float)sw / sh), side);
            if (size != sizes[i]) changed = true;
            sizes[i] = size;
        }
        if (!changed) return false;

        ReleaseAtlas();
        int cellWidth = 1, cellHeight = 1;
        foreach (var (w, h) in sizes)
        {
            cellWidth = Math.Max(cellWidth, w);
            cellHeight = Math.Max(cellHeight, h);
        }
        int columns = Math.Clamp(previews.Count, 1, ATLAS_COLUMNS), rows = Math.Max(1, (previews.Count + columns - 1) / columns);
        atlas = new RenderTexture(columns * cellWidth, rows * cellHeight) { name = "ModePreviews" };
        regions = new RenderTexture?[previews.Count];
        squares = new Rect[previews.Count];
        for (int i = 0; i < previews.Count; i++)
        {
            var (width, height) = sizes[i];
            int x = i % columns * cellWidth, y = i / columns * cellHeight;
            regions[i] = atlas.Region(x, y, width, height);
            // The middle square of the preview's rectangle, in the atlas's texture space.
            int side = Math.Min(width, height);
            squares[i] = new Rect((x + (width - side) * 0.5f) / atlas.width, (y + (height - side) * 0.5f) / atlas.height,
                side / (float)atlas.width, side / (float)atlas.height);
        }
        return true;
    }

    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The length of the longer side of a rectangle on the screen, in pixels.</summary>
    private float PixelSide(RectTransform rect)
    {
        rect.GetWorldCorners(_corners);
        float wx = _corners[3].x - _corners[0].x, wy = _corners[3].y - _corners[0].y;
        float hx = _corners[1].x - _corners[0].x, hy = _corners[1].y - _corners[0].y;
        return MathF.Sqrt(MathF.Max(wx * wx + wy * wy, hx * hx + hy * hy));
    }

    /// <summary>The window went or the picture did: the icons come back and the atlas goes.</summary>
    private void Stop()
    {
        showing = false;
        foreach (var preview in previews)
        {
            if (preview.image == null) continue;
            preview.image.texture = null;
            preview.image.gameObject.SetActive(false);
        }
        ReleaseAtlas();
        sizes = Array.Empty<(int, int)>();
        Redraw.Request();
    }

    private void ReleaseAtlas()
    {
        foreach (var region in regions)
            if (region.IsAlive()) Destroy(region);
        regions = Array.Empty<RenderTexture?>();
        if (atlas.IsAlive()) Destroy(atlas);
        atlas = null;
    }

    protected override void OnDestroy() => ReleaseAtlas();
}
