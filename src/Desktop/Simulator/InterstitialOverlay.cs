/*
 * Runs a test ad from opening to closing. Open stores the ad and restarts the clock, Update adds
 * frame time to it, and Close, reached by the button or the back key, drops the ad and posts its
 * RaiseClosed. The stored ad doubles as the open flag, so Update does nothing while it is null.
 */
namespace SpectraCam.Desktop.Simulator;

/// <summary>The shown test interstitial: full screen, closable after <see cref="CLOSE_AFTER"/> seconds.</summary>
public sealed class InterstitialOverlay : SystemOverlay
{
    public const float CLOSE_AFTER = 2f;

    internal interface IShownAd
    {
        void RaiseClosed();
    }

    private readonly Action<Action> _post;
    private readonly SimulatorLog _log;
    private readonly OverlayButton _close = new("system:CloseAd", "Close");
    private IShownAd? _shown;

    internal InterstitialOverlay(Action<Action> post, SimulatorLog log)
    {
        _post = post;
        _log = log;
        buttons.Add(_close);
    }

    public override bool IsOpen => _shown != null;
    public float Elapsed { get; private set; }
    public bool CanClose => IsOpen && Elapsed >= CLOSE_AFTER;
    public SimRect Screen { get; private set; }

    internal void Open(IShownAd ad)
    {
        _shown = ad;
        Elapsed = 0;
        Refresh();
        _log.Info("test interstitial shown");
    }

    internal void Update(float dt)
    {
        if (!IsOpen) return;
        Elapsed += dt;
        Refresh();
    }

    private void Refresh()
    {
        _close.Enabled = CanClose;
        // Rounds up, so 0.5 seconds in, 1.5 remaining gives 2; it reaches 0 just as CanClose turns
        // true and is negative from 3 seconds on.
        int left = (int)MathF.Ceiling(CLOSE_AFTER - Elapsed);
        _close.Label = Texts.CloseInSeconds(left);
    }

    public override void Layout(int width, int height)
    {
        float u = Dp(width, height);
        Refresh();
        Screen = new SimRect(0, 0, width, height);
        _close.Rect = new SimRect(width - 124 * u, 36 * u, 108 * u, 40 * u);
    }

    internal override void Press(OverlayButton button) => Close();

    /// <summary>The back key closes the ad once it may be closed; before that it does nothing.</summary>
    internal override void Back()
    {
        if (CanClose) Close();
    }

    private void Close()
    {
        var ad = _shown;
        // Press arrives here unchecked, so this test enforces the delay for it.
        if (ad == null || !CanClose) return;
        // Cleared before posting, so a repeated press returns above and RaiseClosed is posted once
        // per opening.
        _shown = null;
        _log.Info("test interstitial closed");
        _post(ad.RaiseClosed);
    }
}
