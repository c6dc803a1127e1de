using Raylib_cs;
using SpectraCam.Capture;
using SpectraCam.Desktop.Cameras.Jpeg;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Rendering;
using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine;
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;
using SpectraCam.Scenes;
using SpectraCam.Vision;
using EngineObject = SpectraCam.Engine.Object;

namespace SpectraCam.Desktop.Processing;

/// <summary>What a picture is processed through: the look, the level slider, the split view and the mirroring.</summary>
/// <param name="Split">The split view's divider (0..1), or none for no split view.</param>
public sealed record ProcessLook(ProcessMode Mode, float Level, float? Split, bool Mirror);

/// <summary>
/// The app's own play screen, run off-screen in a hidden window on the real graphics device, with a camera that
/// shows the pictures handed to it: each picture is rendered through the look as a photo of the play screen is
/// (<see cref="FrameCapture.RenderAsShown"/>: the mode's filters over the camera picture in one pass, the level,
/// the mirroring, the split view's plain side), so the result is what the app's preview shows. The engine's clock
/// is the video's: a picture shown at a time makes the animated looks (grain, crawling lines) stand where they
/// stand at that time of the video. The mode's camera draws only into these renders, never onto the hidden
/// screen, so its look advances once per picture. One per process (the engine is one per process); main thread.
/// </summary>
public sealed class PlayScreenRenderer : IDisposable
{
    /// <summary>The hidden screen's longer side: the interface is laid out at the picture's proportions, small.</summary>
    private const int SCREEN_SIDE = 320;
    private const float WARMUP_STEP = 1f / 60f;
    private const int WARMUP_FRAMES_LIMIT = 600;

    private readonly ProcessLook _look;
    private readonly ManualClock _clock;
    private readonly FedCamera _camera;
    private readonly RaylibGraphicsDevice _device;
    private readonly PhoneSimulator _phone;
    private readonly EngineRuntime _runtime;
    private Camera? _modeCamera;
    private int _width, _height;
    private double _time;
    private DelayedPixelReader? _reader;

    private PlayScreenRenderer(ProcessLook look, ManualClock clock, FedCamera camera, RaylibGraphicsDevice device, PhoneSimulator phone, EngineRuntime runtime)
    {
        _look = look;
        _clock = clock;
        _camera = camera;
        _device = device;
        _phone = phone;
        _runtime = runtime;
    }

    /// <summary>
    /// Opens the hidden window and starts the play screen; an <see cref="InvalidOperationException"/> says why no
    /// window could open.
    /// </summary>
    public static PlayScreenRenderer Start(ProcessLook look, ILogSink log, string dataFolder)
    {
        if (DisplayProbe.WhyNoWindow(Environment.GetEnvironmentVariable) is { } why)
            throw new InvalidOperationException($"cannot open a hidden window: {why}");
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(SCREEN_SIDE, SCREEN_SIDE, "SpectraCam process");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("cannot open a hidden window" + (RaylibLog.LastFatal is { } fatal ? ": " + fatal : ""));

        var assets = FolderAssetStore.BesideProgram();
        var device = new RaylibGraphicsDevice();
        var language = HostLanguage.FromEnvironment(Environment.GetEnvironmentVariable);
        var phone = PhoneSimulator.Create(new SimulatorOptions
        {
            Permission = PermissionMode.Grant,
            Ads = AdsMode.Off,
            DataFolder = dataFolder,
            Assets = assets,
            Language = VyTools.VyTextSource.CodeFor(language),
            PhoneChrome = false,
            CameraCount = 1,
        }, log);
        var clock = new ManualClock();
        var camera = new FedCamera();
        var runtime = EngineRuntime.Start(new EngineOptions
        {
            Screens = [new PlayScreen()],
            Assets = assets,
            Log = log,
            Clock = clock,
            // Nothing of a run is kept: the user's settings are neither read nor changed.
            Settings = new MemorySettingsStorage(),
            App = new ApplicationInfo
            {
                platform = DesktopHost.Platform(HostPlatform.Desktop),
                isEditor = false,
                persistentDataPath = dataFolder,
                configPath = dataFolder,
                systemLanguage = language,
                hasFlashlight = false,
            },
            Services = new EngineServices
            {
                Graphics = device, Audio = new SilentAudioDevice(), Cameras = camera,
                Permissions = phone.Permissions, Java = phone.Java, Vibration = phone.Vibration,
                Ads = phone.Ads, RewardedVideo = phone.RewardedVideo, ShareSheet = phone.ShareSheet,
                Notices = phone.Notices,
                UserFolders = new DesktopUserFolders(Path.Combine(dataFolder, "Pictures"), Path.Combine(dataFolder, "Videos")),
                Video = new Video.FfmpegVideoEncoder(),
                Jpeg = TurboJpegEncoder.CreateOrManaged(line => log.Write(new LogEntry(LogType.Warning, line))),
                VirtualCamera = new Engine.Services.NullVirtualCamera(),
                VideoPlayer = new Video.FfmpegVideoPlayer(),
            },
            ScreenWidth = SCREEN_SIDE,
            ScreenHeight = SCREEN_SIDE,
        }, _ =>
        {
            // Every look is open to the command line, and the sheet shows no lock on any.
            foreach (var mode in Enum.GetValues<ModeManager.Mode>()) PlayerPrefs.SetInt(PrefsKeys.ModeLock((int)mode), 0);
        });
        return new PlayScreenRenderer(look, clock, camera, device, phone, runtime);
    }

