/*
 * Checks AudioManager: its single instance, its pool of music sources, its shared sound source and
 * its two mute switches. Each test gets a fresh engine run from the fixture, and the manager comes
 * into being at the first use of Instance, so the order of that first use matters where stored
 * settings are read. Sources lists the manager's sources in the order they were made, which lets
 * tests name a source by its place. Time is moved by stepping the host, with clip lengths (10 s
 * songs, a 1 s jingle) chosen so that a source is idle or busy as needed.
 */
using SpectraCam.Audio;
using SpectraCam.Engine.Audio;

namespace SpectraCam.App.Tests.Audio;

public class AudioManagerTests : AudioFixture
{
    private readonly AudioClip _song, _jingle, _third;

    // Assets belong to one run of the engine, so they are made once the fixture has started it.
    public AudioManagerTests() => (_song, _jingle, _third) = (Clip("song", 10f), Clip("jingle", 1f), Clip("third", 10f));

    [Fact]
    public void The_manager_is_made_once_on_first_use_and_its_music_goes_on_across_screen_changes()
    {
        var manager = AudioManager.Instance;
        Assert.Equal("Auto_AudioManager", manager.gameObject.name);
        manager.PlayMusic(_song, 0.5f, true, 1f);

        // Index 1 is the fixture's second empty screen. The step gives the change of screen a
        // frame to happen before the manager and its source are looked at again.
        SceneManager.LoadScene(1);
        Host.Step();
        Assert.Same(manager, AudioManager.Instance);
        Assert.True(SourceOf(_song).isPlaying);
        Assert.Equal("Auto_AudioSource", SourceOf(_song).gameObject.name);
        Assert.Equal(1, PlaysOf(_song));
    }

    [Fact]
    public void A_copy_of_the_same_name_is_destroyed_at_once_and_the_first_keeps_its_music()
    {
        var first = AudioManager.Instance;
        first.PlayMusic(_song, 0.5f, true, 1f);

        var copy = new GameObject("Auto_AudioManager").AddComponent<AudioManager>();
        // No step comes between adding the component and this check, so the copy has to go during
        // AddComponent and not at the end of a frame.
        Assert.False(copy.IsAlive());
        Assert.Same(first, AudioManager.Instance);
        Assert.True(SourceOf(_song).isPlaying);
    }

    [Fact]
    public void The_same_music_asked_again_takes_the_new_settings_without_a_restart()
    {
        var m = AudioManager.Instance;
        m.PlayMusic(_song, 0.5f, true, 1f);
        // 2 s into a 10 s song the source is still busy, which is what makes the second request a
        // change of settings and not a new play.
        Host.StepSeconds(2f, 0.1f);
        m.PlayMusic(_song, 0.8f, false, 1.2f);

        var s = SourceOf(_song);
        Assert.Equal((0.8f, false, 1.2f), (s.volume, s.loop, s.pitch));
        Assert.Equal(1, PlaysOf(_song));
        Assert.Single(Sources);
    }

    [Fact]
    public void The_music_pool_reuses_the_source_of_a_clip_then_any_idle_source_and_grows_only_when_all_are_busy()
    {
        var m = AudioManager.Instance;
        m.PlayMusic(_jingle, 1f, false, 1f);
        // The jingle lasts 1 s and does not loop, so after 1.5 s its source is idle but still
        // holds the clip.
        Host.StepSeconds(1.5f, 0.1f);
        m.PlayMusic(_jingle, 1f, false, 1f);            // its source has stopped: the same one starts again
        Assert.Single(Sources);
        Assert.Equal(2, PlaysOf(_jingle));

        m.PlayMusic(_song, 1f, true, 1f);               // the jingle still plays: a second source
        Assert.Equal(2, Sources.Length);
        Assert.All(Sources, s => Assert.True(s.isPlaying));

        // The jingle's second play ends here, while the looping song keeps its source busy.
        Host.StepSeconds(1.5f, 0.1f);
        m.PlayMusic(_third, 1f, true, 1f);              // the jingle's source is idle again and takes the new clip
        // The order shows the reuse: the first source made, once the jingle's, now holds _third,
        // and no third source was added.
        Assert.Equal(new[] { _third, _song }, Sources.Select(s => s.clip));
        Assert.All(Sources, s => Assert.Equal(0f, s.spatialBlend));
    }

    [Fact]
    public void Muting_music_silences_every_source_without_stopping_it_and_unmuting_restores_the_volume_asked_for_each_clip()
    {
        var m = AudioManager.Instance;
        m.PlayMusic(_song, 0.3f, true, 1f);
        m.PlayMusic(_third, 0.6f, true, 1f);

        m.MuteMusic = true;
        Assert.All(Sources, s => Assert.Equal((0f, true), (s.volume, s.isPlaying)));

        // A source started during the mute has to remember 0.4 though it sounds at 0, or the
        // unmute below would have nothing to restore.
        m.PlayMusic(_jingle, 0.4f, true, 1f);           // asked while muted: plays at 0, the asked volume is kept
        Assert.Equal((0f, true), (SourceOf(_jingle).volume, SourceOf(_jingle).isPlaying));

        m.MuteMusic = false;
        Assert.Equal(new[] { 0.3f, 0.6f, 0.4f }, Sources.Select(s => s.volume));
    }

