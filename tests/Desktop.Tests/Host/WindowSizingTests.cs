using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Scripting;
namespace SpectraCam.Desktop.Tests.Host;

public sealed class WindowSizingTests
{
    /// <summary>Sizes as "WxH", "-" for none.</summary>
    [Theory]
    // A large monitor: the portrait default fits as it is.
    [InlineData("1920x1080", "-", "-", "540x960")]
    // A laptop: 90% of 768 is 691 rows, the width follows the 9:16 shape.
    [InlineData("1366x768", "-", "-", "388x691")]
    // A remembered size that still fits is kept, one that no longer fits is shrunk keeping its shape.
    [InlineData("1920x1080", "800x600", "-", "800x600")]
    [InlineData("1366x768", "1280x1000", "-", "884x691")]
    // A wide remembered window on a narrow monitor is held by the width.
    [InlineData("1024x768", "1600x600", "-", "921x345")]
    // --size wins over both, even when it does not fit.
    [InlineData("1366x768", "800x600", "1000x1600", "1000x1600")]
    // No monitor known: the size is kept.
    [InlineData("-", "-", "-", "540x960")]
    // Never smaller than the smallest window.
    [InlineData("80x60", "-", "-", "64x64")]
    public void TheWindowFitsItsMonitor(string monitor, string remembered, string given, string expected) =>
        Assert.Equal(expected, WindowSizing.Choose(Size(monitor), Size(remembered), Size(given)).ToString());

    /// <summary>On a screen with a scale factor the default and --size are logical pixels; the remembered size is the window's own.</summary>
    [Theory]
    [InlineData(2f, "3840x2160", "-", "-", "1080x1920")]
    [InlineData(2f, "3840x2160", "-", "640x360", "1280x720")]
    [InlineData(1.5f, "2880x1620", "-", "-", "810x1440")]
    [InlineData(2f, "3840x2160", "1000x1500", "-", "1000x1500")]
    // The scaled default still fits the monitor.
    [InlineData(2f, "2560x1440", "-", "-", "729x1296")]
    public void SizesScaleByTheScreensScaleFactor(float scale, string monitor, string remembered, string given, string expected) =>
        Assert.Equal(expected, WindowSizing.Choose(Size(monitor), Size(remembered), Size(given), scale).ToString());

    private static PixelSize? Size(string text)
    {
        if (text == "-") return null;
        var parts = text.Split('x');
        return new PixelSize(int.Parse(parts[0]), int.Parse(parts[1]));
    }
}
