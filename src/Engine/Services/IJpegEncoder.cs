namespace SpectraCam.Engine.Services;

/// <summary>
/// The device's JPEG encoder, for photos. The desktop's is the system's TurboJPEG library (a 720p picture in a few
/// milliseconds), falling back to <see cref="ManagedJpegEncoder"/> where that library is missing. Any thread; a
/// call may run beside another.
/// </summary>
public interface IJpegEncoder
{
    /// <summary>The encoder's name, for the log.</summary>
    string Name { get; }

    /// <summary>
    /// Pixels (8-bit RGBA rows, top row first; alpha ignored) as a baseline JPEG file of the quality (1-100).
    /// </summary>
    byte[] Encode(byte[] rgba, int width, int height, int quality);
}
