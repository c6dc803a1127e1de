namespace SpectraCam.Engine.Audio;

/// <summary>
/// A sound asset: interleaved 16-bit samples with a channel count and a sample rate. Loaded by name from the
/// app's audio folder, or made in code. The samples reach the audio device on the first play.
/// </summary>
public sealed class AudioClip : Object
{
    private readonly short[] _samples;
    private IAudioDevice? _device;
    private AudioHandle _handle;

    private AudioClip(string name, short[] samples, int channels, int frequency)
    {
        this.name = name;
        _samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples.Length / channels;
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }
    public int channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>Seconds, at pitch 1.</summary>
    public float length => (float)samples / frequency;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, for code that makes its own sounds (and for tests).</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name ?? "", new short[lengthSamples * channels], channels, frequency);
    }

    // ---- Loading by name ----

    private static readonly Dictionary<string, AudioClip?> Cache = new(StringComparer.Ordinal);
    private static EngineRuntime? _cacheOwner;

    /// <summary>
    /// The clip of the asset <c>audio/name.wav</c>, read once per engine start and shared by every caller. A missing or unreadable
    /// file gives one error log and null.
    /// </summary>
    public static AudioClip? Load(string name)
    {
        var runtime = EngineRuntime.CurrentOrNull;
        if (!ReferenceEquals(runtime, _cacheOwner))
        {
            Cache.Clear();
            _cacheOwner = runtime;
        }
        name ??= "";
        var key = name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
        if (Cache.TryGetValue(key, out var cached) && (cached == null || cached.IsAlive())) return cached;
        var clip = ReadFile(key);
        Cache[key] = clip;
        return clip;
    }

    private static AudioClip? ReadFile(string name)
    {
        var file = "audio/" + name + ".wav";
        if (!AssetNames.IsValid(file))
        {
            Debug.LogError($"Audio: '{name}' is not a clip name (letters, digits, '_', '-', '.', and '/' between folders)");
            return null;
        }
        var assets = AssetStore.Current;
        var path = assets.Locate(file);
        byte[] bytes;
        try { bytes = assets.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Audio: the clip '{name}' could not be read from {path} ({e.GetType().Name}); it stays silent");
            return null;
        }
        var pcm = WavFile.Read(bytes, out var error);
        if (pcm == null)
        {
            Debug.LogError($"Audio: the clip '{name}' in {path} is unusable ({error}); it stays silent");
            return null;
        }
        return new AudioClip(Path.GetFileName(name), pcm.Value.Samples, pcm.Value.Channels, pcm.Value.SampleRate);
    }

    // ---- Device side ----

    /// <summary>The clip's data on <paramref name="device"/>, loaded there on first use.</summary>
    internal AudioHandle HandleOn(IAudioDevice device)
    {
        if (destroyed) return AudioHandle.None;
        if (!ReferenceEquals(device, _device) || _handle.IsNone)
        {
            _device = device;
            _handle = device.LoadClip(name, _samples, channels, frequency);
        }
        return _handle;
    }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        destroyed = true;
        if (_device != null && !_handle.IsNone) _device.UnloadClip(_handle);
        _handle = AudioHandle.None;
        _device = null;
    }
}