    [Fact]
    public void Music_asked_above_full_volume_plays_at_full_volume()
    {
        var m = AudioManager.Instance;
        m.PlayMusic(_song, 1.5f, true, 1f);
        Assert.Equal(1f, SourceOf(_song).volume);
        // The round trip through mute reads back the volume kept for the clip, which must give 1
        // as well, not the 1.5 asked for.
        m.MuteMusic = true;
        m.MuteMusic = false;
        Assert.Equal(1f, SourceOf(_song).volume);
    }

    [Fact]
    public void Unmuting_gives_a_source_whose_clip_never_went_through_the_manager_volume_0()
    {
        var m = AudioManager.Instance;
        m.PlayMusic(_song, 0.5f, true, 1f);
        // The clip is swapped behind the manager's back. Volumes are kept by clip, so _third has
        // none and gets 0 instead of the song's 0.5. Music was not muted before, so the setter
        // applies volumes even when its value stays the same.
        SourceOf(_song).clip = _third;
        m.MuteMusic = false;
        Assert.Equal(0f, SourceOf(_third).volume);
    }

    [Fact]
    public void StopAllMusic_stops_every_other_playing_source_and_lets_the_excepted_ones_go_on()
    {
        var m = AudioManager.Instance;
        m.PlayMusic(_song, 1f, true, 1f);
        m.PlayMusic(_third, 1f, true, 1f);
        m.PlayMusic(_jingle, 1f, true, 1f);

        // Exceptions are given as clips, not sources, so the middle source, holding _third, is the
        // one that stops.
        m.StopAllMusic(new[] { _song, _jingle });
        Assert.Equal(new[] { true, false, true }, Sources.Select(s => s.isPlaying));
        Assert.Equal(1, PlaysOf(_song));

        m.StopAllMusic(Array.Empty<AudioClip>());
        Assert.All(Sources, s => Assert.False(s.isPlaying));
    }

    [Fact]
    public void Sounds_share_one_source_and_overlap_and_muting_them_stops_what_sounds()
    {
        var m = AudioManager.Instance;
        m.StopSounds();                                  // nothing played yet: nothing to stop
        // A null clip must not even create the shared source.
        m.PlaySound(null, 1f);
        Assert.Empty(Sources);

        m.PlaySound(_jingle, 0.7f);
        // Half of the 1 s jingle is left, so the second shot overlaps the first on the same
        // source. Its volume of 2 is recorded as 1.
        Host.StepSeconds(0.5f, 0.1f);
        m.PlaySound(_jingle, 2f);
        var shots = Device.Events.Where(e => e.Kind == AudioEventKind.OneShot).ToList();
        Assert.Equal(new[] { 0.7f, 1f }, shots.Select(e => e.Volume));
        Assert.Single(Sources);
        Assert.True(Sources[0].isPlaying);

        m.MuteSounds = true;
        Assert.False(Sources[0].isPlaying);
        // While muted, a sound still reaches the device as a shot, but at volume 0.
        m.PlaySound(_jingle, 0.7f);
        Assert.Equal(0f, Device.Events[^1].Volume);
        Assert.Single(Sources);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_mute_switches_survive_a_restart_through_the_settings_store(bool sounds, bool music)
    {
        var m = AudioManager.Instance;
        m.MuteSounds = sounds;
        m.MuteMusic = music;
        Host.Step();
        // The default of -1 tells a missing key from a stored 0, so a switch set to false must be
        // written too.
        Assert.Equal(sounds ? 1 : 0, PlayerPrefs.GetInt("Mute_Sounds", -1));
        Assert.Equal(music ? 1 : 0, PlayerPrefs.GetInt("Mute_Music", -1));

        // The same storage goes into a new run with the old manager forgotten, so the values can
        // come only from the store.
        Restart(Host.Settings);
        Assert.Equal((sounds, music), (AudioManager.Instance.MuteSounds, AudioManager.Instance.MuteMusic));
    }

    [Fact]
    public void A_switch_is_read_from_the_store_once_and_then_served_from_its_cache()
    {
        // Written before Instance is first used; the getters below read the store once and ignore
        // the later writes to it.
        PlayerPrefs.SetInt("Mute_Music", 1);
        Assert.True(AudioManager.Instance.MuteMusic);
        Assert.False(AudioManager.Instance.MuteSounds);

        PlayerPrefs.SetInt("Mute_Music", 0);
        PlayerPrefs.SetInt("Mute_Sounds", 1);
        Assert.True(AudioManager.Instance.MuteMusic);
        Assert.False(AudioManager.Instance.MuteSounds);
    }
}
