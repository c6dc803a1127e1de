using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// The simulated rewarded-video SDK and its full-screen test video: a visible countdown of
/// <see cref="VIDEO_SECONDS"/> seconds and a skip button. Watched to the end it reports
/// <see cref="ShowResult.Finished"/>, skipped (the button or the back key) <see cref="ShowResult.Skipped"/>.
/// With <see cref="AdsMode.Fail"/> the video breaks off after <see cref="FAIL_SECONDS"/> with
/// <see cref="ShowResult.Failed"/>; with <see cref="AdsMode.NoFill"/> no video ever becomes ready; with
/// <see cref="AdsMode.Off"/> the SDK reports itself not initialized. A video is ready
/// <see cref="READY_AFTER"/> seconds after the start and after each shown video. Main thread; the result
/// callback reaches the app through the main-thread poster, exactly once per show.
/// </summary>
public sealed class SimulatedRewardedVideo : SystemOverlay, IRewardedVideoSdk
{
    public const float VIDEO_SECONDS = 5f;
    public const float FAIL_SECONDS = 1f;
    public const float READY_AFTER = 0.5f;
    private static readonly string[] SecondsText = { "0", "1", "2", "3", "4", "5" };

    private readonly AdsMode _mode;
    private readonly Action<Action> _post;
    private readonly SimulatorLog _log;
    private readonly OverlayButton _skip = new("system:Skip", "Skip");
    private ShowOptions? _playing;
    private float _readyIn = READY_AFTER;

    public SimulatedRewardedVideo(AdsMode mode, Action<Action> post, SimulatorLog log)
    {
        _mode = mode;
        _post = post;
        _log = log;
        buttons.Add(_skip);
    }

    public bool IsInitialized => _mode != AdsMode.Off;
    public bool IsSupported => true;

    public override bool IsOpen => _playing != null;

    /// <summary>The shown video breaks off instead of playing.</summary>
    public bool Failing => IsOpen && _mode == AdsMode.Fail;

    public float Elapsed { get; private set; }

    /// <summary>Whole seconds left of the shown video, as the countdown shows them.</summary>
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(VIDEO_SECONDS - Elapsed));
    public string SecondsLeftText => SecondsText[Math.Clamp(SecondsLeft, 0, SecondsText.Length - 1)];

    /// <summary>How much of the video has played, 0 to 1.</summary>
    public float Progress => Math.Clamp(Elapsed / VIDEO_SECONDS, 0, 1);

    public SimRect Screen { get; private set; }

    public bool IsReady(string placementId) =>
        _mode is AdsMode.On or AdsMode.Fail && !string.IsNullOrEmpty(placementId) && _readyIn <= 0 && !IsOpen;

    public void Show(string placementId, ShowOptions options)
    {
        if (!IsReady(placementId))
        {
            _log.Info($"rewarded video \"{placementId}\" shown while not ready: it fails");
            var callback = options.resultCallback;
            _post(() => callback?.Invoke(ShowResult.Failed));
            return;
        }
        _playing = options;
        Elapsed = 0;
        _skip.Visible = _mode != AdsMode.Fail;
        _log.Info($"test rewarded video \"{placementId}\" starts");
    }

    public void Update(float dt)
    {
        if (!IsOpen)
        {
            if (_readyIn > 0) _readyIn -= dt;
            return;
        }
        Elapsed += dt;
        if (_mode == AdsMode.Fail && Elapsed >= FAIL_SECONDS) End(ShowResult.Failed);
        else if (_mode != AdsMode.Fail && Elapsed >= VIDEO_SECONDS) End(ShowResult.Finished);
    }

    public override void Layout(int width, int height)
    {
        _skip.Label = Texts.Skip;
        float u = Dp(width, height);
        Screen = new SimRect(0, 0, width, height);
        _skip.Rect = new SimRect(width - 124 * u, height - 96 * u, 108 * u, 44 * u);
    }

    internal override void Press(OverlayButton button) => End(ShowResult.Skipped);

    /// <summary>The back key skips the video (a breaking video just goes on breaking).</summary>
    internal override void Back()
    {
        if (!Failing) End(ShowResult.Skipped);
    }

    private void End(ShowResult result)
    {
        var options = _playing;
        if (options == null) return;
        _playing = null;
        _readyIn = READY_AFTER;
        _log.Info("test rewarded video ended: " + result);
        var callback = options.resultCallback;
        _post(() => callback?.Invoke(result));
    }
}
