/*
 * Runs AdmobController against a fake ad SDK in a headless host and checks what it shows, loads
 * and logs. Start builds the screens and must come first in a test, because it creates the host
 * that the other helpers and the assertions read. Events then go in through the static Instance,
 * and their effects are read back from the fake SDK's counters and from the host's log.
 * ReportEvents closes each interstitial it sees, since the controller loads the next one only
 * after a close.
 */
using SpectraCam.Ads;
using SpectraCam.App.Tests.Device;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;
using static SpectraCam.Ads.AdmobController;

namespace SpectraCam.App.Tests.Ads;

public class AdmobControllerTests
{
    private const string EVENT = "ADS: \"SceneAndPopup\": ";
    private readonly FakeAdSdk _sdk = new();
    private HeadlessHost _host = null!;

    /// <summary>A screen with the controller and these rules; stepped past the frame in which it indexes them.</summary>
    private AdmobController Start(Action<AdmobController>? setUp = null, params Rule[] rules)
    {
        AdmobController? made = null;
        // Both screens build a controller with the same rules, but only the first assigns the
        // variable, so the returned controller is the first screen's even after a test loads
        // screen 1.
        _host = DeviceHost.Start(new FakeServices { Ads = _sdk }, screens: AppTestHost.Screens(
            () => made = Controller(setUp, rules),
            () => Controller(setUp, rules)));
        _host.StepFrames(3);
        return made!;
    }

    private static AdmobController Controller(Action<AdmobController>? setUp, Rule[] rules)
    {
        var c = new GameObject("AdmobController").AddComponent<AdmobController>();
        c.rules = rules.ToList();
        // Runs after the rules are set and before any frame is stepped, so a test can change
        // fields such as isEnabled before the controller starts working.
        setUp?.Invoke(c);
        return c;
    }

    private static Rule RuleOf(int skip, int rate, float delay = 0) => new() { adsEvent = AdsEvent.SceneAndPopup, skip = skip, rate = rate, delay = delay };