    /// <summary>
    /// Shows <paramref name="rgba"/> (RGBA rows, top row first) on the play screen's camera as the picture of
    /// <paramref name="time"/> in its video, and renders it through the look at <paramref name="width"/> x
    /// <paramref name="height"/> into <paramref name="into"/> (RGBA rows, top row first; made opaque unless the
    /// caller ignores alpha, as a video encoder does).
    /// </summary>
    public void Render(byte[] rgba, int pictureWidth, int pictureHeight, TimeSpan time, Span<byte> into, int width, int height, bool opaque = true)
    {
        Show(rgba, pictureWidth, pictureHeight, time);
        var picture = FrameCapture.Instance!.RenderAsShown(_modeCamera!, width, height);
        try
        {
            if (opaque) FrameCapture.ReadBack(picture, into);
            else picture.ReadPixels(into);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(picture);
        }
    }

    /// <summary>
    /// As <see cref="Render"/> for the frames of a video, a frame behind: renders this frame and starts reading it
    /// back without waiting for it, and puts the frame before it into <paramref name="previous"/> (false, nothing
    /// written, for the first frame); <see cref="TakeLast"/> gives the last one. The read-back overlaps the next
    /// frame's work. Alpha is left as it is.
    /// </summary>
    public bool RenderBehind(byte[] rgba, int pictureWidth, int pictureHeight, TimeSpan time, Span<byte> previous, int width, int height)
    {
        Show(rgba, pictureWidth, pictureHeight, time);
        if (_reader == null || _reader.width != width || _reader.height != height)
        {
            _reader?.Dispose();
            _reader = new DelayedPixelReader(width, height);
        }
        var picture = FrameCapture.Instance!.RenderAsShown(_modeCamera!, width, height);
        try { return _reader.Read(picture, previous); }
        finally { RenderTexture.ReleaseTemporary(picture); }
    }

    /// <summary>
    /// A new video starts: a read-back left waiting by the one before (that failed or was given up mid-way) is
    /// dropped, so the first frame of this one is not preceded by the other's last.
    /// </summary>
    public void BeginVideo()
    {
        _reader?.Dispose();
        _reader = null;
    }

    /// <summary>The last frame of <see cref="RenderBehind"/>, waiting for it; false when there is none.</summary>
    public bool TakeLast(Span<byte> into) => _reader != null && _reader.TakeLast(into);

