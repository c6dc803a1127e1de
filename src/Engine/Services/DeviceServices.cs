namespace SpectraCam.Engine.Services;

/// <summary>
/// The device services of the running engine, as the app's code reaches them. Each one is a seam of
/// <see cref="EngineServices"/>: the desktop host fills it with the phone simulator's implementation, tests with a fake.
/// Main thread only, unless a service says otherwise.
/// </summary>
public static class DeviceServices
{
    private static EngineServices S => EngineRuntime.Current.Services;

    /// <summary>Runtime permissions (camera).</summary>
    public static IPermissionBridge Permissions => S.Permissions;

    /// <summary>The bridge to the Android Java API.</summary>
    public static IJavaBridge Java => S.Java;

    /// <summary>The device's one-shot vibration.</summary>
    public static IVibration Vibration => S.Vibration;

    /// <summary>The banner and interstitial ad SDK.</summary>
    public static IAdSdk Ads => S.Ads;

    /// <summary>The rewarded-video ad SDK.</summary>
    public static IRewardedVideoSdk RewardedVideo => S.RewardedVideo;

    /// <summary>The system share sheet.</summary>
    public static IShareSheet ShareSheet => S.ShareSheet;

    /// <summary>The system's own short messages (toasts), where the app has none to call.</summary>
    public static INoticeBoard Notices => S.Notices;

    /// <summary>The user's pictures and videos folders.</summary>
    public static IUserFolders UserFolders => S.UserFolders;

    /// <summary>The video encoder (frames in, a file out).</summary>
    public static IVideoEncoder Video => S.Video;

    /// <summary>The JPEG encoder of photos (any thread).</summary>
    public static IJpegEncoder Jpeg => S.Jpeg;

    /// <summary>Plays video files (the gallery's).</summary>
    public static IVideoPlayer VideoPlayer => S.VideoPlayer;

    /// <summary>The virtual camera (the app's picture as a camera other programs can open).</summary>
    public static IVirtualCamera VirtualCamera => S.VirtualCamera;

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread in the next pass of the frame loop (after Update) of the
    /// engine that is running now; dropped if that engine has been replaced meanwhile. Safe from any thread.
    /// </summary>
    internal static Action<Action> MainThreadPoster()
    {
        var rt = EngineRuntime.Current;
        return action => rt.SyncContext.Post(static state => ((Action)state!)(), action);
    }
}
