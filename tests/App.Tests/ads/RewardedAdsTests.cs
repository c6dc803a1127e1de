/*
 * Checks the rewarded-video offer of RewardedAds: opening the popup, answering it, waiting for a
 * video and handling its result. Start builds the popup and the offers over a fake video SDK and a
 * fake Java bridge. Offer and Yes then drive a request, and the test ends it through the SDK's
 * Finish or lets it time out. The popup's presentation and the reward callback write to the same
 * event list, so one comparison checks both what happened and in which order.
 */
using SpectraCam.Ads;
using SpectraCam.App.Tests.Device;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;
using SpectraCam.Popups;

namespace SpectraCam.App.Tests.Ads;

public sealed class RewardedAdsTests
{
    /// <summary>
    /// The expected toasts are the resolved texts, while Start passes text keys, so the lookup is
    /// tested as well.
    /// </summary>
    private const string SKIPPED_TEXT = "Video skipped. The mode stays locked.";
    private const string FAILED_TEXT = "Couldn't show the video. Please try again later.";

    /// <summary>Stands in for the popup's slide: notes each show and hide in the test's list of events.</summary>
    private sealed class NotingPresentation : PopupAnimation
    {
        public List<string> events = null!;
        /// <summary>
        /// Taken in real time so that it can be measured while the time scale is 0; -1 means not
        /// hidden yet.
        /// </summary>
        public float hiddenAt = -1;
        public override void Show() => events.Add("show");
        public override void Hide()
        {
            events.Add("hide");
            hiddenAt = Time.realtimeSinceStartup;
        }
    }

    private readonly FakeRewardedVideoSdk _sdk = new();
    private readonly FakeJavaBridge _java = new();
    private readonly List<string> _events = new();
    private HeadlessHost _host = null!;
    private PopupYesNo _popup = null!;
    private NotingPresentation _presentation = null!;

    /// <summary>A screen with the offers (the real text keys unless told otherwise) and one offer popup, on an Android device.</summary>
    private RewardedAds Start(string msgSkipped = "toastVideoSkipped", string msgError = "toastVideoFailed", bool withSetup = true)
    {
        RewardedAds? ads = null;
        _host = DeviceHost.Start(new FakeServices { RewardedVideo = _sdk, Java = _java }, screens: AppTestHost.Screens(() =>
        {
            _presentation = new GameObject("Presentation").AddComponent<NotingPresentation>();
            // The list is handed over before any frame runs, since Show and Hide add to it without
            // a null check.
            _presentation.events = _events;
            _popup = new GameObject("OfferPopup").AddComponent<PopupYesNo>();
            _popup.animation = _presentation;
            _popup.msgText = new GameObject("Message").AddComponent<Text>();
            _popup.localeKeyMsg = "unlockMessage";
            _popup.btnYes = new GameObject("Yes").AddComponent<Button>();
            _popup.btnNo = new GameObject("No").AddComponent<Button>();
            ads = new GameObject("RewardedAds").AddComponent<RewardedAds>();
            ads.msgSkipped = msgSkipped;
            ads.msgError = msgError;
            // Without the setup the popup still exists but no case refers to it.
            if (withSetup)
                ads.caseSettings = new[] { new RewardedAds.AdsCaseSetup { id = RewardedAds.AdsCase.UnlockMode, popup = _popup } };
        }));
        _host.Step();
        Assert.Same(ads, RewardedAds.Instance);
        return ads!;
    }

    /// <summary>
    /// The label is added only if the reward is granted, so different labels tell which of several
    /// offers was rewarded.
    /// </summary>
    private void Offer(string success = "success") =>
        RewardedAds.Instance!.ShowPopup(RewardedAds.AdsCase.UnlockMode, () => _events.Add(success));

    /// <summary>
    /// Invokes the click handlers directly, so it also works on a hidden popup. That lets tests
    /// check whether the popup still has an answer armed.
    /// </summary>
    private void Yes() => _popup.btnYes!.onClick.Invoke();

    /// <summary>The texts of the toasts shown so far (the Java strings made for them on the UI thread).</summary>
    private string[] Toasts()
    {
        // Toasts are created in runnables posted to the UI thread, so none would be found before
        // these have run. The result covers all toasts since the start of the test, not only the
        // new ones.
        _java.RunPendingRunnables();
        return _java.CallsTo("java.lang.String.<init>").Select(c => (string)c.Args[0]!).ToArray();
    }

