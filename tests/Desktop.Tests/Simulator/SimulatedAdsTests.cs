/*
 * Drives the simulated banner, interstitial and rewarded video by stepping simulated time and
 * checking the state just before and just after each deadline. The ads mode given to the fixture
 * decides whether loads fill, fail or stay silent. A full-screen ad becomes the top modal when
 * shown, and its result reaches the app through an event or callback once it is closed, skipped,
 * finished or broken off. The order matters throughout: load, let time pass, then show.
 */
using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Tests.Simulator;

public class SimulatedAdsTests
{
    private static AdRequest Request() => new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator).Build();

    [Theory]
    [InlineData(AdsMode.On, "loaded", true)]
    [InlineData(AdsMode.NoFill, "failed: No fill.", false)]
    [InlineData(AdsMode.Fail, "failed: Internal error.", false)]
    [InlineData(AdsMode.Off, "", false)]
    public void The_ads_mode_decides_whether_banner_and_interstitial_loads_fill(AdsMode mode, string bannerEvents, bool interstitialLoads)
    {
        using var f = new SimulatorFixture(ads: mode);
        var events = new List<string>();
        bool initialized = false;
        f.Sim.Ads.Initialize(() => initialized = true);
        var banner = f.Sim.Ads.CreateBanner("banner", AdSize.SmartBanner, AdPosition.Bottom);
        banner.OnAdLoaded += (_, _) => events.Add("loaded");
        banner.OnAdFailedToLoad += (_, e) => events.Add("failed: " + e.Message);
        var inter = f.Sim.Ads.CreateInterstitial("inter");
        banner.LoadAd(Request());
        inter.LoadAd(Request());

        // A load is answered between 0.4 and 0.6 s after the request: nothing has happened here,
        // and the next 0.2 s brings the result.
        f.Run(0.4f);
        Assert.Empty(events);
        Assert.False(inter.IsLoaded());
        f.Run(0.2f);
        Assert.Equal(bannerEvents, string.Join(",", events));
        Assert.Equal(interstitialLoads, inter.IsLoaded());
        // Initialization completes even when loads fail or find no ad; in Off mode alone the
        // callback stays silent.
        Assert.Equal(mode != AdsMode.Off, initialized);
        Assert.Equal(mode == AdsMode.On, f.Sim.TryFindButton("system:Banner", out var at));
        if (mode == AdsMode.On)
        {
            // The button's point is the banner's centre, so half its height above 960 puts the
            // banner's lower edge on the window's bottom.
            Assert.Equal(960 - f.Sim.AdSdk.Banner.Rect.Height / 2, at.Y, 3);
            banner.Hide();
            Assert.False(f.Sim.TryFindButton("system:Banner", out _));
        }
    }

    [Fact]
    public void An_interstitial_covers_the_app_and_can_be_closed_only_after_two_seconds()
    {
        using var f = new SimulatorFixture();
        var inter = f.Sim.Ads.CreateInterstitial("inter");
        int closed = 0;
        inter.OnAdClosed += (_, _) => closed++;
        inter.LoadAd(Request());
        f.Run(0.6f);
        inter.Show();
        // Showing uses the loaded ad up, so another load is needed before it can be shown again.
        Assert.False(inter.IsLoaded());
        Assert.Same(f.Sim.AdSdk.Interstitial, f.Sim.TopModal);

        // At 1.9 s the ad cannot be closed yet. The back key is swallowed without closing it, and
        // the remaining 0.1 s is rounded up to "Close in 1".
        f.Run(1.9f);
        Assert.False(f.Tap("system:CloseAd"));
        Assert.True(f.Back().BackConsumed);
        Assert.Equal(0, closed);
        Assert.Equal("Close in 1", f.Sim.AdSdk.Interstitial.Buttons[0].Label);

        // 1.9 + 0.15 = 2.05 s, just past the two seconds.
        f.Run(0.15f);
        Assert.True(f.Tap("system:CloseAd"));
        Assert.Equal(1, closed);
        Assert.Null(f.Sim.TopModal);
        // Without a new load, showing again opens nothing.
        inter.Show();
        Assert.Null(f.Sim.TopModal);
    }

    [Fact]
    public void A_rewarded_video_counts_down_five_seconds_and_finishes()
    {
        using var f = new SimulatorFixture();
        var results = new List<ShowResult>();
        var video = f.Sim.RewardedVideo;
        Assert.True(video.IsInitialized);
        Assert.False(video.IsReady("rewardedVideo"));
        f.Run(0.5f);
        Assert.True(video.IsReady("rewardedVideo"));

        video.Show("rewardedVideo", new ShowOptions { resultCallback = results.Add });
        Assert.Equal(5, f.Sim.RewardedVideoSdk.SecondsLeft);
        Assert.False(video.IsReady("rewardedVideo"));
        // After 2.2 s, 2.8 s remain, shown as 3 because the count rounds up.
        f.Run(2.2f);
        Assert.Equal(3, f.Sim.RewardedVideoSdk.SecondsLeft);
        Assert.True(f.Sim.TryFindButton("system:Skip", out _));
        // 2.2 + 2.7 = 4.9 s, so no result yet; the next 0.2 s passes the five-second mark and
        // reports Finished.
        f.Run(2.7f);
        Assert.Empty(results);
        f.Run(0.2f);
        Assert.Equal(new[] { ShowResult.Finished }, results);
        Assert.Null(f.Sim.TopModal);

        // The next video is ready again a moment later.
        Assert.False(video.IsReady("rewardedVideo"));
        f.Run(0.55f);
        Assert.True(video.IsReady("rewardedVideo"));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("back")]
    public void Skipping_reports_skipped_once(string how)
    {
        using var f = new SimulatorFixture();
        var results = new List<ShowResult>();
        f.Run(0.5f);
        f.Sim.RewardedVideo.Show("rewardedVideo", new ShowOptions { resultCallback = results.Add });
        f.Run(1f);
        if (how == "button") Assert.True(f.Tap("system:Skip"));
        else Assert.True(f.Back().BackConsumed);
        // Runs well past the video's full length, so a Finished wrongly sent after the skip would
        // show up as a second result.
        f.Run(6f);
        Assert.Equal(new[] { ShowResult.Skipped }, results);
    }

    [Theory]
    [InlineData(AdsMode.Fail, true, true)]
    [InlineData(AdsMode.NoFill, true, false)]
    [InlineData(AdsMode.Off, false, false)]
    public void Broken_empty_and_absent_ad_services(AdsMode mode, bool initialized, bool becomesReady)
    {
        using var f = new SimulatorFixture(ads: mode);
        var video = f.Sim.RewardedVideo;
        var results = new List<ShowResult>();
        // Two seconds is well beyond the load time, so a video that is not ready by now will not
        // become ready by waiting a little longer.
        f.Run(2f);
        Assert.Equal(initialized, video.IsInitialized);
        Assert.Equal(becomesReady, video.IsReady("rewardedVideo"));

        video.Show("rewardedVideo", new ShowOptions { resultCallback = results.Add });
        if (becomesReady)
        {
            // The video starts but breaks off after a second, with no skip button.
            Assert.True(f.Sim.RewardedVideoSdk.Failing);
            Assert.False(f.Sim.TryFindButton("system:Skip", out _));
            f.Run(0.9f);
            Assert.Empty(results);
            f.Run(0.2f);
        }
        // Both paths end in exactly one Failed: with no video ready it is reported by Show itself,
        // otherwise after the break-off between 0.9 and 1.1 s.
        Assert.Equal(new[] { ShowResult.Failed }, results);
        Assert.Null(f.Sim.TopModal);
    }
}
