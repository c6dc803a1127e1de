namespace SpectraCam.Engine.Services;

/// <summary>
/// A video's picture size (both even) and frame rate, and whether it records the microphone's sound (the default
/// input of the device), in step with the picture.
/// </summary>
public readonly record struct VideoFormat(int Width, int Height, int FramesPerSecond, bool Sound = false)
{
    /// <summary>The bytes of one frame: RGBA rows.</summary>
    public int FrameBytes => Width * Height * 4;
}

/// <summary>
/// The device's video encoder: frames in, a file out. The desktop one pipes the frames to an encoder program from a
/// worker thread; tests use <c>FakeVideoEncoder</c>. Main thread, unless a member says otherwise.
/// </summary>
public interface IVideoEncoder
{
    /// <summary>Whether videos can be recorded here now (on the desktop: the encoder program is installed).</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// Starts a recording into a new file at <paramref name="path"/>, made here and never over an existing entry.
    /// Throws <see cref="IOException"/> with the reason when the file cannot be made or the encoder cannot start.
    /// </summary>
    IVideoRecording Start(string path, VideoFormat format);

    /// <summary>
    /// An animated GIF (looping for ever) of the pictures in order, each shown for <paramref name="frameSeconds"/>,
    /// at most <paramref name="maxWidth"/> pixels wide, as the file's bytes. Any thread (it takes a while: call it
    /// off the frame loop); <see cref="IOException"/> says why it could not be made.
    /// </summary>
    byte[] MakeGif(IReadOnlyList<string> pictures, double frameSeconds, int maxWidth);
}

/// <summary>
/// A recording in progress. Frames go in through a few pooled buffers: rent one, fill it, submit it; the encoder
/// gives it back when written, so a steady recording allocates nothing.
/// </summary>
public interface IVideoRecording
{
    string Path { get; }
    VideoFormat Format { get; }

    /// <summary>
    /// A free frame buffer of <see cref="VideoFormat.FrameBytes"/> to fill with RGBA rows, top row first; none when
    /// every buffer still waits to be encoded (the encoder is behind: hand in that frame later, repeated).
    /// </summary>
    byte[]? RentFrame();

    /// <summary>Hands a rented buffer to the encoder, to be written <paramref name="count"/> times in a row (0: given back).</summary>
    void Submit(byte[] frame, int count);

    /// <summary>Why the recording ended by itself (the encoder stopped, the disk is full), or none while it runs. Any thread.</summary>
    string? Failure { get; }

    /// <summary>
    /// Why a recording asked for sound records none (no sound server, no microphone), known when it starts; none
    /// when it records sound or was not asked to.
    /// </summary>
    string? SoundMissing { get; }

    /// <summary>
    /// Ends the recording: the frames handed in are written and the file completed in the background. The file stays
    /// playable up to where a failure stopped it; a recording that wrote nothing leaves no file.
    /// </summary>
    Task<VideoResult> Finish();
}

/// <summary>How a recording ended: its file (none when nothing was kept), the frames in it, and the failure if any.</summary>
public sealed record VideoResult(string? Path, long Frames, string? Failure);
