/*
 * Checks how AudioComponent chooses a clip and hands it to AudioManager as music or as a sound.
 * Component builds a configured component, Picks tallies repeated random choices, and the tests
 * then read the outcome from the recording device's events or from the manager's sources. The flow
 * under test has two steps: DefineReferenceClip chooses, ExecuteReferenceClip plays what was
 * chosen, and Execute is the one-call way. The clips last 5 s, a length the timed test relies on.
 */
using SpectraCam.Audio;
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.UI;

namespace SpectraCam.App.Tests.Audio;

public class AudioComponentTests : AudioFixture
{
    private readonly AudioClip _a, _b, _c;

    // Assets belong to one run of the engine, so they are made once the fixture has started it.
    public AudioComponentTests() => (_a, _b, _c) = (Clip("a", 5f), Clip("b", 5f), Clip("c", 5f));

    /// <summary>
    /// The object is inactive while the fields are set, so whatever the component does on
    /// activation already sees its type, clips and volume.
    /// </summary>
    private static AudioComponent Component(AudioComponent.AudioType type, AudioClip? clip, params AudioClip?[] alt)
    {
        var go = new GameObject("audio");
        go.SetActive(false);
        var c = go.AddComponent<AudioComponent>();
        c.type = type;
        c.clip = clip;
        c.altClips = alt;
        c.volume = 0.5f;
        go.SetActive(true);
        return c;
    }

    private static Dictionary<string, int> Picks(AudioComponent c, int draws)
    {
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < draws; i++)
        {
            c.DefineReferenceClip();
            // A draw that yields no clip is tallied as "none", so it would show up as an extra key
            // in the assertions.
            var name = c.ReferenceClip?.name ?? "none";
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        return counts;
    }

    [Fact]
    public void The_clip_is_picked_evenly_among_the_main_clip_and_the_alternatives_each_counted_once()
    {
        // _a is given twice and a null is mixed in. Counted once each, a and b get about 1000 of
        // the 2000 draws; if the duplicate counted, a would get about 1333 and leave the range.
        // The margin of 120 is over five standard deviations (about 22), so chance hardly ever
        // fails it.
        var counts = Picks(Component(AudioComponent.AudioType.Sound, _a, _a, null, _b), 2000);
        Assert.Equal(new[] { "a", "b" }, counts.Keys.Order());
        Assert.InRange(counts["a"], 880, 1120);
    }

    [Fact]
    public void Without_a_main_clip_the_alternatives_are_the_candidates()
    {
        var counts = Picks(Component(AudioComponent.AudioType.Sound, null, _b, _c), 2000);
        Assert.Equal(new[] { "b", "c" }, counts.Keys.Order());
        Assert.InRange(counts["b"], 880, 1120);
    }

    [Fact]
    public void A_component_without_clips_plays_nothing_and_stops_no_music()
    {
        AudioManager.Instance.PlayMusic(_a, 1f, true, 1f);
        var empty = Component(AudioComponent.AudioType.Music, null, null, null);
        empty.stopOtherMusic = true;
        empty.Execute();
        Assert.Null(empty.ReferenceClip);
        Assert.True(SourceOf(_a).isPlaying);
        // The one event is the music started above, so the empty component added none.
        Assert.Single(Device.Events);
    }

    [Fact]
    public void Nothing_plays_before_the_first_define()
    {
        var c = Component(AudioComponent.AudioType.Sound, _a);
        // The clip field is set, but playing uses the reference clip, which stays unset until a
        // define.
        c.ExecuteReferenceClip();
        Assert.Empty(Device.Events);
    }

    [Fact]
    public void The_level_sound_flow_plays_the_defined_clip_as_music_at_the_pitch_set_before_it()
    {
        var level = Component(AudioComponent.AudioType.Music, _a);
        foreach (var pitch in new[] { 0.9f, 1.4f })
        {
            level.pitch = pitch;
            level.DefineReferenceClip();
            level.ExecuteReferenceClip();
            // Slowed to pitch 0.9, the 5 s clip lasts about 5.6 s, so 6 s lets it end. Were it
            // still playing, the second round would only change its settings and record no second
            // play.
            Host.StepSeconds(6f, 0.25f);
        }
        Assert.Equal(new[] { (0.5f, 0.9f), (0.5f, 1.4f) }, Device.PlaysOf("a").Select(e => (e.Volume, e.Pitch)));
    }

    [Fact]
    public void A_sound_ignores_its_pitch_and_loop()
    {
        var c = Component(AudioComponent.AudioType.Sound, _a);
        c.pitch = 1.4f;
        c.loop = true;
        c.Execute();
        var shot = Assert.Single(Device.Events);
        Assert.Equal((AudioEventKind.OneShot, 1f, false), (shot.Kind, shot.Pitch, shot.Loop));
    }

    [Fact]
    public void Music_that_stops_other_music_lets_its_own_clip_go_on_with_the_new_settings()
    {
        AudioManager.Instance.PlayMusic(_a, 0.2f, true, 1f);
        AudioManager.Instance.PlayMusic(_c, 0.2f, true, 1f);
        var music = Component(AudioComponent.AudioType.Music, _a, _b);
        music.stopOtherMusic = true;
        music.loop = false;
        music.pitch = 1.1f;
        while (true)
        {
            // The choice is random between _a and _b, so it is drawn again until it falls on the
            // clip that is already playing.
            music.DefineReferenceClip();
            if (music.ReferenceClip == _a) break;
        }
        music.ExecuteReferenceClip();

        Assert.True(SourceOf(_a).isPlaying);
        Assert.False(SourceOf(_c).isPlaying);
        Assert.Equal(1, PlaysOf(_a));
        Assert.Equal((0.5f, false, 1.1f), (SourceOf(_a).volume, SourceOf(_a).loop, SourceOf(_a).pitch));
    }

    [Fact]
    public void It_plays_at_start_when_asked_and_on_every_click_of_its_buttons()
    {
        var button = new GameObject("button").AddComponent<Button>();
        var go = new GameObject("audio");
        go.SetActive(false);
        var c = go.AddComponent<AudioComponent>();
        c.clip = _a;
        c.executeOnStart = true;
        c.onClickAttachment = new Button?[] { null, button };
        go.SetActive(true);
        // Activation alone plays nothing; the play at start comes with the first step. The null
        // button in the list must not break the hookup.
        Assert.Empty(Device.Events);

        Host.Step();
        Assert.Single(Device.Events);
        button.onClick.Invoke();
        button.onClick.Invoke();
        // One play at start plus two clicks makes three.
        Assert.Equal(3, PlaysOf(_a));
    }
}
