using SpectraCam.Engine;
using SpectraCam.Engine.Services;
using Vector2 = System.Numerics.Vector2;

namespace SpectraCam.Desktop.Simulator;

/// <summary>One frame's pointer and back-key input, in window pixels (origin top left).</summary>
public readonly record struct SimulatorInput(Vector2 PointerPosition, bool PointerPressed, bool PointerReleased, bool BackPressed);

/// <summary>What the simulator kept of one frame's input; the rest belongs to the app.</summary>
public readonly record struct SimulatorInputResult(bool PointerConsumed, bool BackConsumed);

/// <summary>What the simulator needs of the desktop; tests replace them.</summary>
public sealed class SimulatorHooks
{
    /// <summary>Runs an SDK callback on the app's main thread. Default: the running engine's frame loop (after Update).</summary>
    public Action<Action>? PostToApp { get; init; }

    /// <summary>Opens a checked file or folder. Default: the desktop's opener program, without a shell.</summary>
    public ISystemOpener? Opener { get; init; }

    /// <summary>Puts text on the clipboard. Default: the window's clipboard.</summary>
    public Action<string>? SetClipboard { get; init; }
}

/// <summary>
/// The phone around the app on the desktop: the simulated Android services (permissions, Java bridge with camera
/// torch, toasts and a UI thread, vibration, ad SDKs, share sheet) and the system overlays they draw over the app.
/// The host's loop, each frame: <see cref="HandleInput"/> before the engine sees the input (a modal overlay takes
/// the pointer and the back key), <see cref="Update"/>, then after the app has drawn, <see cref="Draw"/>.
/// Everything here runs on the host's main thread except what the simulated UI thread runs.
/// </summary>
public sealed class PhoneSimulator : IDisposable
{
    private readonly SimulatorLog _log;
    private readonly SystemOverlay[] _layers;
    private readonly SimulatorPainter _painter;
    private readonly List<SystemOverlay> _drawOrder = new();
    private long _sequence;
    private bool _pointerCaptured;
    private OverlayButton? _armed;
    private SystemOverlay? _armedOwner;

    private PhoneSimulator(SimulatorOptions options, ILogSink log, SimulatorHooks hooks)
    {
        Options = options;
        _log = new SimulatorLog(log);
        var post = hooks.PostToApp ?? PostToEngine;
        Toasts = new ToastQueue();
        UiThread = new SimulatedUiThread(_log);
        PermissionService = new SimulatedPermissions(options.Permission, _log,
            options.PermissionFile is { } file ? new PermissionMemory(file, _log) : null);
        Android = new SimulatedAndroid(Toasts, UiThread, PermissionService.IsPermitted, _log, options.CameraCount);
        VibrationMotor = new SimulatedVibration(_log);
        AdSdk = new SimulatedAdSdk(options.Ads, post, _log);
        RewardedVideoSdk = new SimulatedRewardedVideo(options.Ads, post, _log);
        Opener = hooks.Opener ?? new ProcessOpener(_log);
        ShareSheetService = new SimulatedShareSheet([options.DataFolder, .. options.SharedFolders], Opener,
            hooks.SetClipboard ?? (text => Raylib_cs.Raylib.SetClipboardText(text)), Toasts, _log);
        // Bottom to top when they are not stacked by opening order: the banner, then the modal ones.
        _layers = new SystemOverlay[] { AdSdk.Banner, ShareSheetService, AdSdk.Interstitial, RewardedVideoSdk, PermissionService };
        Texts = SimulatorTexts.For(options.Language);
        _language = options.Language;
        foreach (var layer in _layers) layer.Texts = Texts;
        _painter = new SimulatorPainter(this, options.Assets, _log);
        Layout(WindowWidth, WindowHeight);
    }

    /// <summary>Makes the simulator; nothing is drawn or loaded from the window until the first <see cref="Draw"/>.</summary>
    public static PhoneSimulator Create(SimulatorOptions options, ILogSink log, SimulatorHooks? hooks = null) =>
        new(options, log, hooks ?? new SimulatorHooks());

    public SimulatorOptions Options { get; }

    /// <summary>The phone's own words, in the app's language.</summary>
    public SimulatorTexts Texts { get; private set; }

    private string _language;

