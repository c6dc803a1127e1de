using System.Collections;
using SpectraCam.Ads;
using SpectraCam.Engine;
using SpectraCam.Foundation;

namespace SpectraCam.Screens;

/// <summary>
/// Base of the screen controllers: moves to another screen behind the fade overlay. The next screen loads in the
/// background while <see cref="InterScreen"/> darkens; it may replace the current one only when both the load and the
/// fade are done, and then the ad controller hears of the screen change.
/// </summary>
public class ScreenManager : EscapeBehaviour
{
    private static ScreenManager? instance;

    /// <summary>The progress at which a background load is finished and waits for permission to activate.</summary>
    public const float LOADING_COMPLETE = 0.9f;

    /// <summary>The load started by the last <see cref="MoveToScreen"/>.</summary>
    private AsyncOperation? sceneLoading;

    /// <summary>The overlay has become opaque for the current transition.</summary>
    private bool fadeComplete;

    /// <summary>The live screen controller (of any kind) on the loaded screens, or none; never creates one.</summary>
    public static ScreenManager? Instance => SceneSingleton.Find(ref instance);

    /// <summary>
    /// Starts the transition to the screen <paramref name="buildIndex"/>. While one is under way, a further call is
    /// ignored: the first one already replaces this screen.
    /// </summary>
    public void MoveToScreen(int buildIndex)
    {
        if (sceneLoading is { isDone: false }) return;
        sceneLoading = SceneManager.LoadSceneAsync(buildIndex);
        sceneLoading.allowSceneActivation = false;
        fadeComplete = false;
        StartCoroutine(WaitForLoading());
        var overlay = InterScreen.Instance;
        if (overlay == null)
        {
            Debug.LogError("SCENE: No fade overlay on the screen; the transition cannot complete.");
            return;
        }
        overlay.Fade(() => fadeComplete = true);
    }

    /// <summary>To the screen after the active one.</summary>
    public void MoveToScreenNext() => MoveToScreen(SceneManager.GetActiveScene().buildIndex + 1);

    /// <summary>To the screen before the active one.</summary>
    public void MoveToScreenPrevious() => MoveToScreen(SceneManager.GetActiveScene().buildIndex - 1);

    private IEnumerator WaitForLoading()
    {
        var startMs = DateTime.Now.Ticks / 10000;
        var loading = sceneLoading!;
        yield return new WaitUntil(() => loading.progress == LOADING_COMPLETE);
        Debug.Log("SCENE: Loading time: " + (DateTime.Now.Ticks / 10000 - startMs) + " ms.");
        yield return new WaitUntil(() => fadeComplete);
        loading.allowSceneActivation = true;
        var ads = AdmobController.Instance;
        if (ads.IsAlive()) ads!.ShowEvent(AdmobController.AdsEvent.SceneAndPopup);
    }
}
