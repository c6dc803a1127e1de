namespace SpectraCam.Engine.Services;

/// <summary>
/// Plays video files for the app to show (the gallery): muted, looping, decoded off the frame loop at the file's own
/// rate. The desktop's decodes through an ffmpeg child; tests use <c>FakeVideoPlayer</c>. Main thread.
/// </summary>
public interface IVideoPlayer
{
    /// <summary>
    /// Starts playing <paramref name="path"/>, its frames scaled to at most <paramref name="maxSide"/> pixels on the
    /// long side. <see cref="IOException"/> or <see cref="InvalidDataException"/> say why it cannot be played.
    /// </summary>
    IVideoPlayback Play(string path, int maxSide);

    /// <summary>
    /// The video's first frame (RGBA rows, top row first) at most <paramref name="maxSide"/> on its long side, for a
    /// thumbnail. Any thread; <see cref="IOException"/> or <see cref="InvalidDataException"/> when it cannot be read.
    /// </summary>
    (byte[] Rgba, int Width, int Height) FirstFrame(string path, int maxSide);
}

/// <summary>A video playing: its frame size and length, and its newest frame for the taking. Dispose to stop.</summary>
public interface IVideoPlayback : IDisposable
{
    int Width { get; }
    int Height { get; }
    TimeSpan Duration { get; }

    /// <summary>Copies the newest frame (RGBA rows, top row first) into <paramref name="rgba"/> when one came since the last call.</summary>
    bool TryTakeFrame(Span<byte> rgba);

    /// <summary>Why playing stopped (the file damaged, the decoder gone), or none while it plays.</summary>
    string? Failure { get; }
}
