using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// The simulated banner and interstitial SDK. It draws plainly labelled test ads: a banner at the screen's edge
/// once an ad has loaded into it, and a full-screen interstitial that can be closed after
/// <see cref="InterstitialOverlay.CLOSE_AFTER"/> seconds. <see cref="AdsMode"/> decides whether loads fill.
/// Called on the main thread; its events reach the app through the main-thread poster.
/// </summary>
public sealed class SimulatedAdSdk : IAdSdk
{
    public const float INIT_SECONDS = 0.2f;
    public const float LOAD_SECONDS = 0.5f;

    private readonly AdsMode _mode;
    private readonly Action<Action> _post;
    private readonly SimulatorLog _log;
    private readonly List<ILoading> _loading = new();
    private readonly List<ILoading> _finished = new();
    private Action? _onInitialized;
    private float _initLeft = -1;

    public SimulatedAdSdk(AdsMode mode, Action<Action> post, SimulatorLog log)
    {
        _mode = mode;
        _post = post;
        _log = log;
        Interstitial = new InterstitialOverlay(post, log);
        Banner = new BannerOverlay(log);
    }

    public InterstitialOverlay Interstitial { get; }
    public BannerOverlay Banner { get; }
    public bool Initialized { get; private set; }

    public void Initialize(Action? onComplete)
    {
        if (_mode == AdsMode.Off)
        {
            _log.Info("ads are off: the ad SDK does not start");
            return;
        }
        _onInitialized = onComplete;
        _initLeft = INIT_SECONDS;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new SimulatedInterstitial(this, adUnitId);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new SimulatedBanner(this, adUnitId, size, position);
        Banner.Current = banner;
        return banner;
    }

    /// <summary>Main thread, once per frame: start-up, loads in progress and the shown interstitial.</summary>
    public void Update(float dt)
    {
        if (_initLeft >= 0 && (_initLeft -= dt) < 0)
        {
            Initialized = true;
            var done = _onInitialized;
            _onInitialized = null;
            _log.Info("ad SDK started");
            if (done != null) _post(done);
        }
        if (_loading.Count > 0)
        {
            _finished.Clear();
            foreach (var item in _loading)
                if ((item.LoadLeft -= dt) <= 0) _finished.Add(item);
            foreach (var item in _finished)
            {
                _loading.Remove(item);
                item.Complete(Fill());
            }
        }
        Interstitial.Update(dt);
    }

    /// <summary>Null when a load fills, else the SDK's error message.</summary>
    private string? Fill() => _mode switch
    {
        AdsMode.On => null,
        AdsMode.NoFill => "No fill.",
        _ => "Internal error.",
    };

    private void StartLoad(ILoading item)
    {
        // Without the ad service a load never ends.
        if (_mode == AdsMode.Off) return;
        item.LoadLeft = LOAD_SECONDS;
        if (!_loading.Contains(item)) _loading.Add(item);
    }

    private interface ILoading
    {
        float LoadLeft { get; set; }
        void Complete(string? error);
    }

    private sealed class SimulatedInterstitial : IInterstitialAd, ILoading, InterstitialOverlay.IShownAd
    {
        private readonly SimulatedAdSdk _sdk;
        private bool _loaded;

        public SimulatedInterstitial(SimulatedAdSdk sdk, string adUnitId)
        {
            _sdk = sdk;
            AdUnitId = adUnitId;
        }

        public string AdUnitId { get; }
        public float LoadLeft { get; set; }
        public event EventHandler<EventArgs>? OnAdClosed;

        public void LoadAd(AdRequest request) => _sdk.StartLoad(this);
        public bool IsLoaded() => _loaded;

        public void Show()
        {
            if (!_loaded)
            {
                _sdk._log.Info("an interstitial was shown before it had loaded; nothing happens");
                return;
            }
            _loaded = false;
            _sdk.Interstitial.Open(this);
        }

        public void Complete(string? error)
        {
            _loaded = error == null;
            _sdk._log.Info(error == null ? "test interstitial loaded" : "test interstitial failed to load: " + error);
        }

