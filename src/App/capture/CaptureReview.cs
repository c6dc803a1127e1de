using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.IO;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;
using SpectraCam.Popups;
using VyTools;
using static VyTools.AppTexts;

namespace SpectraCam.Capture;

/// <summary>
/// The gallery: every capture on disk (<see cref="CaptureLibrary"/>, newest first), one at a time, opened from the
/// latest capture's thumbnail. The arrows (and Left, Right) step to newer and older captures; a photo shows large
/// (read and decoded off the frame loop), a video plays (muted, looping, decoded off the frame loop by the device's
/// <see cref="IVideoPlayer"/>) with its length shown. Open, show folder, share and delete
/// act on the capture on show; delete asks first, then moves the file to the desktop's trash, and a bar with Undo
/// puts it back. The list is read at opening and again every second while the gallery shows, so a capture saved
/// meanwhile, or a file removed outside the app, appears or goes. It is on the back-key stack like every popup;
/// the back key closes it (and answers the question with no while that is open).
/// </summary>
public sealed class CaptureReview : MonoBehaviour
{
    /// <summary>The largest photo file the gallery reads.</summary>
    public const long MAX_PHOTO_BYTES = 64L * 1024 * 1024;

    /// <summary>The longest side of a video's frames as the gallery plays it.</summary>
    public const int VIDEO_SIDE = 720;

    /// <summary>How often the list is read again while the gallery shows, and how long the Undo bar stays.</summary>
    public const float RESCAN_SECONDS = 1f, UNDO_SECONDS = 6f;

    /// <summary>Screen data: the popup panel's presentation.</summary>
    public PopupAnimation? presentation;

    /// <summary>Screen data: the large picture, with an aspect-ratio fitter that keeps the picture's proportions.</summary>
    public RawImage? picture;

    /// <summary>Screen data: the mark shown instead of a picture (a video, a photo still loading).</summary>
    public GameObject? noStillMark;

    /// <summary>Screen data: the file's name, the place in the list ("2 / 7") and a video's length.</summary>
    public Text? fileName;
    public Text? position;
    public Text? length;

    /// <summary>Screen data: the arrows to the newer and the older capture, hidden at the ends.</summary>
    public GameObject? newerButton, olderButton;

    /// <summary>Screen data: the button that saves a burst as a GIF, shown with a photo of a burst.</summary>
    public GameObject? gifButton;

    /// <summary>Screen data: the delete question, whose message names the file with the code {file}.</summary>
    public PopupYesNo? deleteQuestion;

    /// <summary>Screen data: the bar after a delete ("Moved to the trash", Undo) and its text.</summary>
    public GameObject? undoBar;
    public Text? undoText;

    /// <summary>Screen data: the latest capture's thumbnail, told when the captures change.</summary>
    public LastCapture? lastCapture;

    private List<CaptureLibrary.Item> _items = new();
    private int _index;
    private bool _open;
    private float _nextScan, _undoUntil;
    private Texture2D? _shown;
    private Task<(byte[] Rgba, int Width, int Height)>? _loading;
    private string? _loadingPath;
    private TrashedFile? _trashed;
    private IVideoPlayback? _playback;
    private Texture2D? _videoFrame;
    private bool _videoShown;
    private bool _makingGif;

    /// <summary>The capture on show; none while the gallery is closed.</summary>
    public string? ShownPath => _open && _index < _items.Count ? _items[_index].Path : null;

    /// <summary>The captures the gallery steps through, newest first, as last read.</summary>
    public IReadOnlyList<CaptureLibrary.Item> Items => _items;

    /// <summary>Opens the gallery at <paramref name="path"/> (the newest capture when it is not among them).</summary>
    public void Open(string? path)
    {
        _items = CaptureLibrary.Scan(DeviceServices.UserFolders);
        if (_items.Count == 0)
        {
            Notice.Show(Text("captureMissing"));
            lastCapture?.Refresh();
            return;
        }
        _index = Math.Max(0, _items.FindIndex(i => i.Path == path));
        _open = true;
        _nextScan = Time.unscaledTime + RESCAN_SECONDS;
        ShowItem();
        presentation?.Show();
    }

