using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;
using SpectraCam.Vision;
using VyTools;

namespace SpectraCam.Capture;

/// <summary>A picture's size in pixels.</summary>
public readonly record struct PixelSize(int Width, int Height);

/// <summary>
/// The play screen's picture rendered off-screen, for photos, recordings and live previews: a mode camera's filter
/// chain run over the view canvas's camera picture into a render texture, then read back as RGBA rows, in two
/// separate steps so that a reader of its own (one that does not wait for the GPU) can take the second one's place.
/// The picture is the preview's as the user sees it (the same picture, level and mirroring, the crop of the
/// envelope fit) without the interface or the phone's overlays. In a target of the screen's proportions the crop is
/// exactly the preview's; a target of other proportions shows the middle of the picture at its proportions.
/// One per play screen.
/// </summary>
public sealed class FrameCapture : MonoBehaviour
{
    private static FrameCapture? instance;

    /// <summary>Screen data: the view canvas, a camera canvas drawn by the current mode's camera.</summary>
    public Canvas? viewCanvas;

    /// <summary>Screen data: the camera picture on the view canvas.</summary>
    public RawImage? picture;

    /// <summary>Screen data: the split view, whose plain side a capture of the picture as shown includes.</summary>
    public SplitView? splitView;

    private SharedPictureReader? pictures;

    /// <summary>The one read-back of the picture as shown, for everything that sends it on at a rate (recording, the virtual camera).</summary>
    public SharedPictureReader Pictures => pictures ??= new SharedPictureReader(this);

    /// <summary>The frame capture of the loaded play screen, or none; never creates one.</summary>
    public static FrameCapture? Instance => SceneSingleton.Find(ref instance);

    /// <summary>The current mode's camera, the one whose picture the screen shows; none before a mode is applied.</summary>
    public Camera? CurrentCamera => viewCanvas != null && viewCanvas.worldCamera.IsAlive() ? viewCanvas.worldCamera : null;

    /// <summary>
    /// The camera whose picture a capture that runs on (a recording, the virtual camera) reads, when the picture is
    /// live; otherwise a toast says why (no picture yet, or no mode applied to read it through) and none.
    /// </summary>
    public static Camera? CameraToReadOrSayWhy(FrameCapture? frames)
    {
        if (!CameraManager.PictureOrSayWhy()) return null;
        var camera = frames != null ? frames.CurrentCamera : null;
        if (camera == null) Notice.Show(AppTexts.Text("cameraStarting"));
        return camera;
    }

    /// <summary>
    /// The preview's crop at the camera's own pixels: the part of the camera picture that the screen shows, in
    /// camera pixels (a 1280x720 camera on a 540x960 screen: 405x720; in a 16:9 window: 1280x720). Never larger
    /// than the picture, however large the window.
    /// </summary>
    public PixelSize NativeCropSize()
    {
        var texture = picture != null ? picture.texture : null;
        if (texture == null) return new PixelSize(Screen.width, Screen.height);
        return PreviewCrop(texture.width, texture.height, Screen.width, Screen.height);
    }

    /// <summary>
    /// The part of a <paramref name="pictureWidth"/> x <paramref name="pictureHeight"/> picture that covers a
    /// <paramref name="viewWidth"/> x <paramref name="viewHeight"/> view when fitted to cover it with its proportions
    /// kept, in picture pixels.
    /// </summary>
    public static PixelSize PreviewCrop(int pictureWidth, int pictureHeight, int viewWidth, int viewHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || viewWidth <= 0 || viewHeight <= 0) return new PixelSize(1, 1);
        // Picture pixels per view pixel: the picture fills the view's height when it is the wider of the two.
        double perViewPixel = (double)pictureWidth * viewHeight >= (double)pictureHeight * viewWidth
            ? (double)pictureHeight / viewHeight
            : (double)pictureWidth / viewWidth;
        int width = Math.Clamp((int)Math.Round(viewWidth * perViewPixel), 1, pictureWidth);
        int height = Math.Clamp((int)Math.Round(viewHeight * perViewPixel), 1, pictureHeight);
        return new PixelSize(width, height);
    }

    /// <summary>
    /// Renders <paramref name="modeCamera"/>'s filter chain over the camera picture into <paramref name="target"/>,
    /// at the target's size. Main thread, during a frame.
    /// </summary>
    public void RenderInto(Camera modeCamera, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(modeCamera);
        // The picture is on the view canvas, which only the current mode's camera draws.
        modeCamera.RenderInto(target, CurrentCamera ?? modeCamera);
    }

    /// <summary>
    /// Renders <paramref name="modeCamera"/>'s picture into a pooled render texture of the size; give it back with
    /// <see cref="RenderTexture.ReleaseTemporary"/> in the same frame.
    /// </summary>
    public RenderTexture Render(Camera modeCamera, int width, int height)
    {
        var target = RenderTexture.GetTemporary(width, height);
        try { RenderInto(modeCamera, target); }
        catch
        {
            RenderTexture.ReleaseTemporary(target);
            throw;
        }
        return target;
    }

    /// <summary>
    /// Renders the picture as the screen shows it, for photos and recordings: <paramref name="modeCamera"/>'s
    /// picture as <see cref="Render"/> gives it, with the split view's plain side over it while the split is on.
    /// </summary>
    public RenderTexture RenderAsShown(Camera modeCamera, int width, int height)
    {
        var target = Render(modeCamera, width, height);
        if (splitView.IsAlive()) splitView!.DrawPlainSideOver(target);
        return target;
    }

    protected override void OnDestroy() => pictures?.Clear();

    /// <summary>Reads a rendered picture back (waiting for the GPU) as RGBA rows, top row first, alpha made opaque.</summary>
    public static void ReadBack(RenderTexture rendered, Span<byte> rgba)
    {
        rendered.ReadPixels(rgba);
        int length = rendered.width * rendered.height * 4;
        for (int i = 3; i < length; i += 4) rgba[i] = 255;
    }
}
