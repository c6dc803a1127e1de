namespace SpectraCam.Engine.Audio;

/// <summary>
/// A player on a scene object: one clip at a time with a volume, a pitch and a loop flag, and one-shots over it.
/// Its settings reach the device as they change; the device voice is made on the first play. Disabling the source
/// (or deactivating its scene object) stops it; with <see cref="playOnAwake"/> it plays again when enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _spatialBlend;
    private bool _loop, _mute, _paused;
    private AudioHandle _voice;
    private IAudioDevice? _device;

    /// <summary>The lowest and highest pitch a source takes; a pitch of 0 would never end a clip.</summary>
    public const float MinPitch = 0.01f, MaxPitch = 3f;

    /// <summary>The clip that <see cref="Play"/> plays. Another clip stops the one that is playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (!_voice.IsNone && _clip != null) _device!.Stop(_voice);
            _clip = value;
            _paused = false;
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            PushVolume();
        }
    }

    /// <summary>Speed and pitch together, 1 as recorded; clamped to <see cref="MinPitch"/>..<see cref="MaxPitch"/>.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            if (!_voice.IsNone) _device!.SetPitch(_voice, _pitch);
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (!_voice.IsNone) _device!.SetLoop(_voice, _loop);
        }
    }

    /// <summary>0 plain stereo, 1 placed in space. Sound is not placed in space here, so the value is only kept.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences the source (and its one-shots) without changing <see cref="volume"/>.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            PushVolume();
        }
    }

    /// <summary>Play the clip each time the source becomes enabled on an active scene object. Off unless set.</summary>
    public bool playOnAwake;

    /// <summary>True while the clip or a one-shot sounds; false while paused.</summary>
    public bool isPlaying => !_voice.IsNone && !destroyed && _device!.IsPlaying(_voice);

    /// <summary>Plays the clip from its start. Nothing happens without a clip; a disabled source warns and stays silent.</summary>
    public void Play()
    {
        if (_clip == null || !_clip.IsAlive()) return;
        if (!CanPlay()) return;
        var device = Voice();
        _paused = false;
        device.Play(_voice, _clip.HandleOn(device));
    }

    /// <summary>Stops the clip and the one-shots.</summary>
    public void Stop()
    {
        _paused = false;
        if (!_voice.IsNone) _device!.Stop(_voice);
    }

    /// <summary>Holds the clip and the one-shots where they are; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (_voice.IsNone || _paused || !_device!.IsPlaying(_voice)) return;
        _paused = true;
        _device.Pause(_voice);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _device!.Resume(_voice);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source plays, at this volume times <paramref name="volumeScale"/>.
    /// One-shots overlap each other and the clip; <see cref="Stop"/> ends them all.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !oneShot.IsAlive()) return;
        if (!CanPlay()) return;
        var device = Voice();
        device.PlayOneShot(_voice, oneShot.HandleOn(device), float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale));
    }

    private bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        Debug.LogWarning($"Audio: the source on '{(destroyed ? "a destroyed object" : name)}' is disabled and cannot play");
        return false;
    }

    /// <summary>The device voice, made with the current settings on first use.</summary>
    private IAudioDevice Voice()
    {
        if (_voice.IsNone)
        {
            _device = EngineRuntime.Current.Services.Audio;
            _voice = _device.CreateVoice();
            PushVolume();
            _device.SetPitch(_voice, _pitch);
            _device.SetLoop(_voice, _loop);
        }
        return _device!;
    }

    private void PushVolume()
    {
        if (!_voice.IsNone) _device!.SetVolume(_voice, _mute ? 0f : _volume);
    }

    internal override void InvokeEnableChanged(bool nowEnabled)
    {
        if (!nowEnabled) Stop();
        else if (playOnAwake) Play();
    }

    internal override void InvokeDestroy()
    {
        if (_voice.IsNone) return;
        _device!.DestroyVoice(_voice);
        _voice = AudioHandle.None;
    }
}
