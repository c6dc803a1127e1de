using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Simulator;

/// <summary>The banner at the screen's edge, shown while its view has an ad and is not hidden. It takes only presses on itself.</summary>
public sealed class BannerOverlay : SystemOverlay
{
    private readonly SimulatorLog _log;
    private readonly OverlayButton _banner = new("system:Banner", "Test ad · banner");

    internal BannerOverlay(SimulatorLog log)
    {
        _log = log;
        buttons.Add(_banner);
        _banner.Visible = false;
    }

    internal SimulatedAdSdk.SimulatedBanner? Current { get; set; }

    public override bool IsModal => false;
    public override bool IsOpen => Current is { HasAd: true, Hidden: false };
    public SimRect Rect => _banner.Rect;

    /// <summary>How much of the bottom edge the banner covers, in pixels.</summary>
    public float BottomInset => IsOpen && Current!.Position == AdPosition.Bottom ? _banner.Rect.Height : 0;

    public override void Layout(int width, int height)
    {
        _banner.Visible = IsOpen;
        if (Current == null) return;
        float u = Dp(width, height);
        float heightDp = height / u;
        float bannerH, bannerW;
        if (Current.Size.IsFullWidth)
        {
            bannerW = width;
            bannerH = (heightDp <= 400 ? 32 : heightDp <= 720 ? 50 : 90) * u;
        }
        else
        {
            bannerW = Math.Min(width, Current.Size.WidthDp * u);
            bannerH = Current.Size.HeightDp * u;
        }
        float y = Current.Position == AdPosition.Bottom ? height - bannerH : 0;
        _banner.Rect = new SimRect((width - bannerW) / 2, y, bannerW, bannerH);
    }

    internal override void Press(OverlayButton button) => _log.Info("test banner tapped");
}
