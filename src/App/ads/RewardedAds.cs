using System.Collections;
using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.Services;
using SpectraCam.Foundation;
using SpectraCam.Popups;
using VyTools;

namespace SpectraCam.Ads;

/// <summary>
/// Offers the user a reward for watching a rewarded video. A caller names the offer (an <see cref="AdsCase"/>) and
/// what to do on success; the screen's yes/no popup of that case asks the user, and a yes waits briefly for a video
/// of the rewarded-video SDK, plays it and reports the outcome: the success action for a video watched to the end,
/// a short localized toast for a skipped one or one that could not be shown. One request runs at a time. Every log
/// line begins "ADS: ". Main thread only.
/// </summary>
public sealed class RewardedAds : MonoBehaviour
{
    /// <summary>The kinds of offer.</summary>
    public enum AdsCase
    {
        /// <summary>Unlocking a locked vision mode for good.</summary>
        UnlockMode = 0,
    }

    /// <summary>Screen data: the offer popup that serves one case.</summary>
    [Serializable]
    public sealed class AdsCaseSetup
    {
        public AdsCase id;
        public PopupYesNo? popup;
    }

    private static RewardedAds? instance;

    /// <summary>The SDK placement that is asked for and shown.</summary>
    public const string PLACEMENT_ID = "rewardedVideo";

    /// <summary>Seconds of real time between two readiness checks.</summary>
    public const float REQUEST_PERIOD = 0.2f;

    /// <summary>Seconds of real time after which a request for a video that is not ready gives up.</summary>
    public const float REQUEST_TIME_LIMIT = 1.0f;

    /// <summary>Screen data: which popup serves which case; the first entry of a case counts.</summary>
    public AdsCaseSetup[] caseSettings = Array.Empty<AdsCaseSetup>();

    /// <summary>Screen data: the text key of the toast after a skipped video; empty for no toast.</summary>
    public string msgSkipped = "";

    /// <summary>Screen data: the text key of the toast when no video could be shown; empty for no toast.</summary>
    public string msgError = "";

    /// <summary>From the start of a request until its result has been handled.</summary>
    private bool videoIsRequested;

    /// <summary>The request that is running; a result or a "no" of an earlier one is dropped.</summary>
    private int requestNumber;
    private Coroutine? request;

    /// <summary>The offers of the loaded screens, or none; never creates one.</summary>
    public static RewardedAds? Instance => SceneSingleton.Find(ref instance);

    /// <summary>
    /// Opens the offer popup of <paramref name="adsCase"/> with its message placeholders filled by
    /// <paramref name="msgReplacementValues"/>. Yes requests a video with the popup still open (the popup hides when
    /// the result arrives, and <paramref name="onSuccess"/> runs for a video watched to the end); no hides it.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">The popup's placeholders and the values differ in number; the popup is not armed.</exception>
    public void ShowPopup(AdsCase adsCase, Action? onSuccess, params string[] msgReplacementValues)
    {
        AdsCaseSetup? setup = null;
        foreach (var entry in caseSettings)
        {
            if (entry != null && entry.id == adsCase)
            {
                setup = entry;
                break;
            }
        }
        if (setup == null)
        {
            Debug.LogError("ADS: Settings for case \"" + adsCase + "\" NOT FOUND!");
            return;
        }
        var popup = setup.popup;
        if (popup == null)
        {
            Debug.LogError("ADS: The case \"" + adsCase + "\" has no popup.");
            return;
        }
        popup.Show(msgReplacementValues);
        popup.DefineOptions(() => ShowRewardedVideo(popup, onSuccess), popup.Hide);
    }

    /// <summary>
    /// Requests and plays one video unless a request is running, in which case both actions are dropped. While the
    /// request runs, "no" (and the back key, which presses it) still closes the offer and drops the request, so a
    /// video service that never answers cannot leave the popup stuck over the screen.
    /// </summary>
    private void ShowRewardedVideo(PopupYesNo popup, Action? onSuccess)
    {
        if (videoIsRequested) return;
        int number = ++requestNumber;
        void Abandon()
        {
            popup.btnNo?.onClick.RemoveListener(Abandon);
            if (number != requestNumber || !videoIsRequested) return;
            requestNumber++;
            videoIsRequested = false;
            StopCoroutine(request);
            popup.Hide();
        }
        popup.btnNo?.onClick.AddListener(Abandon);
        request = StartCoroutine(ShowRewardedVideo(result =>
        {
            popup.btnNo?.onClick.RemoveListener(Abandon);
            if (number == requestNumber) HandleResult(result, popup.Hide, onSuccess);
        }));
    }

    /// <summary>
    /// The request: shows the video at once when it is ready, else checks again every <see cref="REQUEST_PERIOD"/>
    /// of real time, six checks in all (at 0, 0.2, ... 1.0 s), then gives up with <see cref="ShowResult.Failed"/>.
    /// </summary>
    private IEnumerator ShowRewardedVideo(Action<ShowResult> onComplete)
    {
        videoIsRequested = true;
        var sdk = DeviceServices.RewardedVideo;
        if (!sdk.IsInitialized)
        {
            Debug.Log("ADS: The rewarded-video service is not initialized.");
            onComplete(ShowResult.Failed);
            yield break;
        }
        if (!sdk.IsSupported)
        {
            Debug.Log("ADS: The rewarded-video service is not supported on this device.");
            onComplete(ShowResult.Failed);
            yield break;
        }
        if (sdk.IsReady(PLACEMENT_ID))
        {
            Show(sdk, onComplete);
            yield break;
        }

        // A single-precision sum of the periods: the fifth sum is exactly the limit, which ends the waiting.
        float waited = 0f;
        yield return new WaitForSecondsRealtime(REQUEST_PERIOD);
        while (true)
        {
            if (sdk.IsReady(PLACEMENT_ID))
            {
                Show(sdk, onComplete);
                yield break;
            }
            waited += REQUEST_PERIOD;
            if (waited >= REQUEST_TIME_LIMIT) break;
            yield return new WaitForSecondsRealtime(REQUEST_PERIOD);
        }
        Debug.Log("ADS: Failed to load ADS!");
        onComplete(ShowResult.Failed);
    }

    private static void Show(IRewardedVideoSdk sdk, Action<ShowResult> onComplete) =>
        sdk.Show(PLACEMENT_ID, new ShowOptions { resultCallback = onComplete });

    /// <summary>The end of a request: the popup's action first, then the success action or the toast of the result.</summary>
    private void HandleResult(ShowResult result, Action? onAnyResult, Action? onSuccess)
    {
        videoIsRequested = false;
        onAnyResult?.Invoke();
        switch (result)
        {
            case ShowResult.Failed:
                Toast(msgError);
                break;
            case ShowResult.Skipped:
                Toast(msgSkipped);
                break;
            case ShowResult.Finished:
                onSuccess?.Invoke();
                break;
        }
    }

    private static void Toast(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        ToastMessage.Show(VyLocalizationManager.Instance.GetLocalText(key));
    }
}
