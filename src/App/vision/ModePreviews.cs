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
/// the mode cameras' animated filters keep their own time. When the window is hidden nothing is rendered and the
/// targets are given back; without a camera picture the items show their icons.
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

    private RenderTexture?[] targets = Array.Empty<RenderTexture?>();
    private bool showing;
    private int next;

    /// <summary>Whether the previews run (the window shows and there is a picture).</summary>
    public bool IsLive => showing;

    /// <summary>The texture a mode's preview shows now, or none.</summary>
    public RenderTexture? TargetOf(ModeManager.Mode mode)
    {
        for (int i = 0; i < previews.Count && i < targets.Length; i++)
            if (previews[i].mode == mode && previews[i].customMode == null) return targets[i];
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
        // All of them in the window's first frame, then a few a frame in turn: each render into a target of its
        // own costs a switch of render target, which on a software renderer costs far more than its pixels.
        int count = showing ? Math.Min(PREVIEWS_PER_FRAME, previews.Count) : previews.Count;
        showing = true;
        for (int k = 0; k < count; k++)
        {
            int i = next % previews.Count;
            next = (next + 1) % previews.Count;
            var preview = previews[i];
            if (preview.camera == null || preview.image == null) continue;
            var target = Target(i, preview.image, out var square);
            capture!.RenderInto(preview.camera, target);
            preview.image.texture = target;
            preview.image.uvRect = square;
            if (!preview.image.gameObject.activeSelf) preview.image.gameObject.SetActive(true);
        }
        Redraw.Request(); // the previews move by themselves
    }

    /// <summary>
    /// The preview's render target: the screen's proportions, just covering the thumbnail's square in pixels, made
    /// again only when that size changes; <paramref name="square"/> is its middle square.
    /// </summary>
    private RenderTexture Target(int index, RawImage image, out Rect square)
    {
        if (targets.Length != previews.Count)
        {
            // The list changes with the user's own modes: targets beyond it go, the others are kept.
            for (int i = previews.Count; i < targets.Length; i++)
                if (targets[i].IsAlive()) Destroy(targets[i]);
            Array.Resize(ref targets, previews.Count);
        }
        int side = Math.Max(8, (int)MathF.Round(PixelSide(image.rectTransform)));
        int sw = Math.Max(1, Screen.width), sh = Math.Max(1, Screen.height);
        int width = sw <= sh ? side : (int)MathF.Round(side * (float)sw / sh);
        int height = sw <= sh ? (int)MathF.Round(side * (float)sh / sw) : side;
        square = sw <= sh
            ? new Rect(0, 0.5f - side * 0.5f / height, 1, side / (float)height)
            : new Rect(0.5f - side * 0.5f / width, 0, side / (float)width, 1);

        var target = targets[index];
        if (target.IsAlive() && target!.width == width && target.height == height) return target;
        if (target.IsAlive()) Destroy(target);
        target = new RenderTexture(width, height) { name = "ModePreview" };
        targets[index] = target;
        return target;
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

    /// <summary>The window went or the picture did: the icons come back and the targets go.</summary>
    private void Stop()
    {
        showing = false;
        foreach (var preview in previews)
        {
            if (preview.image == null) continue;
            preview.image.texture = null;
            preview.image.gameObject.SetActive(false);
        }
        ReleaseTargets();
        Redraw.Request();
    }

    private void ReleaseTargets()
    {
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i].IsAlive()) Destroy(targets[i]);
            targets[i] = null;
        }
    }

    protected override void OnDestroy() => ReleaseTargets();
}
