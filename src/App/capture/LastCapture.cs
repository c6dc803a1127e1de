using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;

namespace SpectraCam.Capture;

/// <summary>
/// The latest capture of this visit of the play screen, photo or video, shown as a thumbnail at the capture row's
/// left end; a tap opens it in the review popup. The thumbnail button is hidden until there is one, and again once it
/// is deleted; this component stays on its always-active slot, so <see cref="Instance"/> finds it. A capture may
/// come with a still (a photo's picture, a video's first frame) or without one (a video shows its mark).
/// </summary>
public sealed class LastCapture : MonoBehaviour
{
    private static LastCapture? instance;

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
        if (Path != null && review != null) review.Show(this);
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
