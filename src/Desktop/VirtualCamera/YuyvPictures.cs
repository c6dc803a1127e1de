namespace SpectraCam.Desktop.VirtualCamera;

/// <summary>
/// RGBA pictures turned into YUYV (4:2:2, Y0 U Y1 V for each pair of pixels), the format every webcam consumer
/// takes and loopback devices expect. BT.601 with limited range (luma 16-235, chroma 16-240), as webcams send; the
/// chroma of a pair is that of the pair's mean colour. Optionally flipped left to right on the way.
/// </summary>
public static class YuyvPictures
{
    /// <summary>The bytes of a YUYV picture of the size: two a pixel.</summary>
    public static int ByteCount(int width, int height) => width * height * 2;

    /// <summary>
    /// Writes the YUYV form of <paramref name="rgba"/> (rows top first, <paramref name="width"/> even) into
    /// <paramref name="yuyv"/>; with <paramref name="mirror"/> each row runs right to left.
    /// </summary>
    public static void FromRgba(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> yuyv, bool mirror)
    {
        if (width <= 0 || height <= 0 || width % 2 != 0) throw new ArgumentException($"A YUYV picture needs an even width, not {width}x{height}");
        if (rgba.Length < width * height * 4) throw new ArgumentException($"A {width}x{height} picture needs {width * height * 4} RGBA bytes, got {rgba.Length}", nameof(rgba));
        if (yuyv.Length < ByteCount(width, height)) throw new ArgumentException($"A {width}x{height} YUYV picture needs {ByteCount(width, height)} bytes, got {yuyv.Length}", nameof(yuyv));
        int rowIn = width * 4, rowOut = width * 2;
        for (int y = 0; y < height; y++)
        {
            var src = rgba.Slice(y * rowIn, rowIn);
            var dst = yuyv.Slice(y * rowOut, rowOut);
            for (int x = 0, o = 0; x < width; x += 2, o += 4)
            {
                // Mirrored: the output's pair x, x+1 are the input's pixels width-1-x and width-2-x.
                int a = mirror ? (width - 1 - x) * 4 : x * 4;
                int b = mirror ? a - 4 : a + 4;
                int r0 = src[a], g0 = src[a + 1], b0 = src[a + 2];
                int r1 = src[b], g1 = src[b + 1], b1 = src[b + 2];
                dst[o] = Luma(r0, g0, b0);
                dst[o + 2] = Luma(r1, g1, b1);
                int r = r0 + r1, g = g0 + g1, bl = b0 + b1; // twice the mean
                dst[o + 1] = (byte)(128 + ((-38 * r - 74 * g + 112 * bl + 256) >> 9));
                dst[o + 3] = (byte)(128 + ((112 * r - 94 * g - 18 * bl + 256) >> 9));
            }
        }
    }

    private static byte Luma(int r, int g, int b) => (byte)(16 + ((66 * r + 129 * g + 25 * b + 128) >> 8));
}
