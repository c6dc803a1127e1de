using SpectraCam.Engine;
using SpectraCam.Engine.Audio;
using SpectraCam.Foundation;

namespace SpectraCam.Audio;

/// <summary>
/// The one place where the app plays audio. It owns one source for sound effects and a pool of music sources, all
/// on child objects of its own persistent scene object, so music goes on across screen changes. It applies the
/// user's two mute switches, kept in the settings store, and remembers the volume last asked for each music clip so
/// that unmuting music can bring it back.
/// </summary>
public sealed class AudioManager : MonoBehaviour
{
    private static AudioManager? instance;

    /// <summary>Every music source made so far, in the order made; idle ones are reused before a new one is made.</summary>
    private readonly List<AudioSource> musicSources = new();

    /// <summary>The one source of sound effects, made on the first sound; sounds overlap on it as one-shots.</summary>
    private AudioSource? soundsSource;

    /// <summary>For each clip ever played as music, the volume last asked for it, before muting and clamping.</summary>
    private readonly Dictionary<AudioClip, float> volumeCache = new();

    // The switches are read from the settings store once per run, on first use, and written through on every change.
    private static bool? _muteSounds;
    private static bool? _muteMusic;

    /// <summary>The live manager: the one on the loaded screens, or a new "Auto_AudioManager". Never none.</summary>
    public static AudioManager Instance => SceneSingleton.FindOrCreate(ref instance);

    /// <summary>When made, the manager's object becomes persistent; a later copy of the same name destroys itself at once.</summary>
    protected override void Awake() => gameObject.DontDestroyOnLoad(preventCopiesWithSameName: true);

    /// <summary>
    /// Plays <paramref name="clip"/> as music. A source that already has the clip takes the new settings and goes on
    /// if it is playing (else starts again); otherwise the first idle source, or a new one, plays it from its start.
    /// While music is muted the clip plays at volume 0, so unmuting is heard at once.
    /// </summary>
    public void PlayMusic(AudioClip clip, float volume01, bool isLoop, float pitch)
    {
        AddToCache(clip, volume01);
        var volume = Math.Clamp(MuteMusic ? 0f : volume01, 0f, 1f);

        var source = MusicSourceWith(clip);
        if (source != null)
        {
            source.volume = volume;
            source.loop = isLoop;
            source.pitch = pitch;
            if (source.isPlaying) return;
        }
        else
        {
            source = IdleMusicSource() ?? NewAudioSource(AudioComponent.AudioType.Music);
            source.clip = clip;
            source.volume = volume;
            source.loop = isLoop;
            source.pitch = pitch;
        }
        source.Play();
    }

    /// <summary>Plays <paramref name="clip"/> once as a sound effect over any sounds still playing; nothing without a clip.</summary>
    public void PlaySound(AudioClip? clip, float volume01)
    {
        if (clip == null) return;
        var volume = Math.Clamp(MuteSounds ? 0f : volume01, 0f, 1f);
        if (!soundsSource.IsAlive()) NewAudioSource(AudioComponent.AudioType.Sound);
        soundsSource!.PlayOneShot(clip, volume);
    }

    /// <summary>Stops every playing music source whose clip is not one of <paramref name="exceptClips"/>; the excepted ones go on.</summary>
    public void StopAllMusic(AudioClip?[]? exceptClips)
    {
        foreach (var source in musicSources)
        {
            if (!source.IsAlive() || !source.isPlaying) continue;
            if (exceptClips != null && source.clip != null && Array.IndexOf(exceptClips, source.clip) >= 0) continue;
            source.Stop();
        }
    }

    /// <summary>Stops the sounds that are playing, if any sound was ever played.</summary>
    public void StopSounds()
    {
        if (soundsSource.IsAlive()) soundsSource!.Stop();
    }

    /// <summary>The sound-mute switch ("Mute_Sounds"). Muting stops the sounds that are playing.</summary>
    public bool MuteSounds
    {
        get => _muteSounds ??= ReadSwitch(PrefsKeys.MUTE_SOUNDS);
        set
        {
            if (value) StopSounds();
            WriteSwitch(PrefsKeys.MUTE_SOUNDS, value);
            _muteSounds = value;
        }
    }

    /// <summary>
    /// The music-mute switch ("Mute_Music"). Muting turns every music source down to 0 and unmuting back to the volume
    /// last asked for its clip; sources keep playing or stay stopped as they were.
    /// </summary>
    public bool MuteMusic
    {
        get => _muteMusic ??= ReadSwitch(PrefsKeys.MUTE_MUSIC);
        set
        {
            foreach (var source in musicSources)
            {
                if (!source.IsAlive()) continue;
                source.volume = value ? 0f
                    : source.clip != null && volumeCache.TryGetValue(source.clip, out var asked) ? asked : 0f;
            }
            WriteSwitch(PrefsKeys.MUTE_MUSIC, value);
            _muteMusic = value;
        }
    }

    private static bool ReadSwitch(string key) => PlayerPrefsUtility.Get(key, false);

    private static void WriteSwitch(string key, bool value) => PlayerPrefsUtility.Set(key, value);

    private AudioSource? MusicSourceWith(AudioClip clip)
    {
        foreach (var source in musicSources)
            if (source.IsAlive() && ReferenceEquals(source.clip, clip)) return source;
        return null;
    }

    private AudioSource? IdleMusicSource()
    {
        foreach (var source in musicSources)
            if (source.IsAlive() && !source.isPlaying) return source;
        return null;
    }

    /// <summary>A plain stereo source on a new child object "Auto_AudioSource", kept as the sound source or added to the music pool.</summary>
    private AudioSource NewAudioSource(AudioComponent.AudioType type)
    {
        var source = new GameObject("Auto_AudioSource").AddComponent<AudioSource>();
        source.spatialBlend = 0f;
        source.transform.SetParent(transform);
        if (type == AudioComponent.AudioType.Sound) soundsSource = source;
        else musicSources.Add(source);
        return source;
    }

    private void AddToCache(AudioClip clip, float volume01) => volumeCache[clip] = volume01;

    /// <summary>Forgets the manager and the cached switches, so that each test starts as a fresh run would.</summary>
    internal static void ResetForTests()
    {
        instance = null;
        _muteSounds = null;
        _muteMusic = null;
    }
}
