using System.Collections;
using System.Globalization;
using SpectraCam.Engine;
using SpectraCam.Engine.Services;
using Object = SpectraCam.Engine.Object;

namespace SpectraCam.Ads;

/// <summary>
/// The one persistent controller of the banner and interstitial ads. Other code reports ad events with
/// <see cref="ShowEvent"/>; the event's rule decides, by counting its calls, whether an interstitial is due and after
/// which delay it shows. A closed interstitial is replaced by a freshly loaded one. Every decision is logged with a
/// line that begins "ADS: ". Main thread only.
/// </summary>
public sealed class AdmobController : MonoBehaviour
{
    /// <summary>The ad events the app reports.</summary>
    public enum AdsEvent
    {
        SceneAndPopup = 0,
    }

    /// <summary>
    /// How an event's calls turn into interstitials: the first <see cref="skip"/> calls never show one, then every
    /// <see cref="rate"/>-th call does, <see cref="delay"/> seconds of game time later. Rules are told apart by
    /// identity, not by their values.
    /// </summary>
    [Serializable]
    public sealed class Rule
    {
        public AdsEvent adsEvent;
        public int skip;
        public int rate;
        public float delay;
    }

    private const int BANNER_PERIOD_MS = 60000;

    // The emulator's id and the hashes of the team's test phones: ads requested from them are always test ads.
    private static readonly string[] TEST_DEVICES =
    {
        AdRequest.TestDeviceSimulator,
        "3F9A61C07D2E4B58A1C6E0F94D7B2A13",
        "B70C2E8F91D44A3E86F05C1A7E9D3B62",
        "5E1D8A4C26F947B0939A7C0E1F6D8B45",
    };

    /// <summary>Ads are on; when false nothing is requested or shown.</summary>
    public bool isEnabled = true;

    /// <summary>Only effect: one log line at start saying that the rewarded-video SDK is initialized manually.</summary>
    public bool isVideoSdkManualInit;

    /// <summary>The controller reloads the banner itself every period instead of loading it once.</summary>
    public bool isManualBannerSchedule;

    // Ad unit ids, set by the screen. The defaults are obviously fake and never fill on a real SDK.
    public string bannerIdAndroid = "TEST-ADUNIT-BANNER-ANDROID-0000";
    public string interIdAndroid = "TEST-ADUNIT-INTERSTITIAL-ANDROID-0000";
    public string videoIdAndroid = "TEST-ADUNIT-REWARDED-ANDROID-0000";
    public string bannerIdIos = "TEST-ADUNIT-BANNER-IOS-0000";
    public string interIdIos = "TEST-ADUNIT-INTERSTITIAL-IOS-0000";
    public string videoIdIos = "TEST-ADUNIT-REWARDED-IOS-0000";

    /// <summary>The ad unit ids in use (the Android ones; the app is built for Android).</summary>
    public string bannerId = "";
    public string interId = "";
    public string videoId = "";

    /// <summary>The rule of each ad event, set by the screen; at most one per event.</summary>
    public List<Rule> rules = new();

    private IInterstitialAd? interstitial;
    private IBannerView? bannerView;
    private bool inited;
    private Dictionary<AdsEvent, Rule>? rulesIndex;
    private Dictionary<Rule, int>? showCount;

    /// <summary>The one live controller; set when it starts.</summary>
    public static AdmobController? Instance;