    /// <summary>Bound to the close button and the back key.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        presentation?.Hide();
        ReleasePicture();
    }

    /// <summary>Bound to the left arrow (and Left): the next newer capture.</summary>
    public void ShowNewer() => Step(-1);

    /// <summary>Bound to the right arrow (and Right): the next older capture.</summary>
    public void ShowOlder() => Step(+1);

    private void Step(int by)
    {
        int next = Math.Clamp(_index + by, 0, _items.Count - 1);
        if (!_open || next == _index) return;
        _index = next;
        ShowItem();
    }

    /// <summary>Bound to Open: the file in the system's viewer.</summary>
    public void OpenFile()
    {
        if (ExistingFile() is { } path) DeviceServices.UserFolders.Open(path);
    }

    /// <summary>Bound to Show folder: the file's folder in the file manager.</summary>
    public void ShowFolder()
    {
        if (ExistingFile() is { } path) DeviceServices.UserFolders.Open(Path.GetDirectoryName(path)!);
    }

    /// <summary>Bound to Share: the file (photo or video) through the system share sheet, with the app's share line.</summary>
    public void ShareFile()
    {
        if (ExistingFile() is { } path) new ShareRequest().SetText(ShareManager.ShareText()).AddFile(path).Share();
    }

    /// <summary>
    /// Bound to GIF (shown with a photo of a burst): the burst's photos as an animated GIF, made off the frame loop
    /// and saved beside them under a name of its own; it then shows in the gallery, and a toast names it.
    /// </summary>
    public void MakeGif()
    {
        if (_makingGif || ExistingFile() is not { } path) return;
        var photos = BurstGif.PhotosOf(path);
        if (photos.Count < 2) return;
        _makingGif = true;
        ShowPlace();
        var folder = Path.GetDirectoryName(path)!;
        var encoder = DeviceServices.Video;
        var engine = EngineRuntime.CurrentOrNull;
        Task.Run(() =>
        {
            var gif = encoder.MakeGif(photos, BurstGif.FRAME_SECONDS, BurstGif.MAX_WIDTH);
            return CaptureFileNames.WriteNew(folder, BurstGif.NamedAt(path), ".gif", gif, "_burst");
        }).ContinueWith(made => engine?.Post(() => GifDone(made, photos.Count)), TaskScheduler.Default);
    }

    private void GifDone(Task<string> made, int photos)
    {
        if (!this.IsAlive()) return;
        _makingGif = false;
        if (made.IsCompletedSuccessfully)
        {
            Debug.Log($"[Capture] GIF of {photos} photos saved: {made.Result}");
            Notice.Show(Text("gifSaved").Replace("{file}", Path.GetFileName(made.Result), StringComparison.Ordinal));
            if (_open) Rescan(made.Result);
            return;
        }
        var e = made.Exception?.GetBaseException();
        var failure = e is IOException ? SafeFileWriter.ReasonOf(e) : e?.Message ?? "unknown";
        Debug.LogWarning("[Capture] The GIF could not be made: " + failure);
        Notice.Show(Text("gifNotSaved").Replace("{reason}", failure, StringComparison.Ordinal));
        if (_open) ShowPlace();
    }

    /// <summary>Bound to Delete: asks first; yes moves the file to the trash (with Undo), no keeps it.</summary>
    public void AskDelete()
    {
        if (deleteQuestion == null || ExistingFile() is not { } path) return;
        deleteQuestion.Show(new[] { Path.GetFileName(path) });
        deleteQuestion.DefineOptions(() => Trash(path), deleteQuestion.Hide);
    }

    /// <summary>Bound to Undo on the bar after a delete: the file comes back from the trash, and shows.</summary>
    public void Undo()
    {
        var trashed = _trashed;
        HideUndo();
        if (trashed == null) return;
        try
        {
            DeviceServices.UserFolders.Restore(trashed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[Capture] Could not put back " + trashed.OriginalPath + ": " + e.Message);
            Notice.Show(Text("captureNotRestored").Replace("{reason}", e.Message, StringComparison.Ordinal));
            return;
        }
        Debug.Log("[Capture] Put back " + trashed.OriginalPath);
        lastCapture?.Refresh();
        if (_open) Rescan(trashed.OriginalPath);
        else Open(trashed.OriginalPath);
    }

    private void Trash(string path)
    {
        deleteQuestion?.Hide();
        try
        {
            _trashed = DeviceServices.UserFolders.MoveToTrash(path, CaptureFileNames.FOLDER);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[Capture] Could not delete " + path + ": " + e.Message);
            Notice.Show(Text("captureNotDeleted").Replace("{reason}", e is IOException and not FileNotFoundException and not DirectoryNotFoundException
                ? e.Message : SafeFileWriter.ReasonOf(e), StringComparison.Ordinal));
            return;
        }
        Debug.Log("[Capture] Moved to the trash: " + path + " -> " + _trashed.TrashedPath);
        if (undoBar != null) undoBar.SetActive(true);
        if (undoText != null) undoText.text = Text("captureTrashed").Replace("{file}", Path.GetFileName(path), StringComparison.Ordinal);
        _undoUntil = Time.unscaledTime + UNDO_SECONDS;
        lastCapture?.Refresh();
        Rescan(null);
        Redraw.Request();
    }

    protected override void Update()
    {
        if (undoBar != null && undoBar.activeSelf && Time.unscaledTime >= _undoUntil) HideUndo();
        if (!_open) return;
        if (_loading is { IsCompleted: true } done) TakeLoaded(done);
        if (_playback != null) ShowVideoFrame();
        if (Time.unscaledTime >= _nextScan) Rescan(ShownPath);
    }

    /// <summary>Reads the list again, keeping <paramref name="keep"/> on show when it is still there (else the one now in its place).</summary>
    private void Rescan(string? keep)
    {
        _nextScan = Time.unscaledTime + RESCAN_SECONDS;
        var shown = ShownPath;
        var items = CaptureLibrary.Scan(DeviceServices.UserFolders);
        int at = keep != null ? items.FindIndex(i => i.Path == keep) : -1;
        bool same = at >= 0 && at == _index && items.Count == _items.Count;
        _items = items;
        if (items.Count == 0)
        {
            Close();
            return;
        }
        _index = at >= 0 ? at : Math.Min(_index, items.Count - 1);
        if (!same || ShownPath != shown) ShowItem();
        else ShowPlace();
    }

    private void ShowItem()
    {
        var item = _items[_index];
        ReleasePicture();
        if (fileName != null) fileName.text = item.Name;
        ShowPlace();
        if (length != null) length.text = "";
        if (picture != null) picture.gameObject.SetActive(false);
        if (noStillMark != null) noStillMark.SetActive(true);
        if (item.IsVideo) Play(item.Path);
        else Load(item.Path);
        Redraw.Request();
    }

    private void ShowPlace()
    {
        if (gifButton != null) gifButton.SetActive(!_makingGif && ShownPath is { } shown && BurstGif.PhotosOf(shown).Count >= 2);
        if (position != null) position.text = $"{_index + 1} / {_items.Count}";
        if (newerButton != null) newerButton.SetActive(_index > 0);
        if (olderButton != null) olderButton.SetActive(_index < _items.Count - 1);
    }

    /// <summary>The photo read and decoded on a worker; it shows once done (<see cref="TakeLoaded"/>).</summary>
    private void Load(string path)
    {
        _loadingPath = path;
        _loading = Task.Run(() =>
        {
            var file = SafeFileReader.ReadAllBytes(path, MAX_PHOTO_BYTES) ?? throw new FileNotFoundException("gone", path);
            var rgba = ImageConversion.DecodeImage(file, out int width, out int height);
            return (rgba, width, height);
        });
    }

    private void TakeLoaded(Task<(byte[] Rgba, int Width, int Height)> done)
    {
        _loading = null;
        if (_loadingPath != ShownPath) return;
        if (!done.IsCompletedSuccessfully)
        {
            Debug.LogWarning("[Capture] Cannot show " + _loadingPath + ": " + done.Exception?.GetBaseException().Message);
            return;
        }
        var (rgba, width, height) = done.Result;
        _shown = Texture2D.OnDeviceOnly(width, height, rgba);
        if (picture != null)
        {
            picture.texture = _shown;
            picture.gameObject.SetActive(true);
            if (picture.gameObject.GetComponent<AspectRatioFitter>() is { } fitter) fitter.aspectRatio = (float)width / height;
        }
        if (noStillMark != null) noStillMark.SetActive(false);
        Redraw.Request();
    }

    /// <summary>The video starts playing; its frames show from the first one decoded (the mark until then).</summary>
    private void Play(string path)
    {
        try
        {
            _playback = DeviceServices.VideoPlayer.Play(path, VIDEO_SIDE);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[Capture] Cannot play " + path + ": " + e.Message);
            return;
        }
        _videoFrame = new Texture2D(_playback.Width, _playback.Height);
        _videoShown = false;
        if (length != null) length.text = RecordingView.FormatElapsed((int)Math.Round(_playback.Duration.TotalSeconds));
    }

    private void ShowVideoFrame()
    {
        if (_playback!.Failure is { } failure)
        {
            Debug.LogWarning("[Capture] The video stopped playing: " + failure);
            ReleaseVideo();
            return;
        }
        if (_videoFrame == null || !_playback.TryTakeFrame(_videoFrame.Pixels)) return;
        _videoFrame.Apply();
        if (!_videoShown && picture != null)
        {
            _videoShown = true;
            picture.texture = _videoFrame;
            picture.gameObject.SetActive(true);
            if (picture.gameObject.GetComponent<AspectRatioFitter>() is { } fitter) fitter.aspectRatio = (float)_videoFrame.width / _videoFrame.height;
            if (noStillMark != null) noStillMark.SetActive(false);
        }
        Redraw.Request();
    }

    private void ReleaseVideo()
    {
        _playback?.Dispose();
        _playback = null;
        if (_videoFrame.IsAlive()) Destroy(_videoFrame!);
        _videoFrame = null;
    }

    private void ReleasePicture()
    {
        ReleaseVideo();
        _loading = null;
        _loadingPath = null;
        if (picture != null) picture.texture = null;
        if (_shown.IsAlive()) Destroy(_shown!);
        _shown = null;
    }

    private void HideUndo()
    {
        _trashed = null;
        if (undoBar != null) undoBar.SetActive(false);
        Redraw.Request();
    }

    /// <summary>The capture's file while it is on disk; else a toast says it is gone, and the list is read again.</summary>
    private string? ExistingFile()
    {
        var path = ShownPath;
        if (path != null && File.Exists(path)) return path;
        Notice.Show(Text("captureMissing"));
        lastCapture?.Refresh();
        if (_open) Rescan(null);
        return null;
    }

    protected override void OnDestroy() => ReleasePicture();
}
