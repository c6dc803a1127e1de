/*
 * Checks that LayerSwitch.Parse turns a comma-separated list into engine layer flags, separate
 * banner and overlay switches, and a list of unknown words.
 */
using SpectraCam.Desktop.Host;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Desktop.Tests.Host;

public sealed class LayerSwitchTests
{
    [Theory]
    [InlineData(null, ScreenLayers.None, false, false, "")]
    [InlineData("picture", ScreenLayers.Picture, false, false, "")]
    [InlineData(" Interface , banner,overlays", ScreenLayers.Interface, true, true, "")]
    [InlineData("picture,interface,sky", ScreenLayers.Picture | ScreenLayers.Interface, false, false, "sky")]
    public void The_switch_names_the_layers_left_out(string? value, ScreenLayers engine, bool banner, bool overlays, string unknown)
    {
        var parsed = LayerSwitch.Parse(value);
        // Unknown words are joined into one string, because a collection inside a tuple would be
        // compared by reference.
        Assert.Equal((engine, banner, overlays, unknown), (parsed.engine, parsed.banner, parsed.overlays, string.Join(",", parsed.unknown)));
    }
}
