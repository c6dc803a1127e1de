namespace SpectraCam.Engine.Services;

/// <summary>
/// The banner and interstitial ad SDK. The phone simulator draws plainly labelled test ads; tests script
/// <c>FakeAdSdk</c>. Calls come from the main thread; the SDK raises its events on the main thread too.
/// </summary>
public interface IAdSdk
{
    /// <summary>Starts the SDK once; <paramref name="onComplete"/> runs when it is ready (callers need not wait).</summary>
    void Initialize(Action? onComplete);

    /// <summary>An interstitial for the ad unit; it loads one ad at a time, with <see cref="IInterstitialAd.LoadAd"/>.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>
    /// A banner view for the ad unit at the edge of the screen. It shows itself once an ad has loaded into it.
    /// </summary>
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
}

/// <summary>One full-screen ad.</summary>
public interface IInterstitialAd
{
    string AdUnitId { get; }

    /// <summary>Starts loading an ad in the background.</summary>
    void LoadAd(AdRequest request);

    /// <summary>True once an ad is ready to show.</summary>
    bool IsLoaded();

    /// <summary>Shows the loaded ad over the app until the user closes it; does nothing when none is loaded.</summary>
    void Show();

    /// <summary>Raised when the user has closed the shown ad.</summary>
    event EventHandler<EventArgs>? OnAdClosed;
}

/// <summary>A banner at the top or bottom edge of the screen.</summary>
public interface IBannerView
{
    string AdUnitId { get; }

    /// <summary>Raised after each successful load.</summary>
    event EventHandler<EventArgs>? OnAdLoaded;

    /// <summary>Raised after each failed load.</summary>
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>Loads (or reloads) the banner's ad.</summary>
    void LoadAd(AdRequest request);

    /// <summary>Takes the banner off the screen.</summary>
    void Hide();
}

/// <summary>
/// What every banner keeps: its unit, size and place, whether it was hidden, and its two load events. An SDK's
/// banner says how it loads and raises the events when a load ends.
/// </summary>
public abstract class BannerView : IBannerView
{
    protected BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool Hidden { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public abstract void LoadAd(AdRequest request);
    public void Hide() => Hidden = true;

    protected void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    protected void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
}

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) => Message = message;
    public string Message { get; }
}

public enum AdPosition { Top, Bottom }

/// <summary>A banner size in density-independent pixels; the smart banner spans the full screen width.</summary>
public sealed record AdSize(string Name, int WidthDp, int HeightDp)
{
    /// <summary>Full screen width; 32, 50 or 90 dp high depending on the screen's height.</summary>
    public static readonly AdSize SmartBanner = new("SMART_BANNER", -1, -1);
    public static readonly AdSize Banner = new("BANNER", 320, 50);

    public bool IsFullWidth => WidthDp < 0;
}

/// <summary>What an ad load asks for: an opaque request that names the test devices. Made anew for every load.</summary>
public sealed class AdRequest
{
    /// <summary>The test-device identifier of every emulator and simulator.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    private AdRequest(IReadOnlyList<string> testDevices) => TestDevices = testDevices;

    public IReadOnlyList<string> TestDevices { get; }

    public sealed class Builder
    {
        private readonly List<string> _testDevices = new();

        public Builder AddTestDevice(string deviceId)
        {
            _testDevices.Add(deviceId);
            return this;
        }

        public AdRequest Build() => new(_testDevices.ToArray());
    }
}