    /// <summary>
    /// The quote after "ADS: " keeps only lines that name an event; general lines such as "ADS:
    /// Disabled." are left out and need their own assertions.
    /// </summary>
    private string[] AdsLines() => _host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("ADS: \"", StringComparison.Ordinal)).ToArray();

    /// <summary>Reports the event <paramref name="calls"/> times; the calls (1-based) on which an interstitial showed. Each shown one is closed.</summary>
    private List<int> ReportEvents(int calls)
    {
        var shownOn = new List<int>();
        for (int call = 1; call <= calls; call++)
        {
            // A show is noticed by comparing the SDK's counter before and after the call. No frame
            // is stepped in between, so this finds only interstitials of rules without a delay.
            int before = _sdk.InterstitialShows;
            Instance!.ShowEvent(AdsEvent.SceneAndPopup);
            if (_sdk.InterstitialShows > before)
            {
                shownOn.Add(call);
                _sdk.Interstitials.Single(i => i.IsShowing).Close();
            }
        }
        return shownOn;
    }

    /// <summary>
    /// The counter is the call number minus skip, and an interstitial is due when it is above zero
    /// and a multiple of rate. With skip 2 and rate 3 the due counters 3, 6 and 9 fall on calls 5,
    /// 8 and 11. Rate 0 shows nothing, and a negative rate acts by its size: skip 1 and rate -2
    /// give counters 2 and 4, so calls 3 and 5.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 11, new[] { 5, 8, 11 })]
    [InlineData(0, 1, 3, new[] { 1, 2, 3 })]
    [InlineData(0, 0, 6, new int[0])]
    [InlineData(1, -2, 5, new[] { 3, 5 })]
    [InlineData(4, 1, 6, new[] { 5, 6 })]
    public void The_rule_of_the_event_decides_by_counting_which_calls_show_an_interstitial(int skip, int rate, int calls, int[] shown)
    {
        Start(rules: RuleOf(skip, rate));
        Assert.Equal(shown, ReportEvents(calls));
    }

    [Fact]
    public void Skip_2_rate_3_logs_the_skipped_calls_then_the_counters_and_the_due_interstitial()
    {
        Start(rules: RuleOf(2, 3));
        ReportEvents(5);
        // The counter starts below zero: call 1 gives 1 - 2 = -1 and call 2 gives 0, and both log
        // a skip line. Calls 3 and 4 log only their counters, and call 5 reaches 3 and is due.
        Assert.Equal(new[]
        {
            EVENT + "Counter = -1, Rate = 3.",
            EVENT + "1 call is skipped (first 2 calls are skipped).",
            EVENT + "Counter = 0, Rate = 3.",
            EVENT + "2 call is skipped (first 2 calls are skipped).",
            EVENT + "Counter = 1, Rate = 3.",
            EVENT + "Counter = 2, Rate = 3.",
            EVENT + "Counter = 3, Rate = 3.",
            EVENT + "Counter is multiple of 3, so ADS is meant to be shown.",
        }, AdsLines());
        Assert.Contains("ADS: Interstitial starts.", _host.Log.Messages(LogType.Log));
    }

    [Fact]
    public void A_delayed_interstitial_shows_after_the_delay_of_game_time_and_a_not_loaded_one_is_lost()
    {
        // The steps bracket the 1.5 s delay: nothing may show after 1.4 s, and the interstitial
        // must have shown after 1.6 s in total.
        Start(rules: RuleOf(0, 1, delay: 1.5f));
        Instance!.ShowEvent(AdsEvent.SceneAndPopup);
        _host.StepSeconds(1.4f);
        Assert.Equal(0, _sdk.InterstitialShows);
        _host.StepSeconds(0.2f);
        Assert.Equal(1, _sdk.InterstitialShows);

        // Not closed: no new interstitial is loaded, so the next due show finds none loaded and is dropped.
        Instance.ShowEvent(AdsEvent.SceneAndPopup);
        _host.StepSeconds(1.6f);
        Assert.Contains("ADS: Interstitial is null or not yet loaded.", _host.Log.Messages(LogType.Log));
        // The close makes room for a new interstitial, yet waiting twice the delay brings no
        // second show: the due show that found nothing loaded is not queued for later.
        _sdk.Interstitials.Single().Close();
        _host.StepSeconds(3f);
        Assert.Equal(1, _sdk.InterstitialShows);
    }

    [Fact]
    public void An_event_without_a_rule_logs_an_error_and_counts_nothing()
    {
        // Without arguments the rule list is empty, so the event has nothing to be looked up by.
        Start();
        Instance!.ShowEvent(AdsEvent.SceneAndPopup);
        Assert.Equal(new[] { EVENT + "Rule is not defined!" }, _host.Log.Errors);
        Assert.Equal(0, _sdk.InterstitialShows);
    }

    [Fact]
    public void With_ads_off_the_events_still_count_but_nothing_is_requested_or_shown()
    {
        Start(c => c.isEnabled = false, RuleOf(1, 2));
        Assert.Empty(_sdk.Interstitials);
        Assert.Empty(_sdk.Banners);
        Assert.Contains("ADS: Banner NOT REQUIRED (ads disabled).", _host.Log.Messages(LogType.Log));

        // Call 3 with skip 1 gives counter 2, a multiple of rate 2, so the rule does find a show
        // due. The disabled state is applied only after that decision, which is why "ADS:
        // Disabled." comes last in the log.
        Assert.Empty(ReportEvents(3));
        Assert.Equal(EVENT + "Counter = 2, Rate = 2.", AdsLines()[^2]);
        Assert.Equal(EVENT + "Counter is multiple of 2, so ADS is meant to be shown.", AdsLines()[^1]);
        Assert.Equal("ADS: Disabled.", _host.Log.Entries[^1].Message);
    }

    [Fact]
    public void Start_initializes_the_sdk_once_loads_an_interstitial_and_a_bottom_smart_banner_with_the_test_devices()
    {
        var c = Start(rules: RuleOf(0, 1));
        Assert.Equal(1, _sdk.InitializeCalls);
        var inter = _sdk.Interstitials.Single();
        var banner = _sdk.Banners.Single();
        Assert.Equal(c.interIdAndroid, inter.AdUnitId);
        Assert.Equal(c.bannerIdAndroid, banner.AdUnitId);
        // The id in use has to be the Android one, as the host stands for an Android device.
        Assert.Equal(c.bannerIdAndroid, c.bannerId);
        Assert.Equal(AdSize.SmartBanner, banner.Size);
        Assert.Equal(AdPosition.Bottom, banner.Position);
        Assert.Single(banner.Loads);

        // The first test device is the simulator's name, and the other three must be ids of 32
        // upper-case hexadecimal digits.
        var devices = inter.Loads.Single().TestDevices;
        Assert.Equal(4, devices.Count);
        Assert.Equal("SIMULATOR", devices[0]);
        Assert.All(devices.Skip(1), d => Assert.Matches("^[0-9A-F]{32}$", d));
        // Each ad gets a request object of its own.
        Assert.NotSame(inter.Loads[0], banner.Loads[0]);

        // The callbacks are raised by hand, and the two log lines must follow in the same order.
        banner.RaiseLoaded();
        banner.RaiseFailed();
        Assert.Equal(new[] { "ADS: Banner LoadAd SUCCESS.", "ADS: Banner LoadAd FAILED." }, _host.Log.Messages(LogType.Log).TakeLast(2));
    }

    [Fact]
    public void A_closed_interstitial_is_replaced_by_exactly_one_new_one()
    {
        Start(rules: RuleOf(0, 1));
        ReportEvents(1);
        Assert.Equal(2, _sdk.Interstitials.Count);
        // The closed interstitial must have lost its handler and the new one must have exactly
        // one; a leftover or doubled handler would load more than one replacement per close.
        Assert.Equal(0, _sdk.Interstitials[0].ClosedHandlerCount);
        Assert.Equal(1, _sdk.Interstitials[1].ClosedHandlerCount);
        Assert.Single(_sdk.Interstitials[1].Loads);
    }

    [Fact]
    public void The_manual_banner_schedule_reloads_every_minute_of_game_time()
    {
        Start(c => c.isManualBannerSchedule = true);
        var banner = _sdk.Banners.Single();
        Assert.Single(banner.Loads);
        // The checks sit half a second on either side of the minute, at 59.5 s and 60.5 s, which
        // leaves room for the frames Start has already run.
        _host.StepSeconds(59.5f, dt: 0.25f);
        Assert.Single(banner.Loads);
        _host.StepSeconds(1f, dt: 0.25f);
        Assert.Equal(2, banner.Loads.Count);
    }

    [Fact]
    public void A_second_controller_on_a_later_screen_destroys_itself_and_the_counts_go_on()
    {
        var first = Start(rules: RuleOf(2, 3));
        // These three calls leave the counter at 1. After the screen change the next two calls
        // give 2 and 3, so the second one shows; had the count restarted, they would give -1 and 0
        // and show nothing.
        ReportEvents(3);
        SceneManager.LoadScene(1);
        _host.StepFrames(3);

        Assert.Same(first, Instance);
        Assert.True(first.IsAlive());
        Assert.Single(SpectraCam.Engine.Object.FindObjectsOfType<AdmobController>());
        Assert.Equal(1, _sdk.InitializeCalls);
        Assert.Equal(new[] { 2 }, ReportEvents(2));
    }

    [Fact]
    public void Removing_ads_hides_the_banner_and_a_second_init_switches_them_off_too()
    {
        var c = Start(rules: RuleOf(0, 1));
        // Start has already initialized the controller, so this is the second init. The rule would
        // show on every call, so the empty list below can only come from the ads being off.
        c.Init(true);
        Assert.False(c.isEnabled);
        Assert.True(_sdk.Banners.Single().Hidden);
        Assert.Empty(ReportEvents(2));
    }

    [Fact]
    public void Two_rules_for_one_event_end_the_start_and_no_ads_are_loaded()
    {
        Start(rules: new[] { RuleOf(0, 1), RuleOf(0, 2) });
        // No initialize call means the duplicate stops the start before the SDK is reached. The
        // failure is seen in the error log and does not surface as an exception in the test.
        Assert.Equal(0, _sdk.InitializeCalls);
        Assert.Empty(_sdk.Interstitials);
        Assert.NotEmpty(_host.Log.Errors);
    }
}
