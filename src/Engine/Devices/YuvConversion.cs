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

    /// <summary>
    /// The reverse: an RGBA picture made into a webcam's raw frame of <paramref name="format"/> (a YUV layout), BT.601
    /// in the limited range, each pair's (YUYV) or 2x2 block's (NV12) chroma averaged. For pictures that stand in for a
    /// webcam's frames (the benchmark's YUYV camera, the tests), not for the frame path.
    /// </summary>
    public static byte[] FromRgba(ReadOnlySpan<byte> rgba, int width, int height, CameraFrameFormat format)
    {
        if (format == CameraFrameFormat.Rgba) throw new ArgumentException("not a YUV layout", nameof(format));
        int bytes = CameraFrameFormats.ByteCount(format, width, height);
        if (bytes == 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"a {width}x{height} picture cannot be made into a {format} frame", nameof(rgba));
        var frame = new byte[bytes];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                byte luma = Luma(rgba, (y * width + x) * 4);
                if (format == CameraFrameFormat.Yuyv) frame[(y * width + x) * 2] = luma;
                else frame[y * width + x] = luma;
            }
        int rowsPerChroma = format == CameraFrameFormat.Yuyv ? 1 : 2;
        for (int y = 0; y < height; y += rowsPerChroma)
            for (int x = 0; x < width; x += 2)
            {
                double u = 0, v = 0;
                int n = 0;
                for (int dy = 0; dy < rowsPerChroma; dy++)
                    for (int dx = 0; dx < 2; dx++, n++)
                    {
                        var (cu, cv) = Chroma(rgba, ((y + dy) * width + x + dx) * 4);
                        u += cu;
                        v += cv;
                    }
                byte bu = (byte)Math.Clamp(Math.Round(u / n), 16, 240), bv = (byte)Math.Clamp(Math.Round(v / n), 16, 240);
                int at = format == CameraFrameFormat.Yuyv ? (y * width + x) * 2 + 1 : width * height + y / 2 * width + x;
                frame[at] = bu;
                frame[at + (format == CameraFrameFormat.Yuyv ? 2 : 1)] = bv;
            }
        return frame;
    }

    private static byte Luma(ReadOnlySpan<byte> p, int i) =>
        (byte)Math.Clamp(Math.Round(16 + (65.481 * p[i] + 128.553 * p[i + 1] + 24.966 * p[i + 2]) / 255), 16, 235);

    private static (double U, double V) Chroma(ReadOnlySpan<byte> p, int i) =>
        (128 + (-37.797 * p[i] - 74.203 * p[i + 1] + 112.0 * p[i + 2]) / 255,
         128 + (112.0 * p[i] - 93.786 * p[i + 1] - 18.214 * p[i + 2]) / 255);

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
