using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using SpectraCam.Audio;
using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.IO;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.Tweening;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;
using SpectraCam.Screens;
using SpectraCam.Vision;
using VyTools;
using static VyTools.AppTexts;

namespace SpectraCam.Capture;

/// <summary>
/// The photo: the shutter takes the picture as the preview shows it (through <see cref="FrameCapture"/>, at the
/// camera's own pixels of the preview's crop) and saves it as a JPEG file (with the date and the mode in its
/// metadata) or, by choice, a PNG file (<see cref="PhotoFormat"/>) in the user's pictures folder, subfolder
/// SpectraCam. With the countdown set (off, 3 s, 10 s; remembered), big digits count down over the picture and a
/// second press of the shutter cancels. The moment of capture shows a short white flash and plays the shutter
/// sound. The file is encoded and written off the frame loop, safely (no partial file, ever); only once it is on
/// disk does the latest-capture thumbnail show it, and a short toast names the file. A failure is a toast that names
/// the reason. Without a camera
/// picture the shutter is dimmed and a press says why, so a black photo is never saved. One per play screen.
/// </summary>
public sealed class PhotoShutter : MonoBehaviour, IAnswersKeys
{
    /// <summary>The countdown settings in the order the timer button steps through them, in seconds.</summary>
    public static readonly int[] TimerSteps = { 0, 3, 10 };

    /// <summary>The flash's alpha at the moment of capture, and how long it takes to fade out.</summary>
    public const float FLASH_ALPHA = 0.85f, FLASH_SECONDS = 0.3f;

    /// <summary>The text key of the toast of a saved photo, which names the file as {file}.</summary>
    public const string SAVED_KEY = "photoSaved";

    /// <summary>The shutter's look without a camera picture.</summary>
    public const float DIMMED_ALPHA = 0.4f;

    private static PhotoShutter? instance;

    /// <summary>Screen data: the frame capture of the screen.</summary>
    public FrameCapture? frameCapture;

    /// <summary>Screen data: the shutter button (B takes a burst while it can be pressed).</summary>
    public Button? shutterButton;

    /// <summary>Screen data: the shutter's group, dimmed while there is no camera picture.</summary>
    public CanvasGroup? shutterLook;

    /// <summary>Screen data: the timer button's label ("Off", "3 s", "10 s").</summary>
    public Text? timerLabel;

    /// <summary>Screen data: the big countdown digits over the picture, hidden while no countdown runs.</summary>
    public Text? countdownDigits;

    /// <summary>Screen data: the white cover over the picture, transparent but at the moment of capture.</summary>
    public Graphic? flash;

    /// <summary>Screen data: the shutter sound.</summary>
    public AudioComponent? shutterSound;

    /// <summary>Screen data: the thumbnail of the latest capture.</summary>
    public LastCapture? lastCapture;

    /// <summary>A photo on disk: its file, and the seconds from the capture moment until the file was written.</summary>
    public readonly record struct SavedPhoto(string Path, double Seconds);

    /// <summary>Raised on the main thread for each photo once it is on disk (the benchmark times photos by it).</summary>
    public static event Action<SavedPhoto>? PhotoSaved;

    private Coroutine? _countdown, _burst;

    /// <summary>The release of a long press that started a burst is no shutter press.</summary>
    private bool _swallowClick;
    private Task _saving = Task.CompletedTask;

    /// <summary>The photo shutter of the loaded play screen, or none; never creates one.</summary>
    public static PhotoShutter? Instance => SceneSingleton.Find(ref instance);

    /// <summary>The countdown in seconds (0: off), as stored; an unknown stored value counts as off.</summary>
    public static int TimerSeconds
    {
        get
        {
            int stored = PlayerPrefsUtility.Get(PrefsKeys.CAPTURE_TIMER, 0);
            return Array.IndexOf(TimerSteps, stored) >= 0 ? stored : 0;
        }
    }

