namespace SpectraCam.Engine.Devices;

/// <summary>
/// YUYV and NV12 frames turned into RGBA on the processor: BT.601 in the limited range, each pixel with the chroma
/// of its pair (YUYV) or 2x2 block (NV12). The graphics device does the same in a shader where it can (the webcam
/// texture's planes); this is the way where it cannot, and the reference the shader is held to.
/// </summary>
public static class YuvConversion
{
    /// <summary>Writes <paramref name="source"/>, a frame of <paramref name="format"/>, into <paramref name="rgba"/> (Width*Height*4 bytes).</summary>
    public static void ToRgba(CameraFrameFormat format, ReadOnlySpan<byte> source, int width, int height, Span<byte> rgba)
    {
        int expected = CameraFrameFormats.ByteCount(format, width, height);
        if (expected == 0 || source.Length < expected)
            throw new ArgumentException($"a {width}x{height} {format} frame needs {expected} bytes, not {source.Length}", nameof(source));
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"a {width}x{height} picture needs {width * height * 4} bytes of RGBA, not {rgba.Length}", nameof(rgba));
        switch (format)
        {
            case CameraFrameFormat.Rgba:
                source[..expected].CopyTo(rgba);
                break;
            case CameraFrameFormat.Yuyv:
                for (int y = 0; y < height; y++)
                {
                    var row = source.Slice(y * width * 2, width * 2);
                    var to = rgba.Slice(y * width * 4, width * 4);
                    for (int x = 0; x < width; x += 2)
                    {
                        int i = x * 2;
                        int u = row[i + 1], v = row[i + 3];
                        Pixel(row[i], u, v, to.Slice(x * 4, 4));
                        Pixel(row[i + 2], u, v, to.Slice(x * 4 + 4, 4));
                    }
                }
                break;
            case CameraFrameFormat.Nv12:
                var chroma = source[(width * height)..];
                for (int y = 0; y < height; y++)
                {
                    var luma = source.Slice(y * width, width);
                    var pairs = chroma.Slice(y / 2 * width, width);
                    var to = rgba.Slice(y * width * 4, width * 4);
                    for (int x = 0; x < width; x++)
                        Pixel(luma[x], pairs[x & ~1], pairs[x | 1], to.Slice(x * 4, 4));
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(format), format, "not a camera frame layout");
        }
    }

    // The usual fixed-point form of the BT.601 limited-range matrix (8 fractional bits).
    private static void Pixel(int luma, int u, int v, Span<byte> to)
    {
        int c = 298 * (luma - 16) + 128, d = u - 128, e = v - 128;
        to[0] = Clamp((c + 409 * e) >> 8);
        to[1] = Clamp((c - 100 * d - 208 * e) >> 8);
        to[2] = Clamp((c + 516 * d) >> 8);
        to[3] = 255;
    }

    private static byte Clamp(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
}
