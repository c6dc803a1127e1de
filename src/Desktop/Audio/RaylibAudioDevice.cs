using System.Runtime.InteropServices;
using Raylib_cs;
using SpectraCam.Engine;
using SpectraCam.Engine.Audio;

namespace SpectraCam.Desktop.Audio;

/// <summary>
/// The audio device of the desktop: Raylib's audio (miniaudio) on the system's default output. Every clip has one
/// sound in memory; a voice plays it through an alias of that sound, and each one-shot through an alias of its own,
/// so any number overlap. A looping clip plays instead on a music stream read from the clip's WAVE data in memory,
/// where the loop joins without a gap (a stream cuts the last few milliseconds of a clip that does not loop, so
/// single plays stay on sounds). A clip that starts looping while it plays goes on as a stream at its next start.
/// When the system has no output device, one log line says so and everything stays silent, with the same timing
/// as if it had played, so the app behaves the same.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    public const string SilentNotice = "Audio: no output device, running silent";

    private sealed class ClipData
    {
        public required string name;
        public required short[] samples;
        public int channels, sampleRate;

        /// <summary>The clip as a WAVE file in native memory, read by the clip's music streams; made on the first play.</summary>
        public byte* wav;
        public int wavLength;

        /// <summary>The sound that one-shot aliases share; made on the first one-shot.</summary>
        public Sound sound;
        public bool hasSound;
    }

    private struct OneShot
    {
        public Sound alias;
        public ClipData clip;
        public float scale;
    }

    private sealed class Voice
    {
        /// <summary>The clip of <see cref="music"/> and <see cref="alias"/>.</summary>
        public ClipData? clip;
        public Music music;
        public Sound alias;
        public bool hasMusic, hasAlias;
        /// <summary>The clip was started and has not been stopped; <see cref="streaming"/> tells which player has it.</summary>
        public bool active, streaming, paused;
        public float volume = 1f, pitch = 1f;
        public bool loop;
        public readonly List<OneShot> oneShots = new();
    }

    private readonly Dictionary<int, ClipData> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>Keeps the timing of voices when nothing can be heard: without an output device, and after <see cref="Dispose"/>.</summary>
    private SilentAudioDevice? _silent;
    private bool _noticePending;
    private bool _disposed;
    private int _nextId;

    /// <summary>Opens the default output device, or falls back to silence when there is none.</summary>
    public RaylibAudioDevice()
    {
        AlsaErrorSilencer.Install();
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
        {
            _silent = new SilentAudioDevice();
            _noticePending = true;
        }
    }

    /// <summary>True when sound reaches an output device; false when running silent.</summary>
    public bool IsReady { get; }

    public AudioHandle LoadClip(string name, short[] samples, int channels, int sampleRate)
    {
        if (_silent != null) return _silent.LoadClip(name, samples, channels, sampleRate);
        var id = ++_nextId;
        _clips[id] = new ClipData { name = name, samples = samples, channels = channels, sampleRate = sampleRate };
        return new AudioHandle(id);
    }

    public void UnloadClip(AudioHandle clip)
    {
        if (_silent != null) { _silent.UnloadClip(clip); return; }
        if (!_clips.Remove(clip.Id, out var c)) return;
        foreach (var v in _voices.Values)
        {
            if (v.clip == c) ReleaseMain(v);
            StopOneShots(v, of: c);
        }
        FreeClip(c);
    }

    public AudioHandle CreateVoice()
    {
        if (_silent != null) return _silent.CreateVoice();
        var id = ++_nextId;
        _voices[id] = new Voice();
        return new AudioHandle(id);
    }

    public void DestroyVoice(AudioHandle voice)
    {
        if (_silent != null) { _silent.DestroyVoice(voice); return; }
        if (!_voices.Remove(voice.Id, out var v)) return;
        ReleaseMain(v);
        StopOneShots(v);
    }

    public void Play(AudioHandle voice, AudioHandle clip)
    {
        if (_silent != null) { _silent.Play(voice, clip); return; }
        if (!_voices.TryGetValue(voice.Id, out var v) || !_clips.TryGetValue(clip.Id, out var c)) return;
        if (v.clip != c) ReleaseMain(v);
        v.clip = c;
        StopMain(v);
        if (v.paused)
        {
            v.paused = false;
            foreach (var s in v.oneShots) Raylib.ResumeSound(s.alias);
        }
        if (v.loop) StartStream(v);
        else StartSound(v);
    }

    public void Stop(AudioHandle voice)
    {
        if (_silent != null) { _silent.Stop(voice); return; }
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        StopMain(v);
        StopOneShots(v);
        v.paused = false;
    }

    public void Pause(AudioHandle voice)
    {
        if (_silent != null) { _silent.Pause(voice); return; }
        if (!_voices.TryGetValue(voice.Id, out var v) || v.paused) return;
        v.paused = true;
        if (v.hasMusic) Raylib.PauseMusicStream(v.music);
        if (v.hasAlias) Raylib.PauseSound(v.alias);
        foreach (var s in v.oneShots) Raylib.PauseSound(s.alias);
    }

    public void Resume(AudioHandle voice)
    {
        if (_silent != null) { _silent.Resume(voice); return; }
        if (!_voices.TryGetValue(voice.Id, out var v) || !v.paused) return;
        v.paused = false;
        if (v.hasMusic) Raylib.ResumeMusicStream(v.music);
        if (v.hasAlias) Raylib.ResumeSound(v.alias);
        foreach (var s in v.oneShots) Raylib.ResumeSound(s.alias);
    }

    public void SetVolume(AudioHandle voice, float volume)
    {
        if (_silent != null) { _silent.SetVolume(voice, volume); return; }
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        v.volume = volume;
        if (v.hasMusic) Raylib.SetMusicVolume(v.music, volume);
        if (v.hasAlias) Raylib.SetSoundVolume(v.alias, volume);
        foreach (var s in v.oneShots) Raylib.SetSoundVolume(s.alias, s.scale * volume);
    }

    public void SetPitch(AudioHandle voice, float pitch)
    {
        if (_silent != null) { _silent.SetPitch(voice, pitch); return; }
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        v.pitch = pitch;
        if (v.hasMusic) Raylib.SetMusicPitch(v.music, pitch);
        if (v.hasAlias) Raylib.SetSoundPitch(v.alias, pitch);
        foreach (var s in v.oneShots) Raylib.SetSoundPitch(s.alias, pitch);
    }

    public void SetLoop(AudioHandle voice, bool loop)
    {
        if (_silent != null) { _silent.SetLoop(voice, loop); return; }
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        v.loop = loop;
        // A stream reads the flag from the value handed to each update, so the change holds for the clip that plays;
        // a clip that plays as a sound and now loops goes on as a stream when it ends (see Update).
        v.music.Looping = loop;
    }

    public void PlayOneShot(AudioHandle voice, AudioHandle clip, float volumeScale)
    {
        if (_silent != null) { _silent.PlayOneShot(voice, clip, volumeScale); return; }
        if (!_voices.TryGetValue(voice.Id, out var v) || !_clips.TryGetValue(clip.Id, out var c)) return;
        if (!OpenSound(c)) return;
        var alias = Raylib.LoadSoundAlias(c.sound);
        Raylib.SetSoundVolume(alias, volumeScale * v.volume);
        Raylib.SetSoundPitch(alias, v.pitch);
        Raylib.PlaySound(alias);
        if (v.paused) Raylib.PauseSound(alias);
        v.oneShots.Add(new OneShot { alias = alias, clip = c, scale = volumeScale });
    }

    public bool IsPlaying(AudioHandle voice)
    {
        if (_silent != null) return _silent.IsPlaying(voice);
        if (!_voices.TryGetValue(voice.Id, out var v) || v.paused) return false;
        if (MainPlaying(v)) return true;
        foreach (var s in v.oneShots)
            if (Raylib.IsSoundPlaying(s.alias)) return true;
        return false;
    }

    /// <summary>Refills the streams of playing clips (a stream that reaches its end stops, or starts again when it loops) and drops finished one-shots.</summary>
    public void Update()
    {
        if (_silent != null)
        {
            if (_noticePending)
            {
                _noticePending = false;
                Debug.Log(SilentNotice);
            }
            return;
        }
        foreach (var v in _voices.Values)
        {
            if (v.hasMusic) Raylib.UpdateMusicStream(v.music);
            if (v.paused) continue;
            if (v.active && !v.streaming && v.loop && !Raylib.IsSoundPlaying(v.alias)) StartStream(v);
            if (v.active && !MainPlaying(v)) v.active = false;
            for (int i = v.oneShots.Count - 1; i >= 0; i--)
            {
                if (Raylib.IsSoundPlaying(v.oneShots[i].alias)) continue;
                Raylib.UnloadSoundAlias(v.oneShots[i].alias);
                v.oneShots.RemoveAt(i);
            }
        }
    }

    /// <summary>While a clip is started, whether it still sounds; a sound that is to loop counts until its stream takes over.</summary>
    private static bool MainPlaying(Voice v)
    {
        if (!v.active) return false;
        if (v.streaming) return v.hasMusic && Raylib.IsMusicStreamPlaying(v.music);
        return v.loop || (v.hasAlias && Raylib.IsSoundPlaying(v.alias));
    }

    /// <summary>Plays the voice's clip once, from its start, on the voice's alias of the clip's sound.</summary>
    private void StartSound(Voice v)
    {
        var c = v.clip!;
        if (!v.hasAlias)
        {
            if (!OpenSound(c)) return;
            v.alias = Raylib.LoadSoundAlias(c.sound);
            v.hasAlias = true;
        }
        Raylib.SetSoundVolume(v.alias, v.volume);
        Raylib.SetSoundPitch(v.alias, v.pitch);
        Raylib.PlaySound(v.alias);
        v.active = true;
        v.streaming = false;
    }

    /// <summary>Plays the voice's clip from its start on a music stream, which loops without a gap.</summary>
    private void StartStream(Voice v)
    {
        if (v.hasAlias) Raylib.StopSound(v.alias);
        if (!v.hasMusic && !OpenMusic(v)) { v.active = false; return; }
        Raylib.StopMusicStream(v.music); // rewinds to the start
        v.music.Looping = v.loop;
        Raylib.SetMusicVolume(v.music, v.volume);
        Raylib.SetMusicPitch(v.music, v.pitch);
        Raylib.PlayMusicStream(v.music);
        v.active = true;
        v.streaming = true;
    }

    private static bool OpenMusic(Voice v)
    {
        var c = v.clip!;
        if (c.wav == null)
        {
            var file = WavFile.Write(c.samples, c.channels, c.sampleRate);
            c.wav = (byte*)NativeMemory.Alloc((nuint)file.Length);
            file.CopyTo(new Span<byte>(c.wav, file.Length));
            c.wavLength = file.Length;
        }
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = Raylib.LoadMusicStreamFromMemory(type, c.wav, c.wavLength);
        if (!Raylib.IsMusicValid(music))
        {
            Debug.LogError($"Audio: the clip '{c.name}' could not be opened for playing");
            return false;
        }
        v.music = music;
        v.hasMusic = true;
        return true;
    }

    private static void StopMain(Voice v)
    {
        if (v.hasMusic) Raylib.StopMusicStream(v.music);
        if (v.hasAlias) Raylib.StopSound(v.alias);
        v.active = false;
    }

    /// <summary>Stops the voice's clip and lets go of its stream and its alias.</summary>
    private static void ReleaseMain(Voice v)
    {
        StopMain(v);
        if (v.hasMusic) Raylib.UnloadMusicStream(v.music);
        if (v.hasAlias) Raylib.UnloadSoundAlias(v.alias);
        v.hasMusic = v.hasAlias = false;
        v.music = default;
        v.alias = default;
        v.clip = null;
    }

    /// <summary>The clip's sound in memory, which its aliases share; made on first use.</summary>
    private static bool OpenSound(ClipData c)
    {
        if (c.hasSound) return true;
        fixed (short* data = c.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(c.samples.Length / c.channels), // frames per channel
                SampleRate = (uint)c.sampleRate,
                SampleSize = 16,
                Channels = (uint)c.channels,
                Data = data,
            };
            c.sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        c.hasSound = Raylib.IsSoundValid(c.sound);
        if (!c.hasSound) Debug.LogError($"Audio: the clip '{c.name}' could not be opened for one-shots");
        return c.hasSound;
    }

    private static void StopOneShots(Voice v, ClipData? of = null)
    {
        for (int i = v.oneShots.Count - 1; i >= 0; i--)
        {
            var s = v.oneShots[i];
            if (of != null && s.clip != of) continue;
            Raylib.StopSound(s.alias);
            Raylib.UnloadSoundAlias(s.alias);
            v.oneShots.RemoveAt(i);
        }
    }

    private static void FreeClip(ClipData c)
    {
        if (c.hasSound) Raylib.UnloadSound(c.sound);
        c.hasSound = false;
        if (c.wav != null) NativeMemory.Free(c.wav);
        c.wav = null;
    }

    /// <summary>Stops every voice, frees every clip and closes the output device; later calls are silent.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_silent != null) return;
        _silent = new SilentAudioDevice();
        foreach (var v in _voices.Values)
        {
            ReleaseMain(v);
            StopOneShots(v);
        }
        _voices.Clear();
        foreach (var c in _clips.Values) FreeClip(c);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
