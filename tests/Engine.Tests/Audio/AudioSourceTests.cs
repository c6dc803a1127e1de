/*
 * Tests how an audio source behaves over simulated time, with no sound hardware. A headless host
 * advances the clock in fixed steps, and its recording device keeps the list of events and voices
 * that the assertions read. Most tests build a speaker with Source and a silent clip with Clip,
 * act on it, step the host and then check isPlaying or the recorded events. The last test swaps in
 * CountingDevice to see how often the engine calls the device itself.
 */
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.Hosting;

namespace SpectraCam.Engine.Tests.Audio;

public class AudioSourceTests
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    /// <summary>
    /// The cast holds because the host is started without services of its own, which gives it the
    /// recording device.
    /// </summary>
    private RecordingAudioDevice Device => (RecordingAudioDevice)_host.Runtime.Services.Audio;

    /// <summary>A silent clip of the given length at 1 kHz, so lengths are exact.</summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);

    private static AudioSource Source(AudioClip? clip = null)
    {
        // The object is active, so the source has already woken when the clip is assigned;
        // playback starts only when a test calls Play.
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// The two times bracket the expected end by 0.1 s: at pitch 2 a 1 s clip lasts 0.5 s, so it
    /// still plays at 0.4 and is done at 0.6. The margin is wider than the 0.05 s step.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f, 1.1f)]
    [InlineData(2f, 0.4f, 0.6f)]
    [InlineData(0.5f, 1.9f, 2.1f)]
    public void A_clip_plays_for_its_length_divided_by_the_pitch(float pitch, float stillPlayingAt, float doneAt)
    {
        var s = Source(Clip("one", 1f));
        s.pitch = pitch;
        s.Play();
        _host.StepSeconds(stillPlayingAt, 0.05f);
        Assert.True(s.isPlaying);
        _host.StepSeconds(doneAt - stillPlayingAt, 0.05f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_on_until_the_loop_is_switched_off_and_then_ends_at_the_end_of_that_pass()
    {
        var s = Source(Clip("loop", 1f));
        s.loop = true;
        s.Play();
        // 10.25 s is a quarter into the eleventh pass. With the loop off, the source still plays
        // at 10.75 and has ended by 11.25, since that pass finishes at 11.
        _host.StepSeconds(10.25f, 0.25f);
        Assert.True(s.isPlaying);

        s.loop = false;
        _host.StepSeconds(0.5f, 0.25f);
        Assert.True(s.isPlaying);
        _host.StepSeconds(0.5f, 0.25f);
        Assert.False(s.isPlaying);
        // Passes of a loop are not new plays, so the device saw a single Play.
        Assert.Single(Device.PlaysOf("loop"));
    }

    [Fact]
    public void Play_restarts_the_clip_from_its_start_and_Stop_ends_it()
    {
        var s = Source(Clip("c", 1f));
        s.Play();
        _host.StepSeconds(0.75f, 0.25f);
        s.Play();
        _host.StepSeconds(0.75f, 0.25f);
        // 1.5 s have gone by in total, so the 1 s clip could only still be playing if the second
        // Play went back to its start.
        Assert.True(s.isPlaying);
        Assert.Equal(2, Device.PlaysOf("c").Count);

        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(AudioEventKind.Stop, Device.Events[^1].Kind);
    }

    [Fact]
    public void One_shots_overlap_at_their_scale_of_the_volume_and_Stop_ends_them_all()
    {
        var s = Source();
        s.volume = 0.5f;
        var click = Clip("click", 1f);
        s.PlayOneShot(click, 0.8f);
        _host.StepSeconds(0.5f, 0.25f);
        s.PlayOneShot(click, 0.8f);
        s.PlayOneShot(Clip("pop", 0.25f));

        var shots = Device.Events.Where(e => e.Kind == AudioEventKind.OneShot).ToList();
        // The device receives the product of source volume and scale: 0.5 * 0.8 = 0.4, and 0.5 for
        // the pop, whose scale defaults to 1.
        Assert.Equal(new[] { ("click", 0.4f), ("click", 0.4f), ("pop", 0.5f) }, shots.Select(e => (e.Clip, e.Volume)));
        // One-shots share the voice of their source and do not take one each.
        Assert.All(shots, e => Assert.Equal(shots[0].Voice, e.Voice));

        // The time is now 1.25 s. The first click ended at 1.0 and the pop at 0.75, while the
        // second click runs from 0.5 to 1.5.
        _host.StepSeconds(0.75f, 0.25f);
        Assert.True(s.isPlaying); // the second click still sounds after the first one ended
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_clip_where_it_is_for_as_long_as_it_lasts()
    {
        var s = Source(Clip("c", 1f));
        s.Play();
        _host.StepSeconds(0.5f, 0.25f);
        s.Pause();
        // Five seconds is far longer than the clip, so any time counted during the pause would end
        // it. After UnPause it stands at 0.5 s, plays at 0.75 and is over by 1.25.
        _host.StepSeconds(5f, 0.25f);
        Assert.False(s.isPlaying);

        s.UnPause();
        _host.StepSeconds(0.25f, 0.25f);
        Assert.True(s.isPlaying);
        _host.StepSeconds(0.5f, 0.25f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Mute_silences_without_touching_the_volume_and_settings_made_before_the_first_play_reach_the_device()
    {
        var s = Source(Clip("c", 1f));
        // Volume is clamped to 1, which the later read of s.volume shows. Muting sends 0 to the
        // device but leaves that stored value alone.
        s.volume = 1.7f;
        s.pitch = 1.25f;
        s.loop = true;
        s.mute = true;
        s.Play();
        Assert.Equal((0f, 1.25f, true), (Device.Events[^1].Volume, Device.Events[^1].Pitch, Device.Events[^1].Loop));
        Assert.Equal(1f, s.volume);

        s.mute = false;
        s.PlayOneShot(Clip("shot", 0.1f), 0.5f);
        Assert.Equal(0.5f, Device.Events[^1].Volume);
    }

    [Fact]
    public void A_source_does_not_play_on_its_own_unless_asked_and_a_disabled_one_refuses_with_a_warning()
    {
        var quiet = Source(Clip("quiet", 1f));
        var go = new GameObject("auto");
        // Deactivating first postpones the wake-up, so the clip and playOnAwake are in place when
        // SetActive(true) triggers it.
        go.SetActive(false);
        var auto = go.AddComponent<AudioSource>();
        auto.clip = Clip("auto", 1f);
        auto.playOnAwake = true;
        go.SetActive(true);
        _host.Step();
        Assert.False(quiet.isPlaying);
        Assert.True(auto.isPlaying);

        quiet.enabled = false;
        quiet.Play();
        Assert.False(quiet.isPlaying);
        Assert.Single(_host.Log.Messages(LogType.Warning));
    }

    [Fact]
    public void Disabling_stops_the_source_a_new_clip_stops_the_old_one_and_destroying_frees_the_voice()
    {
        var s = Source(Clip("a", 1f));
        s.Play();
        s.enabled = false;
        Assert.False(s.isPlaying);

        s.enabled = true;
        s.Play();
        s.clip = Clip("b", 1f);
        Assert.False(s.isPlaying);
        // Stopping by disabling or by changing the clip keeps the voice, and the second Play
        // reuses it, so the count stays at one until the object is destroyed.
        Assert.Equal(1, Device.Voices);

        Object.Destroy(s.gameObject);
        // Destroy takes effect at the end of the frame, so the voice is freed only after a step.
        _host.Step();
        Assert.Equal(0, Device.Voices);
    }

    /// <summary>
    /// A device that does nothing but count Update calls. The other members return fixed handles or
    /// ignore the call, so nothing ever sounds.
    /// </summary>
    private sealed class CountingDevice : IAudioDevice
    {
        public int updates;
        public AudioHandle LoadClip(string name, short[] samples, int channels, int sampleRate) => new(1);
        public void UnloadClip(AudioHandle clip) { }
        public AudioHandle CreateVoice() => new(2);
        public void DestroyVoice(AudioHandle voice) { }
        public void Play(AudioHandle voice, AudioHandle clip) { }
        public void Stop(AudioHandle voice) { }
        public void Pause(AudioHandle voice) { }
        public void Resume(AudioHandle voice) { }
        public void SetVolume(AudioHandle voice, float volume) { }
        public void SetPitch(AudioHandle voice, float pitch) { }
        public void SetLoop(AudioHandle voice, bool loop) { }
        public void PlayOneShot(AudioHandle voice, AudioHandle clip, float volumeScale) { }
        public bool IsPlaying(AudioHandle voice) => false;
        public void Update() => updates++;
    }

    [Fact]
    public void The_device_gets_one_turn_per_frame()
    {
        var device = new CountingDevice();
        var host = HeadlessHost.Start(services: new FakeServices { Audio = device });
        host.StepFrames(3);
        // Starting the host does not count as a turn: three frames give exactly three updates.
        Assert.Equal(3, device.updates);
    }
}