    protected override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            Object.Destroy(gameObject);
            yield break;
        }
        Instance = this;
        // Directly persistent, not through the registry of persistent objects.
        Object.DontDestroyOnLoad(gameObject);

        yield return null;

        var index = new Dictionary<AdsEvent, Rule>();
        var counts = new Dictionary<Rule, int>(ReferenceEqualityComparer.Instance);
        foreach (var rule in rules)
        {
            // Two rules for one event are a configuration error: this throws, the routine ends, no ads this run.
            index.Add(rule.adsEvent, rule);
            counts.Add(rule, 0);
        }
        rulesIndex = index;
        showCount = counts;

        bannerId = bannerIdAndroid;
        interId = interIdAndroid;
        videoId = videoIdAndroid;

        if (isVideoSdkManualInit) Debug.Log("ADS: The rewarded-video SDK is initialized manually.");

        DeviceServices.Ads.Initialize(() => { });
        Init(true);
    }

    /// <summary>Starts the ads once; any other call (or <paramref name="need"/> false) switches them off as <see cref="RemoveAds"/>.</summary>
    public void Init(bool need)
    {
        if (need && !inited)
        {
            inited = true;
            RequestInterstitial();
            RequestBanner(BANNER_PERIOD_MS);
        }
        else RemoveAds();
    }

    /// <summary>Switches ads off for the rest of the run and hides the banner. Nothing is stored.</summary>
    public void RemoveAds()
    {
        isEnabled = false;
        bannerView?.Hide();
    }

    /// <summary>Counts one call of the event and shows an interstitial when its rule says so.</summary>
    public void ShowEvent(AdsEvent adsEvent)
    {
        var name = "\"" + adsEvent + "\"";
        // Before the rules are indexed (the first frame after the start) an event finds no rule either.
        if (rulesIndex == null || showCount == null || !rulesIndex.TryGetValue(adsEvent, out var rule))
        {
            Debug.LogError("ADS: " + name + ": Rule is not defined!");
            return;
        }

        int count = showCount[rule] + 1;
        showCount[rule] = count;
        int counter = count - rule.skip;
        Debug.Log("ADS: " + name + ": Counter = " + Num(counter) + ", Rate = " + Num(rule.rate) + ".");

        if (counter <= 0)
        {
            Debug.Log("ADS: " + name + ": " + Num(count) + " call is skipped (first " + Num(rule.skip) + " calls are skipped).");
            return;
        }
        // A rate of 0 never shows; a negative rate counts as its absolute value (the remainder keeps the counter's sign).
        if (rule.rate == 0 || counter % rule.rate != 0) return;

        Debug.Log("ADS: " + name + ": Counter is multiple of " + Num(rule.rate) + ", so ADS is meant to be shown.");
        Show(rule.delay);
    }

    /// <summary>Shows an interstitial now (<paramref name="time"/> 0 or less) or after that many seconds of game time.</summary>
    public void Show(float time)
    {
        if (!isEnabled)
        {
            Debug.Log("ADS: Disabled.");
            HandleAdClosed(this, EventArgs.Empty);
        }
        else if (time > 0) StartCoroutine(WaitAndShowAd(time));
        else ShowNow();
    }

    /// <summary>Raised by the SDK when the user has closed an interstitial: a new one starts loading.</summary>
    public void HandleAdClosed(object? sender, EventArgs args)
    {
        if (!isEnabled) return;
        if (interstitial != null) interstitial.OnAdClosed -= HandleAdClosed;
        RequestInterstitial();
    }

    private void RequestInterstitial()
    {
        if (!isEnabled) return;
        // The previous interstitial, if any, is dropped. A failed load is not retried until one has been shown and closed.
        interstitial = DeviceServices.Ads.CreateInterstitial(interId);
        interstitial.LoadAd(GetAdRequest());
        interstitial.OnAdClosed += HandleAdClosed;
    }

    private void RequestBanner(int msPeriod)
    {
        if (!isEnabled)
        {
            Debug.Log("ADS: Banner NOT REQUIRED (ads disabled).");
            return;
        }
        bannerView = DeviceServices.Ads.CreateBanner(bannerId, AdSize.SmartBanner, AdPosition.Bottom);
        bannerView.OnAdLoaded += (_, _) => Debug.Log("ADS: Banner LoadAd SUCCESS.");
        bannerView.OnAdFailedToLoad += (_, _) => Debug.Log("ADS: Banner LoadAd FAILED.");
        if (isManualBannerSchedule) StartCoroutine(ScheduleBannerAds(msPeriod));
        else bannerView.LoadAd(GetAdRequest());
    }

    /// <summary>Reloads the banner at once and then every period, for as long as the controller lives.</summary>
    private IEnumerator ScheduleBannerAds(int msPeriod)
    {
        while (true)
        {
            bannerView?.LoadAd(GetAdRequest());
            yield return new WaitForSeconds(msPeriod / 1000f);
        }
    }

    private static AdRequest GetAdRequest()
    {
        var builder = new AdRequest.Builder();
        foreach (var device in TEST_DEVICES) builder.AddTestDevice(device);
        return builder.Build();
    }

    private IEnumerator WaitAndShowAd(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        ShowNow();
    }

    /// <summary>Shows the interstitial if it has loaded; otherwise the chance is lost.</summary>
    private void ShowNow()
    {
        if (interstitial == null || !interstitial.IsLoaded())
        {
            Debug.Log("ADS: Interstitial is null or not yet loaded.");
            return;
        }
        Debug.Log("ADS: Interstitial starts.");
        interstitial.Show();
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Forgets the registered controller, as a fresh process would.</summary>
    internal static void ResetForTests() => Instance = null;
}
