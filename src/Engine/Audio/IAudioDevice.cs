namespace SpectraCam.Engine.Audio;

/// <summary>A device-side audio object (clip data or voice); 0 means none.</summary>
public readonly record struct AudioHandle(int Id)
{
    public bool IsNone => Id == 0;
    public static readonly AudioHandle None = new(0);
}

/// <summary>
/// The audio seam: the desktop host plays through the sound card, tests through a recording fake. A voice is one
/// player (an <see cref="AudioSource"/> owns one): it plays one clip at a time, from the start, at its volume,
/// pitch and loop flag, and any number of one-shots over it. All calls come from the main thread.
/// </summary>
public interface IAudioDevice
{
    /// <summary>
    /// Makes clip data known to the device: interleaved 16-bit samples. The device may keep the array; the
    /// engine never changes it.
    /// </summary>
    AudioHandle LoadClip(string name, short[] samples, int channels, int sampleRate);

    /// <summary>Forgets clip data; voices that play it stop.</summary>
    void UnloadClip(AudioHandle clip);

    /// <summary>A new, silent voice at volume 1, pitch 1, not looping.</summary>
    AudioHandle CreateVoice();

    /// <summary>Stops the voice with its one-shots and forgets it.</summary>
    void DestroyVoice(AudioHandle voice);

    /// <summary>Plays <paramref name="clip"/> on the voice from its start, replacing what the voice played; one-shots go on.</summary>
    void Play(AudioHandle voice, AudioHandle clip);

    /// <summary>Stops the voice's clip and its one-shots.</summary>
    void Stop(AudioHandle voice);

    /// <summary>Holds the voice's clip and its one-shots where they are.</summary>
    void Pause(AudioHandle voice);

    /// <summary>Goes on from where <see cref="Pause"/> held.</summary>
    void Resume(AudioHandle voice);

    /// <summary>Volume 0..1 of the voice; its one-shots sound at their scale times this volume.</summary>
    void SetVolume(AudioHandle voice, float volume);

    /// <summary>Playback speed and pitch together (1 = as recorded), for the clip and the one-shots.</summary>
    void SetPitch(AudioHandle voice, float pitch);

    /// <summary>Whether the voice's clip starts again when it ends; takes effect on a clip that is playing.</summary>
    void SetLoop(AudioHandle voice, bool loop);

    /// <summary>Plays <paramref name="clip"/> once over whatever the voice plays, at <paramref name="volumeScale"/> times the voice's volume.</summary>
    void PlayOneShot(AudioHandle voice, AudioHandle clip, float volumeScale);

    /// <summary>True while the voice's clip or one of its one-shots sounds (not while paused).</summary>
    bool IsPlaying(AudioHandle voice);

    /// <summary>Once per frame, after everything else: refills streams, restarts loops, drops finished one-shots.</summary>
    void Update();
}
