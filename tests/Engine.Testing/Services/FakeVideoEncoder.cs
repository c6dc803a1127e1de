namespace SpectraCam.Engine.Services;

/// <summary>
/// A video encoder for tests: it keeps every frame handed in, with its repeat count, instead of writing a file.
/// </summary>
public sealed class FakeVideoEncoder : IVideoEncoder
{
    private readonly List<FakeVideoRecording> _recordings = new();

    public bool IsAvailable { get; set; } = true;

    /// <summary>Set to start recordings asked for sound without it, for this reason (no microphone here).</summary>
    public string? SoundMissing { get; set; }

    /// <summary>Every recording started, oldest first.</summary>
    public IReadOnlyList<FakeVideoRecording> Recordings => _recordings;

    /// <summary>The pictures of every GIF asked for, in order.</summary>
    public List<IReadOnlyList<string>> Gifs { get; } = new();

    /// <summary>A GIF's bytes: its header, then one byte a picture.</summary>
    public byte[] MakeGif(IReadOnlyList<string> pictures, double frameSeconds, int maxWidth)
    {
        if (!IsAvailable) throw new IOException("No video encoder here");
        Gifs.Add(pictures.ToList());
        return [.. "GIF89a"u8, .. Enumerable.Repeat((byte)1, pictures.Count)];
    }

    public IVideoRecording Start(string path, VideoFormat format)
    {
        if (!IsAvailable) throw new IOException("No video encoder here");
        var recording = new FakeVideoRecording(path, format) { SoundMissing = format.Sound ? SoundMissing : null };
        _recordings.Add(recording);
        return recording;
    }
}

public sealed class FakeVideoRecording(string path, VideoFormat format) : IVideoRecording
{
    private readonly byte[] _buffer = new byte[format.FrameBytes];
    private readonly List<(byte[] Pixels, int Count)> _frames = new();

    public string Path { get; } = path;
    public VideoFormat Format { get; } = format;

    /// <summary>The frames handed in, each a copy with its repeat count, in order.</summary>
    public IReadOnlyList<(byte[] Pixels, int Count)> Frames => _frames;

    /// <summary>The frames the file would have: the repeat counts summed.</summary>
    public long FrameCount => _frames.Sum(f => (long)f.Count);

    public bool Finished { get; private set; }

    /// <summary>Set to make the recording fail as an encoder that stopped would.</summary>
    public string? Failure { get; set; }

    public string? SoundMissing { get; init; }

    /// <summary>When false, every buffer is "still being encoded": <see cref="RentFrame"/> gives none.</summary>
    public bool HasFreeBuffer { get; set; } = true;

    public byte[]? RentFrame() => HasFreeBuffer && !Finished ? _buffer : null;

    public void Submit(byte[] frame, int count)
    {
        if (Finished) throw new InvalidOperationException("The recording has ended");
        if (count > 0) _frames.Add((frame.ToArray(), count));
    }

    public Task<VideoResult> Finish()
    {
        Finished = true;
        return Task.FromResult(new VideoResult(FrameCount > 0 ? Path : null, FrameCount, Failure));
    }
}
