namespace SpectraCam.Engine.Services;

/// <summary>
/// The rewarded-video SDK for tests: readiness is scripted, every readiness check and show is recorded, and the test
/// ends a shown video with <see cref="Finish"/>.
/// </summary>
public sealed class FakeRewardedVideoSdk : IRewardedVideoSdk
{
    private readonly List<string> _readyChecks = new();
    private readonly List<(string placement, ShowOptions options)> _shows = new();

    public bool IsInitialized { get; set; } = true;
    public bool IsSupported { get; set; } = true;

    /// <summary>The answer of <see cref="IsReady"/> when <see cref="ReadyWhen"/> is not set.</summary>
    public bool Ready { get; set; } = true;

    /// <summary>When set, decides each readiness check (it may record the time of the check).</summary>
    public Func<string, bool>? ReadyWhen { get; set; }

    /// <summary>The placement of every readiness check, in order.</summary>
    public IReadOnlyList<string> ReadyChecks => _readyChecks;

    public IReadOnlyList<(string placement, ShowOptions options)> Shows => _shows;

    /// <summary>True between a show and its <see cref="Finish"/>.</summary>
    public bool IsShowing { get; private set; }

    public bool IsReady(string placementId)
    {
        _readyChecks.Add(placementId);
        return ReadyWhen?.Invoke(placementId) ?? Ready;
    }

    public void Show(string placementId, ShowOptions options)
    {
        _shows.Add((placementId, options));
        IsShowing = true;
    }

    /// <summary>Ends the video that was shown last with <paramref name="result"/>: its result callback runs.</summary>
    public void Finish(ShowResult result)
    {
        if (_shows.Count == 0) throw new InvalidOperationException("No rewarded video has been shown");
        IsShowing = false;
        _shows[^1].options.resultCallback?.Invoke(result);
    }
}