    /// <summary>A countdown is running.</summary>
    public bool CountingDown => _countdown != null;

    /// <summary>The folder the photos go to.</summary>
    public static string PhotoFolder => Path.Combine(DeviceServices.UserFolders.Pictures, CaptureFileNames.FOLDER);

    /// <summary>
    /// Bound to the shutter button (and Space, Enter): cancels a running countdown; else, with a camera picture,
    /// starts the countdown or takes the photo at once; without one, says why.
    /// </summary>
    public void Shutter()
    {
        if (_swallowClick)
        {
            _swallowClick = false;
            return;
        }
        if (_burst != null)
        {
            StopBurst();
            return;
        }
        if (_countdown != null)
        {
            CancelCountdown();
            return;
        }
        if (!CameraManager.PictureOrSayWhy(reasonWithoutFeed: "cameraNone")) return;
        int seconds = TimerSeconds;
        if (seconds == 0) TakePhoto();
        else _countdown = StartCoroutine(Countdown(seconds));
    }

    /// <summary>Bound to the timer button (and T): off, 3 s, 10 s, off...; remembered across runs.</summary>
    public void CycleTimer()
    {
        int next = TimerSteps[(Array.IndexOf(TimerSteps, TimerSeconds) + 1) % TimerSteps.Length];
        PlayerPrefsUtility.Set(PrefsKeys.CAPTURE_TIMER, next);
        ShowTimer();
    }

    /// <summary>Shows the stored countdown on the timer button (the preferences changed it).</summary>
    public void RefreshTimer() => ShowTimer();

    protected override void Start()
    {
        ShowTimer();
        if (countdownDigits != null) countdownDigits.gameObject.SetActive(false);
        if (flash != null) flash.color = flash.color.WithAlpha(0);
    }

    protected override void Update()
    {
        if (shutterLook != null) shutterLook.alpha = HasPicture ? 1f : DIMMED_ALPHA;
        if (Input.GetKeyDown(KeyCode.B) && !KeyboardShortcuts.Typing && KeyboardShortcuts.CanPress(shutterButton)) Burst();
    }

    /// <summary>Called by the shutter's long press (<see cref="ShutterHold"/>): a burst, and the release presses nothing.</summary>
    public void LongPress()
    {
        _swallowClick = true;
        Burst();
    }

    public void AddAnsweredKeys(ISet<KeyCode> keys)
    {
        if (KeyboardShortcuts.CanPress(shutterButton)) keys.Add(KeyCode.B);
    }

    private static bool HasPicture => CameraManager.Instance is { HasPicture: true };


    private IEnumerator Countdown(int seconds)
    {
        if (countdownDigits != null) countdownDigits.gameObject.SetActive(true);
        for (int left = seconds; left > 0; left--)
        {
            if (countdownDigits != null) countdownDigits.text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Redraw.Request();
            yield return new WaitForSeconds(1f);
        }
        if (countdownDigits != null) countdownDigits.gameObject.SetActive(false);
        _countdown = null;
        if (CameraManager.PictureOrSayWhy(reasonWithoutFeed: "cameraNone")) TakePhoto();
    }

    private void CancelCountdown()
    {
        StopCoroutine(_countdown!);
        _countdown = null;
        if (countdownDigits != null) countdownDigits.gameObject.SetActive(false);
        Redraw.Request();
        Debug.Log("[Photo] Countdown cancelled");
    }

