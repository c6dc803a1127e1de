namespace SpectraCam.Engine.Services;

/// <summary>How a shown rewarded video ended.</summary>
public enum ShowResult
{
    /// <summary>The video could not be shown or broke off.</summary>
    Failed = 0,
    /// <summary>The user skipped it before its end.</summary>
    Skipped = 1,
    /// <summary>The user watched it to the end.</summary>
    Finished = 2,
}

/// <summary>What goes with a show: the callback that receives the result.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback { get; set; }
}

/// <summary>
/// The rewarded-video ad SDK. It starts itself; the app only asks whether it is ready. The phone simulator plays a
/// labelled test video with a countdown and a skip button; tests script <c>FakeRewardedVideoSdk</c>.
/// Calls come from the main thread and the result callback runs on it.
/// </summary>
public interface IRewardedVideoSdk
{
    /// <summary>Whether the SDK has finished its own start-up.</summary>
    bool IsInitialized { get; }

    /// <summary>Whether rewarded videos can run on this device.</summary>
    bool IsSupported { get; }

    /// <summary>Whether a video of the placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Plays a video of the placement over the app; when it ends, the result callback runs once.</summary>
    void Show(string placementId, ShowOptions options);
}
