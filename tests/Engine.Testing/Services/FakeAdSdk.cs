namespace SpectraCam.Engine.Services;

/// <summary>
/// The banner and interstitial SDK for tests: it keeps every ad it made and every request; the test decides when an
/// interstitial has loaded, closes a shown one and raises the banner's events.
/// </summary>
public sealed class FakeAdSdk : IAdSdk
{
    private readonly List<FakeInterstitialAd> _interstitials = new();
    private readonly List<FakeBannerView> _banners = new();

    public int InitializeCalls { get; private set; }

    /// <summary>The completion callback of the last <see cref="Initialize"/>; run it with <see cref="CompleteInitialization"/>.</summary>
    public Action? PendingInitialization { get; private set; }

    /// <summary>When set, a new interstitial counts as loaded as soon as it is asked to load.</summary>
    public bool LoadInterstitialsAtOnce { get; set; } = true;

    public IReadOnlyList<FakeInterstitialAd> Interstitials => _interstitials;
    public IReadOnlyList<FakeBannerView> Banners => _banners;
    public FakeInterstitialAd? LastInterstitial => _interstitials.Count > 0 ? _interstitials[^1] : null;
    public FakeBannerView? LastBanner => _banners.Count > 0 ? _banners[^1] : null;

    /// <summary>How many interstitials were shown, over all of them.</summary>
    public int InterstitialShows => _interstitials.Sum(i => i.Shows);

    public void Initialize(Action? onComplete)
    {
        InitializeCalls++;
        PendingInitialization = onComplete;
    }

    public void CompleteInitialization()
    {
        var done = PendingInitialization;
        PendingInitialization = null;
        done?.Invoke();
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new FakeInterstitialAd(adUnitId, this);
        _interstitials.Add(ad);
        return ad;
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new FakeBannerView(adUnitId, size, position);
        _banners.Add(banner);
        return banner;
    }
}

public sealed class FakeInterstitialAd : IInterstitialAd
{
    private readonly FakeAdSdk _sdk;
    private readonly List<AdRequest> _loads = new();

    internal FakeInterstitialAd(string adUnitId, FakeAdSdk sdk)
    {
        AdUnitId = adUnitId;
        _sdk = sdk;
    }

    public string AdUnitId { get; }
    public IReadOnlyList<AdRequest> Loads => _loads;

    /// <summary>Whether an ad is ready; set by the test (or at the load, with <see cref="FakeAdSdk.LoadInterstitialsAtOnce"/>).</summary>
    public bool Loaded { get; set; }

    public int Shows { get; private set; }

    /// <summary>True between a show and <see cref="Close"/>.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>How many handlers are attached to <see cref="OnAdClosed"/>.</summary>
    public int ClosedHandlerCount => OnAdClosed?.GetInvocationList().Length ?? 0;

    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        _loads.Add(request);
        if (_sdk.LoadInterstitialsAtOnce) Loaded = true;
    }

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        if (!Loaded) return;
        Loaded = false;
        Shows++;
        IsShowing = true;
    }

    /// <summary>The user closes the shown ad: the closed event is raised.</summary>
    public void Close()
    {
        IsShowing = false;
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>A banner whose loads the test ends: it notes each load, and the test raises its outcome.</summary>
public sealed class FakeBannerView : BannerView
{
    private readonly List<AdRequest> _loads = new();

    internal FakeBannerView(string adUnitId, AdSize size, AdPosition position) : base(adUnitId, size, position) { }

    public IReadOnlyList<AdRequest> Loads => _loads;

    public override void LoadAd(AdRequest request) => _loads.Add(request);

    public new void RaiseLoaded() => base.RaiseLoaded();
    public new void RaiseFailed(string message = "No fill") => base.RaiseFailed(message);
}