    /// <summary>
    /// The moment of capture: the picture is rendered and read now; the flash and the sound go off; the file is
    /// encoded and written in the background, one photo after another, so that names never collide.
    /// </summary>
    private void TakePhoto(string suffix = "", DateTimeOffset? named = null)
    {
        long capturedAt = Stopwatch.GetTimestamp();
        var capture = frameCapture.IsAlive() ? frameCapture! : FrameCapture.Instance;
        var camera = capture?.CurrentCamera;
        if (capture == null || camera == null)
        {
            Debug.LogError("[Photo] There is no view to take a photo of");
            return;
        }
        var size = capture.NativeCropSize();
        // Pooled: a 720p photo's pixels are 3.7 MB, and twenty photos in a row would otherwise each leave theirs to
        // the collector; the buffer goes back once the photo is written and shown.
        var pixels = System.Buffers.ArrayPool<byte>.Shared.Rent(size.Width * size.Height * 4);
        var rendered = capture.RenderAsShown(camera, size.Width, size.Height);
        try { FrameCapture.ReadBack(rendered, pixels.AsSpan(0, size.Width * size.Height * 4)); }
        finally { RenderTexture.ReleaseTemporary(rendered); }

        // Either can be switched off in the preferences.
        if (PlayerPrefsUtility.Get(PrefsKeys.CAPTURE_FLASH, true)) Flash();
        if (PlayerPrefsUtility.Get(PrefsKeys.SHUTTER_SOUND, true)) shutterSound?.Execute();
        var photo = new PendingPhoto(PhotoFolder, DateTimeOffset.Now, PhotoFormat.Current,
            ModeManager.Instance is { } modes ? modes.CurrentModeName : "", pixels, size, suffix, named, DeviceServices.UserFolders.Thumbnails);
        var previous = _saving;
        _saving = SaveAfter(previous, photo, capturedAt);
    }

    private void Flash()
    {
        if (flash == null) return;
        flash.DOKill();
        flash.color = flash.color.WithAlpha(FLASH_ALPHA);
        flash.DOFade(0f, FLASH_SECONDS).SetEase(Ease.OutQuad);
        Redraw.Request();
    }

    /// <summary>Writes the photo once the ones before it are written; reports on the main thread.</summary>
    private async Task SaveAfter(Task previous, PendingPhoto photo, long capturedAt)
    {
        await previous;
        try
        {
            await Report(photo, capturedAt);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(photo.Pixels);
        }
    }

    private async Task Report(PendingPhoto photo, long capturedAt)
    {
        string? path = null, failure = null;
        long writtenAt = 0;
        (byte[] Rgba, int Width, int Height) thumbnail = default;
        try
        {
            (path, writtenAt, thumbnail) = await Task.Run(() => Save(photo));
        }
        catch (Exception e)
        {
            // Whatever went wrong, the next photo still gets its turn and the user hears of this one.
            failure = e is IOException ? SafeFileWriter.ReasonOf(e) : e.Message;
            Debug.LogWarning("[Photo] Not saved: " + e.Message);
        }
        if (!this.IsAlive()) return; // the screen was left meanwhile; the file (if any) is on disk
        if (path != null)
        {
            Debug.Log("[Photo] Saved " + path);
            Notice.Show(Text(SAVED_KEY).Replace("{file}", Path.GetFileName(path), StringComparison.Ordinal));
            var (w, h) = (thumbnail.Width, thumbnail.Height);
            if (lastCapture.IsAlive()) lastCapture!.Show(path, Texture2D.OnDeviceOnly(w, h, thumbnail.Rgba.AsSpan(0, w * h * 4)));
            PhotoSaved?.Invoke(new SavedPhoto(path, Stopwatch.GetElapsedTime(capturedAt, writtenAt).TotalSeconds));
        }
        else
        {
            Notice.Show(Text("photoNotSaved").Replace("{reason}", failure, StringComparison.Ordinal));
        }
        Redraw.Request();
    }

