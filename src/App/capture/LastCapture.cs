using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;

namespace SpectraCam.Capture;

/// <summary>
/// The latest capture, photo or video, shown as a thumbnail at the capture row's left end; a tap opens the gallery
/// at it. At the screen's start (so also after a restart) it is the newest capture on disk, and again after a
/// delete or an undo; a new photo or video takes its place. The thumbnail button is hidden while there is none;
/// this component stays on its always-active slot, so <see cref="Instance"/> finds it. A capture may come with a
/// still (a photo's picture, read off the frame loop) or without one (a video shows its mark).
/// </summary>
public sealed class LastCapture : MonoBehaviour
{
    private static LastCapture? instance;

    /// <summary>The photo being read for the thumbnail, if any; a later capture makes it moot.</summary>
    private string? _loading;

    /// <summary>Screen data: the thumbnail button, hidden while there is no capture.</summary>
    public GameObject? button;

    /// <summary>Screen data: the thumbnail's picture.</summary>
    public RawImage? thumbnail;

    /// <summary>Screen data: the mark shown instead of a still (a video without one).</summary>
    public GameObject? noStillMark;

    /// <summary>Screen data: the review popup that a tap opens.</summary>
    public CaptureReview? review;

    /// <summary>The latest capture of the loaded play screen, or none; never creates one.</summary>
    public static LastCapture? Instance => SceneSingleton.Find(ref instance);

    /// <summary>The latest capture's file; none before the first or after it was deleted.</summary>
    public string? Path { get; private set; }

    /// <summary>The latest capture's still, owned here; none for a capture without one.</summary>
    public Texture2D? Still { get; private set; }

    /// <summary>
    /// Shows a capture that is on disk at <paramref name="path"/> (call only once it is), taking over
    /// <paramref name="still"/>, which is destroyed when a later capture replaces it.
    /// </summary>
    public void Show(string path, Texture2D? still)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (path != _loading) _loading = null;
        ReleaseStill();
        Path = path;
        Still = still;
        if (thumbnail != null)
        {
            thumbnail.texture = still;
            thumbnail.enabled = still != null;
            if (still != null) FitSquare(thumbnail, still);
        }
        if (noStillMark != null) noStillMark.SetActive(still == null);
        if (button != null) button.SetActive(true);
    }

    /// <summary>
    /// Shows the newest capture on disk (its photo read and decoded on a worker), or none; a capture already shown
    /// stays as it is.
    /// </summary>
    public void Refresh()
    {
        var newest = CaptureLibrary.Scan(Engine.Services.DeviceServices.UserFolders).FirstOrDefault();
        if (newest == null)
        {
            Forget();
            return;
        }
        if (newest.Path == Path) return;
        ShowFile(newest.Path, newest.IsVideo);
    }

    /// <summary>
    /// Shows a capture on disk at once (the video mark while its thumbnail is read) and its thumbnail when it is
    /// ready: from the desktop's thumbnail cache, else made off the frame loop (a photo decoded, a video's first
    /// frame) and kept there.
    /// </summary>
    public void ShowFile(string path, bool isVideo)
    {
        Show(path, still: null);
        LoadStill(path, isVideo);
    }

    /// <summary>
    /// Reads the thumbnail on a worker; the engine's main thread then shows it, unless a later capture made it moot.
    /// The way back is posted to the engine itself, whatever context the caller runs in.
    /// </summary>
    private void LoadStill(string path, bool isVideo)
    {
        _loading = path;
        var cache = new ThumbnailCache(Engine.Services.DeviceServices.UserFolders.Thumbnails);
        var player = Engine.Services.DeviceServices.VideoPlayer;
        var engine = EngineRuntime.CurrentOrNull;
        Task.Run(() => cache.GetOrMake(path, () =>
        {
            if (isVideo) return player.FirstFrame(path, ThumbnailCache.SIZE);
            var file = Engine.IO.SafeFileReader.ReadAllBytes(path, CaptureReview.MAX_PHOTO_BYTES) ?? throw new FileNotFoundException("gone", path);
            var pixels = ImageConversion.DecodeImage(file, out int w, out int h);
            return (pixels, w, h);
        })).ContinueWith(made => engine?.Post(() =>
        {
            if (!this.IsAlive() || _loading != path) return;
            _loading = null;
            if (made.IsCompletedSuccessfully) Show(path, Texture2D.OnDeviceOnly(made.Result.Width, made.Result.Height, made.Result.Rgba));
            else Debug.LogWarning("[Capture] No thumbnail of " + path + ": " + made.Exception?.GetBaseException().Message);
            Redraw.Request();
        }), TaskScheduler.Default);
    }

    protected override void Start()
    {
        if (Path == null) Refresh();
    }

    /// <summary>Forgets the capture (its file is gone) and hides the thumbnail.</summary>
    public void Forget()
    {
        ReleaseStill();
        Path = null;
        if (thumbnail != null) thumbnail.texture = null;
        if (button != null) button.SetActive(false);
    }

    /// <summary>Bound to the thumbnail: the review popup of the capture.</summary>
    public void OpenReview()
    {
        if (Path != null && review != null) review.Open(Path);
    }

    /// <summary>The middle square of the still, so the thumbnail is never squeezed.</summary>
    private static void FitSquare(RawImage image, Texture2D still)
    {
        float w = still.width, h = still.height;
        image.uvRect = w >= h ? new Rect((1 - h / w) / 2, 0, h / w, 1) : new Rect(0, (1 - w / h) / 2, 1, w / h);
    }

    private void ReleaseStill()
    {
        if (Still.IsAlive()) Destroy(Still!);
        Still = null;
    }

    protected override void OnDestroy() => ReleaseStill();
}
