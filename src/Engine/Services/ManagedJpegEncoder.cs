using StbImageWriteSharp;

namespace SpectraCam.Engine.Services;

/// <summary>
/// A JPEG encoder in managed code (StbImageWriteSharp): about ten times slower than the system's library, so only
/// where that is missing, and in tests.
/// </summary>
public sealed class ManagedJpegEncoder : IJpegEncoder
{
    public string Name => "managed";

    public byte[] Encode(byte[] rgba, int width, int height, int quality)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"{width}x{height} pixels need {Math.Max(0, width * height * 4)} bytes, got {rgba.Length}", nameof(rgba));
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }
}