    /// <summary>
    /// Encodes and writes one photo under the first free name: its path and the moment it was written, or an
    /// IOException with the reason.
    /// </summary>
    private static (string Path, long WrittenAt, (byte[] Rgba, int Width, int Height) Thumbnail) Save(PendingPhoto photo)
    {
        var (pixels, size) = (photo.Pixels, photo.Size);
        var file = photo.Format == PhotoFormat.PNG
            ? ImageConversion.EncodeToPNG(pixels, size.Width, size.Height)
            : PhotoMetadata.WithExif(DeviceServices.Jpeg.Encode(pixels, size.Width, size.Height, PhotoFormat.JPEG_QUALITY), photo.Taken, photo.Mode);
        try { Directory.CreateDirectory(photo.Folder); }
        catch (UnauthorizedAccessException e) { throw SafeFileWriter.Failure(photo.Folder, e); }
        catch (IOException e) { throw SafeFileWriter.Failure(photo.Folder, e); }
        var path = CaptureFileNames.WriteNew(photo.Folder, (photo.NamedAfter ?? photo.Taken).DateTime, PhotoFormat.Extension(photo.Format), file, photo.Suffix);
        long writtenAt = Stopwatch.GetTimestamp();
        // The thumbnail (the latest capture's, and the file managers' in their cache) while the pixels are at hand,
        // after the time to disk is taken: a small texture, not the whole photo's.
        var thumbnail = ThumbnailCache.Shrink(pixels, size.Width, size.Height, ThumbnailCache.SIZE);
        new ThumbnailCache(photo.Thumbnails).Keep(path, thumbnail);
        return (path, writtenAt, thumbnail);
    }

    /// <summary>
    /// A photo taken and not yet written: where it goes, when and in which mode it was taken, its pixels (a pooled
    /// buffer, perhaps longer than <paramref name="Size"/> needs); a burst's
    /// photo is named after the burst's start with its number (<paramref name="Suffix"/> "_burst2").
    /// </summary>
    private sealed record PendingPhoto(string Folder, DateTimeOffset Taken, string Format, string Mode, byte[] Pixels, PixelSize Size,
        string Suffix = "", DateTimeOffset? NamedAfter = null, string? Thumbnails = null);

    /// <summary>
    /// Bound to a long press of the shutter and to B: a burst of <see cref="BurstCount"/> photos
    /// <see cref="BurstInterval"/> seconds apart on the app clock, each with the flash and the sound, named after the
    /// burst's first moment with "_burst1", "_burst2", ...; a press of the shutter during it stops it.
    /// </summary>
    public void Burst()
    {
        if (_burst != null || _countdown != null) return;
        if (!CameraManager.PictureOrSayWhy(reasonWithoutFeed: "cameraNone")) return;
        _burst = StartCoroutine(BurstPhotos(BurstCount, BurstInterval));
    }

    /// <summary>A burst is being taken.</summary>
    public bool InBurst => _burst != null;

    /// <summary>The photos of a burst: the preference (2 to 20), default 4.</summary>
    public static int BurstCount => Math.Clamp(PlayerPrefsUtility.Get(PrefsKeys.BURST_COUNT, 4), 2, 20);

    /// <summary>The seconds between a burst's photos: the preference (0.2 to 10), default 1.</summary>
    public static float BurstInterval
    {
        get
        {
            float stored = PlayerPrefsUtility.Get(PrefsKeys.BURST_INTERVAL, 1f);
            return float.IsFinite(stored) ? Math.Clamp(stored, 0.2f, 10f) : 1f;
        }
    }

    private IEnumerator BurstPhotos(int count, float interval)
    {
        var start = DateTimeOffset.Now;
        Debug.Log($"[Photo] Burst of {count}, {interval:0.##} s apart");
        for (int i = 1; i <= count; i++)
        {
            if (i > 1) yield return new WaitForSeconds(interval);
            if (!HasPicture) break; // the camera went: the burst ends with what it has
            TakePhoto("_burst" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), start);
        }
        _burst = null;
    }

    private void StopBurst()
    {
        if (_burst == null) return;
        StopCoroutine(_burst);
        _burst = null;
        Debug.Log("[Photo] Burst stopped");
    }

    private void ShowTimer()
    {
        if (timerLabel == null) return;
        int seconds = TimerSeconds;
        timerLabel.text = seconds == 0 ? Text("timerOff") : Text("timerSeconds").Replace("{seconds}", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
