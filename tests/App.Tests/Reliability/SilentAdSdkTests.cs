/*
 * Starts the app on fake ad services that stay silent and walks from consent through the start
 * screen, play screen and mode window in three rounds. Every wait is bounded in simulated time, so
 * a screen held up by an ad cannot pass unnoticed. The fakes' counters and the log are read once
 * the walk has ended.
 */
using SpectraCam.Engine.Services;
using SpectraCam.Scenes;

namespace SpectraCam.App.Tests.Reliability;

/// <summary>Ad services that never answer: the app goes through its screens again and again as if they were not there.</summary>
public sealed class SilentAdSdkTests
{
    private static int Active => SceneManager.GetActiveScene().buildIndex;

    [Fact]
    public void Ad_services_that_never_start_load_or_get_ready_hold_nothing_up()
    {
        var ads = new FakeAdSdk { LoadInterstitialsAtOnce = false }; // its start-up never completes either
        var videos = new FakeRewardedVideoSdk { IsInitialized = false, Ready = false };
        var host = AppRun.StartApp(phone: new FakeServices { Ads = ads, RewardedVideo = videos });

        host.StepSeconds(ConsentScreen.FADE_IN_TIME + 0.05f);
        host.Tap("PortraitWindow/OkButton");
        for (int visit = 0; visit < 3; visit++)
        {
            host.StepUntil(() => Active == 1, maxSeconds: 2);
            host.StepSeconds(1.2f);
            host.Tap("PlayButton");
            host.StepUntil(() => Active == 2, maxSeconds: 2);
            host.StepSeconds(FadeOverlay.FADE_TIME + 0.05f);
            host.Tap("ModesButton");
            host.StepSeconds(0.3f);
            host.Tap("ModeWindow/CloseButton");
            host.StepSeconds(0.3f);
            host.Tap("BackButton");
        }
        // The back button of rounds one and two is waited for by the next round's first step; the
        // last one needs its own wait.
        host.StepUntil(() => Active == 1, maxSeconds: 2);

        // Lines starting with "ADS: " get no exemption here, so a silent service may not be
        // reported as an error.
        Assert.DoesNotContain(host.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        Assert.Equal(1, ads.InitializeCalls);
        Assert.Equal(0, ads.InterstitialShows);
        Assert.NotNull(ads.PendingInitialization); // still waiting, and nobody waits for it
        Assert.Contains("ADS: Interstitial is null or not yet loaded.", host.Log.Messages(LogType.Log));
    }
}