    /// <summary>The sheet of all modes of the picture, as the app's sheet button makes it: a PNG file's bytes.</summary>
    public byte[] RenderSheet(byte[] rgba, int pictureWidth, int pictureHeight)
    {
        Show(rgba, pictureWidth, pictureHeight, TimeSpan.Zero);
        var sheet = EngineObject.FindObjectOfType<ModeSheet>() ?? throw new InvalidOperationException("the play screen has no sheet of all modes");
        return sheet.DrawSheet();
    }

    /// <summary>One engine frame with the picture on the camera, the clock at its time; the first of a size settles the screen.</summary>
    private void Show(byte[] rgba, int width, int height, TimeSpan time)
    {
        _camera.Show(rgba, width, height);
        if (width != _width || height != _height) Settle(width, height);
        double seconds = time.TotalSeconds;
        // The clock runs on with the video, from wherever the settling left it; a new file starts from its own zero.
        double step = seconds >= _time ? seconds - _time : seconds;
        _time = seconds;
        _clock.Advance(step);
        Frame();
    }

    /// <summary>
    /// A picture of a new size: the hidden screen takes its proportions (so the camera picture fills it exactly),
    /// and frames run until the play screen shows the picture at that size; then the look is applied.
    /// </summary>
    private void Settle(int width, int height)
    {
        double scale = (double)SCREEN_SIDE / Math.Max(width, height);
        int screenWidth = Math.Max(16, (int)Math.Round(width * scale)), screenHeight = Math.Max(16, (int)Math.Round(height * scale));
        Raylib.SetWindowSize(screenWidth, screenHeight);
        _runtime.SetScreenSize(screenWidth, screenHeight);
        for (int i = 0; ; i++)
        {
            if (i == WARMUP_FRAMES_LIMIT) throw new InvalidOperationException("the play screen did not show the picture");
            _clock.Advance(WARMUP_STEP);
            Frame();
            var shown = CameraManager.Instance?.rawCameraImage?.texture;
            if (i > 2 && shown is WebCamTexture texture && texture.width == width && texture.height == height) break;
        }
        _width = width;
        _height = height;
        if (_modeCamera == null) ApplyLook();
        Frame();
        _time = 0;
    }

    /// <summary>The look as a user sets it: the mode made current, the level slider, the mirror and split buttons.</summary>
    private void ApplyLook()
    {
        var modes = ModeManager.Instance ?? throw new InvalidOperationException("the play screen has no modes");
        modes.CurrentMode = _look.Mode.BuiltIn;
        var slider = SceneLookup.Find("LevelSlider")?.GetComponent<Slider>() ?? throw new InvalidOperationException("the play screen has no level slider");
        slider.value = _look.Level;
        var current = FrameCapture.Instance?.CurrentCamera ?? throw new InvalidOperationException("the play screen shows no mode");
        _modeCamera = _look.Mode.BuildCamera?.Invoke(current.transform.parent ?? current.transform) ?? current;
        // The hidden screen never shows the mode: only the renders draw through it, so its look moves once a picture.
        current.enabled = false;

        var mirror = EngineObject.FindObjectOfType<MirrorToggle>();
        if (mirror != null && mirror.Mirrored != _look.Mirror) mirror.Toggle();
        if (_look.Split is { } split)
        {
            var view = EngineObject.FindObjectOfType<SplitView>() ?? throw new InvalidOperationException("the play screen has no split view");
            if (!view.IsOn) view.Toggle();
            view.Position = split;
        }
    }

    /// <summary>
    /// One engine frame. The hidden screen is never shown, so its buffers are not swapped (on the software renderer
    /// a swap copies the screen to the X server and waits for it, about as long as the frame itself): the frame's
    /// drawing is handed to the device and the window's events are taken, as the end of a shown frame does.
    /// </summary>
    private void Frame()
    {
        Raylib.BeginDrawing();
        _runtime.Frame();
        Rlgl.DrawRenderBatchActive();
        Raylib.PollInputEvents();
    }

    public void Dispose()
    {
        _reader?.Dispose();
        _runtime.Shutdown();
        _phone.Dispose();
        _device.Dispose();
        Raylib.CloseWindow();
    }
}
