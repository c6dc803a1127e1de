namespace SpectraCam.Engine.Services;

/// <summary>
/// A video player for tests: a file plays as frames whose first byte counts up, one each time a frame is taken, of
/// a fixed size and length; a file whose name it was told to refuse cannot be played.
/// </summary>
public sealed class FakeVideoPlayer : IVideoPlayer
{
    public int Width { get; set; } = 32;
    public int Height { get; set; } = 18;
    public TimeSpan Duration { get; set; } = TimeSpan.FromSeconds(4.2);

    /// <summary>Files that cannot be played (damaged, say).</summary>
    public HashSet<string> Refused { get; } = new();

    /// <summary>Every playback started, oldest first.</summary>
    public List<FakeVideoPlayback> Started { get; } = new();

    /// <summary>A first frame of the player's size, grey, with the file's name's length in its first byte.</summary>
    public (byte[] Rgba, int Width, int Height) FirstFrame(string path, int maxSide)
    {
        if (Refused.Contains(Path.GetFileName(path))) throw new InvalidDataException("not a video");
        var rgba = Enumerable.Repeat((byte)128, Width * Height * 4).ToArray();
        rgba[0] = (byte)Path.GetFileName(path).Length;
        return (rgba, Width, Height);
    }

    public IVideoPlayback Play(string path, int maxSide)
    {
        if (Refused.Contains(Path.GetFileName(path))) throw new InvalidDataException("not a video");
        var playback = new FakeVideoPlayback(path, Width, Height, Duration);
        Started.Add(playback);
        return playback;
    }
}

public sealed class FakeVideoPlayback(string path, int width, int height, TimeSpan duration) : IVideoPlayback
{
    private byte _next;

    public string Path { get; } = path;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public TimeSpan Duration { get; } = duration;
    public string? Failure { get; set; }
    public bool Disposed { get; private set; }

    public bool TryTakeFrame(Span<byte> rgba)
    {
        if (Disposed) return false;
        rgba.Clear();
        rgba[0] = ++_next;
        return true;
    }

    public void Dispose() => Disposed = true;
}
