namespace SpectraCam.Engine.Audio;

public enum AudioEventKind { Play, OneShot, Stop }

/// <summary>One thing a voice was told to do, with the settings it had at that moment.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Voice, string Clip, float Volume, float Pitch, bool Loop, double Time);

/// <summary>
/// The audio device of a host that cannot be heard (no output device, or one already closed): nothing sounds, but a
/// voice counts as playing for as long as its clip would sound at its pitch on the engine's real-time clock (for
/// ever while it loops), so the app's timing is the same as with sound. Every play, one-shot and stop passes
/// through <see cref="OnEvent"/>, where a test device records them.
/// </summary>
public class SilentAudioDevice : IAudioDevice
{
    private sealed class Clip
    {
        public required string name;
        public double length;
    }

    private sealed class Voice
    {
        public Clip? clip;
        public float volume = 1f, pitch = 1f;
        public bool loop, paused, playing;
        /// <summary>Clip time at <see cref="since"/>, in seconds of the clip.</summary>
        public double position, since;
        /// <summary>Clip seconds left of each one-shot at <see cref="since"/>.</summary>
        public readonly List<(Clip clip, double remaining)> oneShots = new();
    }

    private readonly Dictionary<int, Clip> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Func<double> _now;
    private int _nextId;

    /// <param name="now">Seconds of real time; the running engine's <see cref="Time.realtimeSinceStartup"/> unless given.</param>
    public SilentAudioDevice(Func<double>? now = null) =>
        _now = now ?? (() => EngineRuntime.CurrentOrNull?.Time.realtimeSinceStartup ?? 0);

    public int LoadedClips => _clips.Count;
    public int Voices => _voices.Count;

    public AudioHandle LoadClip(string name, short[] samples, int channels, int sampleRate)
    {
        var id = ++_nextId;
        _clips[id] = new Clip { name = name, length = (double)(samples.Length / Math.Max(1, channels)) / sampleRate };
        return new AudioHandle(id);
    }

    public void UnloadClip(AudioHandle clip)
    {
        if (!_clips.Remove(clip.Id, out var c)) return;
        foreach (var v in _voices.Values)
        {
            if (v.clip == c) { v.playing = false; v.clip = null; }
            v.oneShots.RemoveAll(s => s.clip == c);
        }
    }

    public AudioHandle CreateVoice()
    {
        var id = ++_nextId;
        _voices[id] = new Voice();
        return new AudioHandle(id);
    }

    public void DestroyVoice(AudioHandle voice) => _voices.Remove(voice.Id);

    public void Play(AudioHandle voice, AudioHandle clip)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || !_clips.TryGetValue(clip.Id, out var c)) return;
        Rebase(v);
        v.clip = c;
        v.playing = true;
        v.paused = false;
        v.position = 0;
        v.since = _now();
        Record(AudioEventKind.Play, voice.Id, c.name, v.volume, v);
    }

    public void Stop(AudioHandle voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        v.playing = false;
        v.paused = false;
        v.oneShots.Clear();
        Record(AudioEventKind.Stop, voice.Id, v.clip?.name ?? "", v.volume, v);
    }

    public void Pause(AudioHandle voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || v.paused) return;
        Rebase(v);
        v.paused = true;
    }

    public void Resume(AudioHandle voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || !v.paused) return;
        v.paused = false;
        v.since = _now();
    }

    public void SetVolume(AudioHandle voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) v.volume = volume;
    }

    public void SetPitch(AudioHandle voice, float pitch)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        Rebase(v);
        v.pitch = pitch;
    }

    public void SetLoop(AudioHandle voice, bool loop)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        Rebase(v);
        v.loop = loop;
    }

    public void PlayOneShot(AudioHandle voice, AudioHandle clip, float volumeScale)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || !_clips.TryGetValue(clip.Id, out var c)) return;
        Rebase(v);
        v.oneShots.Add((c, c.length));
        Record(AudioEventKind.OneShot, voice.Id, c.name, volumeScale * v.volume, v);
    }

    public bool IsPlaying(AudioHandle voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return false;
        Rebase(v);
        return !v.paused && (v.playing || v.oneShots.Count > 0);
    }

    public void Update() { }

    /// <summary>Brings the voice's clip time and its one-shots up to now, ending what has run out.</summary>
    private void Rebase(Voice v)
    {
        var now = _now();
        if (v.paused) return;
        var elapsed = Math.Max(0, now - v.since) * v.pitch;
        v.since = now;
        if (v.playing && v.clip != null)
        {
            v.position += elapsed;
            if (v.position >= v.clip.length)
            {
                if (v.loop && v.clip.length > 0) v.position %= v.clip.length;
                else v.playing = false;
            }
        }
        for (int i = v.oneShots.Count - 1; i >= 0; i--)
        {
            var (clip, remaining) = v.oneShots[i];
            remaining -= elapsed;
            if (remaining <= 0) v.oneShots.RemoveAt(i);
            else v.oneShots[i] = (clip, remaining);
        }
    }

    /// <summary>What a voice was just told to do; nothing here.</summary>
    protected virtual void OnEvent(in AudioEvent e) { }

    private void Record(AudioEventKind kind, int voice, string clip, float volume, Voice v) =>
        OnEvent(new AudioEvent(kind, voice, clip, volume, v.pitch, v.loop, _now()));
}