    /// <summary>The phone's own words in the language of this code from now on (the user chose another for the app).</summary>
    public void UseLanguage(string code)
    {
        if (code == _language) return;
        _language = code;
        Texts = SimulatorTexts.For(code);
        foreach (var layer in _layers) layer.Texts = Texts;
        // The overlays' buttons take their words when laid out.
        Layout(WindowWidth, WindowHeight);
        SpectraCam.Engine.Rendering.Redraw.Request();
    }

    // The engine services the simulator provides.
    public IPermissionBridge Permissions => PermissionService;
    public IJavaBridge Java => Android;
    public IVibration Vibration => VibrationMotor;
    public IAdSdk Ads => AdSdk;
    public IRewardedVideoSdk RewardedVideo => RewardedVideoSdk;
    public IShareSheet ShareSheet => ShareSheetService;
    public INoticeBoard Notices => Toasts;

    /// <summary>How the phone opens a checked file or folder for the user (its gallery, player or file manager).</summary>
    public ISystemOpener Opener { get; }

    // Their simulated implementations, with the state they show.
    public SimulatedPermissions PermissionService { get; }
    public SimulatedAndroid Android { get; }
    public SimulatedUiThread UiThread { get; }
    public ToastQueue Toasts { get; }
    public SimulatedVibration VibrationMotor { get; }
    public SimulatedAdSdk AdSdk { get; }
    public SimulatedRewardedVideo RewardedVideoSdk { get; }
    public SimulatedShareSheet ShareSheetService { get; }

    /// <summary>Whether the camera's light is on (also shown in the status strip); a synthetic camera may light its scene.</summary>
    public bool TorchOn => Android.TorchOn;

    /// <summary>The window size of the last layout.</summary>
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;

    /// <summary>The topmost open modal overlay, or null.</summary>
    public SystemOverlay? TopModal
    {
        get
        {
            Restack();
            SystemOverlay? top = null;
            foreach (var layer in _layers)
                if (layer.IsModal && layer.IsOpen && (top == null || layer.openedSequence > top.openedSequence)) top = layer;
            return top;
        }
    }

    /// <summary>True while a press that began on the simulator is held: pointer moves are not the app's then.</summary>
    public bool PointerCaptured => _pointerCaptured;

    /// <summary>The phone's status strip at the top of the window; none when the window is a desktop program's.</summary>
    public SimRect? StatusStrip => Options.PhoneChrome ? new(0, 0, WindowWidth, 20 * SystemOverlay.Dp(WindowWidth, WindowHeight)) : null;

    /// <summary>How far the vibration moves the window now, in pixels.</summary>
    public Vector2 ShakeOffset => VibrationMotor.Offset;

    /// <summary>Lays the overlays out for the window size (also done by <see cref="Draw"/>).</summary>
    public void Layout(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        foreach (var layer in _layers) layer.Layout(WindowWidth, WindowHeight);
    }

    /// <summary>
    /// Takes this frame's input before the app: while a modal overlay is open it takes every press, its release and
    /// the back key (the permission dialog denies, a video skips, the share sheet closes, an interstitial closes once
    /// it may); otherwise only presses on the banner. A release whose press went to the app stays the app's.
    /// </summary>
    public SimulatorInputResult HandleInput(in SimulatorInput input)
    {
        Layout(WindowWidth, WindowHeight);
        bool pointer = false, back = false;
        var top = TopModal;
        if (input.PointerPressed)
        {
            var (button, owner) = Hit(input.PointerPosition, top);
            if (top != null || button != null)
            {
                _pointerCaptured = true;
                _armed = button;
                _armedOwner = owner;
                pointer = true;
            }
            else _pointerCaptured = false;
        }
        if (input.PointerReleased && _pointerCaptured)
        {
            pointer = true;
            _pointerCaptured = false;
            var (button, owner) = Hit(input.PointerPosition, TopModal);
            if (button != null && button == _armed && owner == _armedOwner) owner!.Press(button);
            _armed = null;
            _armedOwner = null;
        }
        if (input.BackPressed)
        {
            top = TopModal;
            if (top != null)
            {
                top.Back();
                back = true;
            }
        }
        return new SimulatorInputResult(pointer, back);
    }

