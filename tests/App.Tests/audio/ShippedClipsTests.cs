/*
 * Loads each listed clip by name through the engine's own loader and compares its length in
 * seconds, to three decimals, and its channel count, so a clip that is missing, renamed or cut
 * differently fails under its own name.
 */
using SpectraCam.Engine.Audio;

namespace SpectraCam.App.Tests.Audio;

public class ShippedClipsTests : AudioFixture
{
    [Theory]
    [InlineData("button_click", 0.06f, 1)]
    [InlineData("popup_show", 0.2f, 1)]
    [InlineData("popup_hide", 0.2f, 1)]
    [InlineData("level_tick", 0.12f, 1)]
    [InlineData("start_music", 20f, 2)]
    [InlineData("ambient", 10f, 2)]
    [InlineData("shutter", 0.15f, 1)]
    [InlineData("reward", 0.6f, 1)]
    [InlineData("error", 0.3f, 1)]
    public void Every_sound_of_the_app_loads_by_name_from_beside_the_program(string name, float seconds, int channels)
    {
        var clip = AudioClip.Load(name);
        Assert.NotNull(clip);
        Assert.Equal(seconds, clip.length, 3);
        Assert.Equal(channels, clip.channels);
        Assert.Empty(Host.Log.Errors);
    }
}
