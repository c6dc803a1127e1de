/*
 * Checks the fakes that stand in for advertising, sharing and vibration, so that tests built on
 * them can rely on their behaviour. The two advertising tests drive a fake directly: the test
 * decides when something is loaded or ready and when it ends. The last test starts a headless
 * engine with the fakes as its services and reaches them through the public calls.
 */
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;

namespace SpectraCam.Engine.Tests.Services;

public class AdAndShareFakeTests
{
    [Fact]
    public void An_interstitial_shows_once_per_load_and_raises_closed_when_the_test_closes_it()
    {
        var sdk = new FakeAdSdk { LoadInterstitialsAtOnce = false };
        var ad = sdk.CreateInterstitial("unit");
        int closed = 0;
        ad.OnAdClosed += (_, _) => closed++;

        // Showing before anything is loaded is ignored and not counted.
        ad.Show();
        Assert.Equal(0, sdk.InterstitialShows);

        ad.LoadAd(new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator).Build());
        Assert.False(ad.IsLoaded());
        // LoadInterstitialsAtOnce is off, so the load stays pending until the test completes it
        // here.
        sdk.LastInterstitial!.Loaded = true;
        ad.Show();
        // The first Show uses up the load, so this one does nothing and the count stays at 1.
        ad.Show();
        Assert.Equal(1, sdk.InterstitialShows);
        Assert.False(ad.IsLoaded());

        sdk.LastInterstitial.Close();
        Assert.Equal(1, closed);
        Assert.Equal(new[] { "SIMULATOR" }, sdk.LastInterstitial.Loads.Single().TestDevices);
    }

    [Fact]
    public void A_rewarded_video_reports_its_result_through_the_callback_of_its_show()
    {
        var sdk = new FakeRewardedVideoSdk { Ready = false };
        Assert.False(sdk.IsReady("rewardedVideo"));
        // The check in progress is already in the list when this runs. The first one above was
        // number 1, so the next is number 2 and fails, and the one after is number 3 and succeeds.
        sdk.ReadyWhen = _ => sdk.ReadyChecks.Count >= 3;
        Assert.False(sdk.IsReady("rewardedVideo"));
        Assert.True(sdk.IsReady("rewardedVideo"));

        var results = new List<ShowResult>();
        sdk.Show("rewardedVideo", new ShowOptions { resultCallback = results.Add });
        Assert.True(sdk.IsShowing);
        sdk.Finish(ShowResult.Skipped);
        Assert.Equal(new[] { ShowResult.Skipped }, results);
        Assert.False(sdk.IsShowing);
    }

    [Fact]
    public void The_facades_reach_the_services_of_the_running_engine_and_a_share_hands_over_a_snapshot()
    {
        var share = new FakeShareSheet();
        var vibration = new FakeVibration();
        HeadlessHost.Start(services: new FakeServices { ShareSheet = share, Vibration = vibration });

        var request = new ShareRequest().SetText("look").AddFile("/data/img_1dt2.png");
        request.Share();
        // Added after the share, so it must not appear in what the sheet received. If the sheet
        // kept the request's own list, there would be two files.
        request.AddFile("/data/later.png");
        Handheld.Vibrate();

        Assert.Equal("look", share.Last!.Text);
        Assert.Equal(new[] { "/data/img_1dt2.png" }, share.Last.Files);
        Assert.Equal(1, vibration.Count);
    }
}
