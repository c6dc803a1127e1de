namespace SpectraCam.Engine.Devices;

/// <summary>A camera the device offers: its name and which way it faces.</summary>
public readonly record struct CameraDeviceInfo(string Name, bool IsFrontFacing);

/// <summary>The host's cameras. The desktop host has real webcams and synthetic cameras; tests script a fake.</summary>
public interface ICameraBackend
{
    /// <summary>The cameras present now, in the host's order.</summary>
    IReadOnlyList<CameraDeviceInfo> Devices { get; }

    /// <summary>Opens a stream on the named camera; an empty name means the default camera. The stream starts stopped.</summary>
    ICameraStream Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps);

    /// <summary>The frame sizes the named camera offers, smallest first; none when it does not say (or has one).</summary>
    IReadOnlyList<(int Width, int Height)> SizesOf(string deviceName) => [];
}

/// <summary>
/// One camera's picture. Frames may arrive on another thread; the main thread takes the newest complete one,
/// never a torn frame, without allocating per frame.
/// </summary>
public interface ICameraStream : IDisposable
{
    string DeviceName { get; }
    bool IsPlaying { get; }

    /// <summary>Size of the frames in pixels; 16x16 until the first frame has arrived.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Clockwise rotation in whole degrees that turns the picture upright.</summary>
    int RotationAngle { get; }

    /// <summary>True when the picture arrives upside down (rows bottom first) and must be flipped vertically.</summary>
    bool VerticallyMirrored { get; }

    /// <summary>Set when the camera failed to open or stopped delivering; the stream then stops playing.</summary>
    string? Error { get; }

    /// <summary>The camera could not be opened because another program holds it (meaningful with <see cref="Error"/>).</summary>
    bool IsBusy => false;

    void Play();
    void Stop();

    /// <summary>
    /// The newest complete frame that arrived since the last call, as RGBA32 rows, top row first, Width*Height*4
    /// bytes. Valid until the next call. Main thread only.
    /// </summary>
    bool TryGetNewFrame(out ReadOnlySpan<byte> rgba);

    /// <summary>
    /// The newest complete frame as the camera delivered it, in <paramref name="format"/>'s layout
    /// (<see cref="CameraFrameFormats.ByteCount"/> bytes), so a YUV frame reaches the graphics device without being
    /// converted on the processor. A stream that has only RGBA hands that over. Valid until the next call of either
    /// take. Main thread only.
    /// </summary>
    bool TryGetNewRawFrame(out ReadOnlySpan<byte> pixels, out CameraFrameFormat format)
    {
        format = CameraFrameFormat.Rgba;
        return TryGetNewFrame(out pixels);
    }
}