        public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    internal sealed class SimulatedBanner(SimulatedAdSdk sdk, string adUnitId, AdSize size, AdPosition position)
        : BannerView(adUnitId, size, position), ILoading
    {
        public float LoadLeft { get; set; }
        public bool HasAd { get; private set; }

        public override void LoadAd(AdRequest request) => sdk.StartLoad(this);

        public void Complete(string? error)
        {
            // A banner that has shown an ad keeps it when a reload fails.
            if (error == null) HasAd = true;
            if (error == null) sdk._post(RaiseLoaded);
            else sdk._post(() => RaiseFailed(error));
        }
    }
}

/// <summary>The shown test interstitial: full screen, closable after <see cref="CLOSE_AFTER"/> seconds.</summary>
public sealed class InterstitialOverlay : SystemOverlay
{
    public const float CLOSE_AFTER = 2f;

    internal interface IShownAd
    {
        void RaiseClosed();
    }

    private readonly Action<Action> _post;
    private readonly SimulatorLog _log;
    private readonly OverlayButton _close = new("system:CloseAd", "Close");
    private IShownAd? _shown;

    internal InterstitialOverlay(Action<Action> post, SimulatorLog log)
    {
        _post = post;
        _log = log;
        buttons.Add(_close);
    }

    public override bool IsOpen => _shown != null;
    public float Elapsed { get; private set; }
    public bool CanClose => IsOpen && Elapsed >= CLOSE_AFTER;
    public SimRect Screen { get; private set; }

    internal void Open(IShownAd ad)
    {
        _shown = ad;
        Elapsed = 0;
        Refresh();
        _log.Info("test interstitial shown");
    }

    internal void Update(float dt)
    {
        if (!IsOpen) return;
        Elapsed += dt;
        Refresh();
    }

    private void Refresh()
    {
        _close.Enabled = CanClose;
        int left = (int)MathF.Ceiling(CLOSE_AFTER - Elapsed);
        _close.Label = Texts.CloseInSeconds(left);
    }

    public override void Layout(int width, int height)
    {
        float u = Dp(width, height);
        Refresh();
        Screen = new SimRect(0, 0, width, height);
        _close.Rect = new SimRect(width - 124 * u, 36 * u, 108 * u, 40 * u);
    }

    internal override void Press(OverlayButton button) => Close();

    /// <summary>The back key closes the ad once it may be closed; before that it does nothing.</summary>
    internal override void Back()
    {
        if (CanClose) Close();
    }

    private void Close()
    {
        var ad = _shown;
        if (ad == null || !CanClose) return;
        _shown = null;
        _log.Info("test interstitial closed");
        _post(ad.RaiseClosed);
    }
}

/// <summary>The banner at the screen's edge, shown while its view has an ad and is not hidden. It takes only presses on itself.</summary>
public sealed class BannerOverlay : SystemOverlay
{
    private readonly SimulatorLog _log;
    private readonly OverlayButton _banner = new("system:Banner", "Test ad · banner");

    internal BannerOverlay(SimulatorLog log)
    {
        _log = log;
        buttons.Add(_banner);
        _banner.Visible = false;
    }

    internal SimulatedAdSdk.SimulatedBanner? Current { get; set; }

    public override bool IsModal => false;
    public override bool IsOpen => Current is { HasAd: true, Hidden: false };
    public SimRect Rect => _banner.Rect;

    /// <summary>How much of the bottom edge the banner covers, in pixels.</summary>
    public float BottomInset => IsOpen && Current!.Position == AdPosition.Bottom ? _banner.Rect.Height : 0;

    public override void Layout(int width, int height)
    {
        _banner.Visible = IsOpen;
        if (Current == null) return;
        float u = Dp(width, height);
        float heightDp = height / u;
        float bannerH, bannerW;
        if (Current.Size.IsFullWidth)
        {
            bannerW = width;
            bannerH = (heightDp <= 400 ? 32 : heightDp <= 720 ? 50 : 90) * u;
        }
        else
        {
            bannerW = Math.Min(width, Current.Size.WidthDp * u);
            bannerH = Current.Size.HeightDp * u;
        }
        float y = Current.Position == AdPosition.Bottom ? height - bannerH : 0;
        _banner.Rect = new SimRect((width - bannerW) / 2, y, bannerW, bannerH);
    }

    internal override void Press(OverlayButton button) => _log.Info("test banner tapped");
}
