/*
 * Checks the button that flips one of the two mute switches and shows its state with a sprite and
 * a pair of labels. Toggle builds a wired button and Shown reads back what it displays. The switch
 * lives in AudioManager, which caches it after the first read, so a stored value has to be planted
 * before the button is made.
 */
using SpectraCam.Audio;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;

namespace SpectraCam.App.Tests.Audio;

public class AudioSettingsButtonTests : AudioFixture
{
    private readonly Sprite _on, _off;

    // Assets belong to one run of the engine, so they are made once the fixture has started it.
    public AudioSettingsButtonTests()
    {
        _on = Sprite.Create(new Texture2D(2, 2) { name = "on" });
        _off = Sprite.Create(new Texture2D(2, 2) { name = "off" });
    }

    private AudioSettingsButton Toggle(AudioComponent.AudioType type)
    {
        var go = new GameObject("toggle");
        // Kept inactive until it is wired, because the button draws its state when enabled and
        // needs the image, sprites and labels by then.
        go.SetActive(false);
        var b = go.AddComponent<AudioSettingsButton>();
        b.audioType = type;
        b.targetImage = new GameObject("icon").AddComponent<Image>();
        b.spriteOn = _on;
        b.spriteOff = _off;
        b.labelOn = new GameObject("labelOn");
        b.labelOff = new GameObject("labelOff");
        go.SetActive(true);
        return b;
    }

    private static (string sprite, bool on, bool off) Shown(AudioSettingsButton b) =>
        (b.targetImage!.sprite!.name, b.labelOn!.activeSelf, b.labelOff!.activeSelf);

    [Theory]
    [InlineData(AudioComponent.AudioType.Music, "Mute_Music")]
    [InlineData(AudioComponent.AudioType.Sound, "Mute_Sounds")]
    public void A_click_flips_its_switch_stores_it_and_shows_the_new_state(AudioComponent.AudioType type, string key)
    {
        // A stored 1 means muted, so the button starts on "off"; the first click must store 0 and
        // the second 1 again.
        PlayerPrefs.SetInt(key, 1);
        var b = Toggle(type);
        Assert.Equal(("off", false, true), Shown(b));

        b.OnClick();
        Assert.Equal(("on", true, false), Shown(b));
        Assert.Equal(0, PlayerPrefs.GetInt(key, -1));
        b.OnClick();
        Assert.Equal(("off", false, true), Shown(b));
        Assert.Equal(1, PlayerPrefs.GetInt(key, -1));
    }

    [Fact]
    public void A_change_made_elsewhere_shows_at_the_next_enabling_and_the_other_switch_is_left_alone()
    {
        var music = Toggle(AudioComponent.AudioType.Music);
        Assert.Equal(("on", true, false), Shown(music));

        AudioManager.Instance.MuteMusic = true;
        // The button does not watch the manager, so it still shows the old state. Disabling and
        // enabling it makes it read the switch anew.
        Assert.Equal(("on", true, false), Shown(music));
        music.enabled = false;
        music.enabled = true;
        Assert.Equal(("off", false, true), Shown(music));
        Assert.False(AudioManager.Instance.MuteSounds);
    }
}