    /// <summary>
    /// Only a finished video adds "success", and it comes after "hide", so the popup is already
    /// closing when the reward runs.
    /// </summary>
    public static TheoryData<ShowResult, bool, string[], string[]> Results => new()
    {
        { ShowResult.Finished, true, ["show", "hide", "success"], [] },
        { ShowResult.Skipped, true, ["show", "hide"], [SKIPPED_TEXT] },
        { ShowResult.Failed, true, ["show", "hide"], [FAILED_TEXT] },
        // Empty keys suppress the toasts, not the hiding.
        { ShowResult.Skipped, false, ["show", "hide"], [] },
        { ShowResult.Failed, false, ["show", "hide"], [] },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_ready_video_plays_at_the_yes_and_its_result_hides_the_popup_then_rewards_or_explains(
        ShowResult result, bool withToastKeys, string[] events, string[] toasts)
    {
        Start(withToastKeys ? "toastVideoSkipped" : "", withToastKeys ? "toastVideoFailed" : "");
        Offer();
        Assert.Equal("Watch a short video\nto unlock this mode for good?", _popup.msgText!.text);
        int frame = Time.frameCount;
        Yes();
        // Shown inside the click, without waiting for a frame; the popup stays open while the video plays.
        Assert.Equal(new[] { RewardedAds.PLACEMENT_ID }, _sdk.Shows.Select(s => s.placement));
        Assert.Equal(frame, Time.frameCount);
        Assert.Equal(new[] { "show" }, _events);

        _host.Step();
        _sdk.Finish(result);
        Assert.Equal(events, _events);
        Assert.Equal(toasts, Toasts());

        // The request is over: the next offer plays a new video.
        Offer();
        Yes();
        Assert.Equal(2, _sdk.Shows.Count);
    }

    [Fact]
    public void No_hides_the_popup_and_disarms_it_without_asking_for_a_video()
    {
        Start();
        Offer();
        _popup.btnNo!.onClick.Invoke();
        // The popup has been answered, so this click must do nothing; the empty list of ready
        // checks shows that no request even begins.
        Yes();
        Assert.Equal(new[] { "show", "hide" }, _events);
        Assert.Empty(_sdk.ReadyChecks);
        Assert.Empty(_sdk.Shows);
    }

    /// <summary>
    /// Each row turns off one condition. Both are tested before readiness, so no ready check is
    /// made, and the failure arrives inside the click, with no frame stepped.
    /// </summary>
    [Theory]
    [InlineData(false, true, "ADS: The rewarded-video service is not initialized.")]
    [InlineData(true, false, "ADS: The rewarded-video service is not supported on this device.")]
    public void A_service_that_cannot_play_fails_at_once_with_the_error_toast(bool initialized, bool supported, string line)
    {
        _sdk.IsInitialized = initialized;
        _sdk.IsSupported = supported;
        Start();
        Offer();
        Yes();
        Assert.Equal(new[] { "show", "hide" }, _events);
        Assert.Empty(_sdk.ReadyChecks);
        Assert.Empty(_sdk.Shows);
        Assert.Equal(new[] { FAILED_TEXT }, Toasts());
        Assert.Contains(line, _host.Log.Messages(LogType.Log));
    }

    [Theory]
    [InlineData(0, 6)] // never ready: checks at 0, 0.2, 0.4, 0.6, 0.8 and 1.0 s, then it gives up
    [InlineData(3, 3)] // ready at the check of 0.4 s: shown then, no further checks
    public void A_video_that_is_not_ready_is_checked_for_every_fifth_of_a_second_of_real_time_for_one_second(int readyAtCheck, int checks)
    {
        Start();
        var checkTimes = new List<float>();
        // Counts the checks and reports ready only at the chosen one. The count is at least 1 when
        // compared, so 0 means never ready.
        _sdk.ReadyWhen = _ =>
        {
            checkTimes.Add(Time.realtimeSinceStartup);
            return checkTimes.Count == readyAtCheck;
        };
        Time.timeScale = 0; // the waiting is in real time
        Offer();
        float t0 = Time.realtimeSinceStartup;
        Yes();
        // Goes half a second past the point of giving up, so that any extra check would be
        // counted.
        _host.StepSeconds(1.5f);

        Assert.Equal(checks, checkTimes.Count);
        for (int k = 0; k < checks; k++)
        {
            // Check k is due at 0.2 * k seconds after the yes, for example 0.4 s for k = 2. It may
            // be late by up to one frame, and as each is measured from the start, the delays must
            // not add up. The 1e-4 absorbs float rounding.
            float late = checkTimes[k] - t0 - 0.2f * k;
            Assert.InRange(late, -1e-4f, HeadlessHost.DefaultFrameTime + 1e-4f);
        }
        if (readyAtCheck == 0)
        {
            Assert.Empty(_sdk.Shows);
            // The popup closes with the last check, at 1.0 s, without waiting for another
            // interval.
            Assert.InRange(_presentation.hiddenAt - t0, 1.0f - 1e-4f, 1.0f + HeadlessHost.DefaultFrameTime + 1e-4f);
            Assert.Equal(new[] { "show", "hide" }, _events);
            Assert.Single(_host.Log.Entries, e => e.Message == "ADS: Failed to load ADS!");
            Assert.Equal(new[] { FAILED_TEXT }, Toasts());
        }
        else
        {
            Assert.Single(_sdk.Shows);
            Assert.Equal(new[] { "show" }, _events);
            _sdk.Finish(ShowResult.Finished);
            Assert.Equal(new[] { "show", "hide", "success" }, _events);
        }
    }

    [Fact]
    public void A_yes_during_a_running_request_is_dropped_and_only_the_first_answer_is_rewarded()
    {
        Start();
        _sdk.Ready = false;
        Offer("first");
        Yes();
        _host.StepSeconds(0.1f);
        Offer("second");
        Yes();
        // The second yes comes 0.1 s into the wait, before the next check is due, so a second
        // check here could only come from a second request.
        Assert.Single(_sdk.ReadyChecks);

        _sdk.Ready = true;
        // Brings the wait to 0.25 s, past the check at 0.2 s, which now finds the video ready.
        _host.StepSeconds(0.15f);
        Assert.Equal(2, _sdk.ReadyChecks.Count);
        Assert.Single(_sdk.Shows);
        _sdk.Finish(ShowResult.Finished);
        // The second offer shows the popup again, but its callback is never run: the reward
        // belongs to the request that was already running.
        Assert.Equal(new[] { "show", "show", "hide", "first" }, _events);
    }

    [Fact]
    public void An_offer_without_a_popup_for_its_case_or_with_the_wrong_number_of_values_never_asks_for_a_video()
    {
        Start(withSetup: false);
        Offer();
        Assert.Contains("ADS: Settings for case \"UnlockMode\" NOT FOUND!", _host.Log.Errors);
        Assert.Empty(_events);

        // Assigned long after the start, so the settings have to be looked up when an offer is
        // made.
        RewardedAds.Instance!.caseSettings = new[] { new RewardedAds.AdsCaseSetup { id = RewardedAds.AdsCase.UnlockMode, popup = _popup } };
        // The offer's text takes no values, so passing even one is a mismatch and throws.
        var error = Assert.Throws<IndexOutOfRangeException>(() =>
            RewardedAds.Instance.ShowPopup(RewardedAds.AdsCase.UnlockMode, () => _events.Add("success"), "IR"));
        Assert.Equal("Wrong substring replacement settings!", error.Message);
        // The exception comes before the popup is shown or armed, so this click finds nothing to
        // answer.
        Yes();
        Assert.Empty(_events);
        Assert.Empty(_sdk.ReadyChecks);
    }

    [Fact]
    public void No_still_closes_the_offer_while_a_video_that_never_answers_is_running_and_its_late_result_is_dropped()
    {
        Start();
        Offer();
        Yes();
        Assert.True(_sdk.IsShowing);

        _popup.btnNo!.onClick.Invoke();
        Assert.Equal(["show", "hide"], _events);

        // The late result must neither reward nor hide the popup a second time.
        _sdk.Finish(ShowResult.Finished);
        _host.Step();
        Assert.Equal(["show", "hide"], _events);

        // The next offer works as a fresh one.
        Offer();
        Yes();
        _sdk.Finish(ShowResult.Finished);
        Assert.Equal(["show", "hide", "show", "hide", "success"], _events);
    }
}