    /// <summary>
    /// The centre of the named overlay button, in window pixels, when a tap there would press it now: it is visible,
    /// enabled and not covered by a modal overlay above its own.
    /// </summary>
    public bool TryFindButton(string name, out Vector2 point)
    {
        Layout(WindowWidth, WindowHeight);
        point = default;
        var top = TopModal;
        foreach (var layer in _layers)
        {
            if (top != null ? layer != top : !layer.IsOpen) continue;
            for (int i = 0; i < layer.Buttons.Count; i++)
                if (layer.Buttons[i] is { Live: true } b && b.Name == name)
                {
                    point = b.Rect.Center;
                    return true;
                }
        }
        return false;
    }

    /// <summary>
    /// Whether the overlays change by themselves now (a toast coming, fading or going, an open dialog, ad or video),
    /// so frames are drawn.
    /// </summary>
    public bool Animating => Toasts.Changing || TopModal != null;

    /// <summary>Whether a press at this window point would go to an overlay's button (the banner's) rather than the app.</summary>
    public bool TakesPressAt(Vector2 point, out SystemOverlay? overlay)
    {
        Layout(WindowWidth, WindowHeight);
        (_, overlay) = Hit(point, TopModal);
        return overlay != null;
    }

    /// <summary>An overlay in words, for messages.</summary>
    public static string Describe(SystemOverlay overlay) => overlay switch
    {
        SimulatedPermissions => "permission dialog",
        SimulatedShareSheet => "share sheet",
        InterstitialOverlay => "full-screen ad",
        SimulatedRewardedVideo => "rewarded video",
        BannerOverlay => "banner ad",
        _ => overlay.GetType().Name,
    };

    /// <summary>Advances the overlays' timers by <paramref name="dt"/> seconds of real time. Main thread, once per frame.</summary>
    public void Update(float dt)
    {
        dt = Math.Max(0, dt);
        Toasts.Update(dt);
        VibrationMotor.Update(dt);
        AdSdk.Update(dt);
        RewardedVideoSdk.Update(dt);
        Restack();
    }

    /// <summary>Draws the overlays over the app's picture; inside the host's drawing pass, after the app.</summary>
    /// <summary>Leaves the banner and the other overlays out of the frames (the host's layer switch).</summary>
    public void SkipLayers(bool banner, bool overlays)
    {
        _painter.SkipBanner = banner;
        _painter.SkipOverlays = overlays;
    }

    public void Draw(int windowWidth, int windowHeight)
    {
        Layout(windowWidth, windowHeight);
        _painter.Draw(OverlaysInDrawOrder());
    }

    /// <summary>The open overlays from the bottom up: the banner, then the modal ones in the order they opened.</summary>
    internal IReadOnlyList<SystemOverlay> OverlaysInDrawOrder()
    {
        Restack();
        _drawOrder.Clear();
        foreach (var layer in _layers)
        {
            if (!layer.IsOpen) continue;
            int i = _drawOrder.Count;
            while (i > 0 && DrawsAbove(_drawOrder[i - 1], layer)) i--;
            _drawOrder.Insert(i, layer);
        }
        return _drawOrder;
    }

    private static bool DrawsAbove(SystemOverlay a, SystemOverlay b) =>
        a.IsModal != b.IsModal ? a.IsModal : a.openedSequence > b.openedSequence;

    private (OverlayButton? button, SystemOverlay? owner) Hit(Vector2 p, SystemOverlay? top)
    {
        foreach (var layer in _layers)
        {
            if (top != null ? layer != top : !layer.IsOpen) continue;
            for (int i = 0; i < layer.Buttons.Count; i++)
                if (layer.Buttons[i] is { Live: true } b && b.Rect.Contains(p)) return (b, layer);
        }
        return (null, null);
    }

    /// <summary>Numbers overlays in the order they open, so that a later one lies above an earlier one.</summary>
    private void Restack()
    {
        foreach (var layer in _layers)
        {
            bool open = layer.IsOpen;
            if (open && !layer.wasOpen) layer.openedSequence = ++_sequence;
            layer.wasOpen = open;
        }
    }

    private static void PostToEngine(Action action)
    {
        if (EngineRuntime.CurrentOrNull is { } rt) rt.Post(action);
        else action();
    }

    public void Dispose()
    {
        UiThread.Dispose();
        _painter.Dispose();
    }
}
