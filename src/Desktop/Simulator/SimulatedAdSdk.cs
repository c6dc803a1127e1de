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
