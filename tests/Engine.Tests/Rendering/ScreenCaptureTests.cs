/*
 * Checks that ReadPixels copies the right pixels from the screen or the active render texture, and
 * that EncodeToPNG writes them unchanged. The constructor gives the device a pixel source whose
 * colours spell out column, row and target, so a copied pixel tells where it came from. ReadPixels
 * counts rows from the bottom while the stored pixels start with the top row, and the expected
 * values follow from that flip. The PNG test reads the file back with a small decoder of its own,
 * so the encoder is not checked against itself.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Engine.Tests.Rendering;

public class ScreenCaptureTests : IDisposable
{
    /// <summary>
    /// Width and height differ, so swapped axes or a wrong row length would show in the results.
    /// </summary>
    private const int W = 6, H = 4;
    private readonly RenderHost _r = new(width: W, height: H);

    public ScreenCaptureTests()
    {
        // The screen's pixels, top row first: red = column, green = row from the top.
        _r.Device.PixelSource = (target, width, height) =>
        {
            // Four bytes a pixel. Blue carries the target's id, which is 0 for the screen, so a
            // read from the wrong target is visible as well.
            var pixels = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    new byte[] { (byte)x, (byte)y, (byte)target.Id, 255 }.CopyTo(pixels, (y * width + x) * 4);
            return pixels;
        };
    }

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Rows count from the top here, as they are stored. A row y given from the bottom, as
    /// ReadPixels takes it, is found at height - 1 - y.
    /// </summary>
    private static (byte r, byte g, byte b) At(Texture2D t, int x, int yFromTop)
    {
        var p = t.Pixels.Slice((yFromTop * t.width + x) * 4, 4);
        return (p[0], p[1], p[2]);
    }

    [Fact]
    public void ReadPixels_copies_the_whole_screen_into_a_texture_of_its_size()
    {
        var shot = new Texture2D(Screen.width, Screen.height, TextureFormat.RGBA32, true);
        shot.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
        shot.Apply();
        Assert.Equal((0, 0, 0), At(shot, 0, 0));
        Assert.Equal((5, 3, 0), At(shot, 5, 3));
    }

    [Fact]
    public void ReadPixels_takes_a_rectangle_from_the_bottom_left_and_places_it_by_its_bottom_left_corner()
    {
        var t = new Texture2D(4, 4);
        // Screen columns 1..2, rows 0..1 from the bottom (rows 3 and 2 from the top), put at x 2, y 1 from the bottom.
        t.ReadPixels(new Rect(1, 0, 2, 2), 2, 1);
        // The source is screen column 1, bottom row 0, which is 4 - 1 - 0 = 3 from the top. It
        // lands at x 2, y 1 from the bottom, which is 4 - 1 - 1 = 2 from the top.
        Assert.Equal((1, 3, 0), At(t, 2, 2)); // bottom-left of the rectangle
        Assert.Equal((2, 2, 0), At(t, 3, 1));
        Assert.Equal((0, 0, 0), At(t, 1, 1)); // outside: untouched
    }

    [Fact]
    public void ReadPixels_reads_the_active_render_texture_and_leaves_out_what_falls_outside()
    {
        var rt = new RenderTexture(3, 3);
        RenderTexture.active = rt;
        var t = new Texture2D(2, 2);
        // The rectangle runs past both the 3 by 3 source and the 2 by 2 texture. One pixel is
        // left, column 2 in the source's top row, and it lands in the top right corner of the
        // texture.
        t.ReadPixels(new Rect(2, 2, 5, 5), 1, 1);
        // Left active, the texture would go on standing in for the screen in later reads.
        RenderTexture.active = null;
        Assert.Equal((2, 0, (byte)rt.Handle.Id), At(t, 1, 0));
        Assert.Equal((0, 0, 0), At(t, 0, 0));
    }

    [Fact]
    public void EncodeToPNG_writes_the_pixels_top_row_first()
    {
        var t = new Texture2D(3, 2);
        // The 24 bytes run from 0 to 161 without wrapping, so they all differ and a swapped
        // channel, pixel or row cannot go unnoticed.
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = (byte)(i * 7);
        var png = t.EncodeToPNG();
        var (width, height, rgba) = DecodePng(png);
        Assert.Equal((3, 2), (width, height));
        Assert.Equal(t.Pixels.ToArray(), rgba);
    }

    /// <summary>Reads an 8-bit RGBA PNG without interlacing.</summary>
    private static (int Width, int Height, byte[] Rgba) DecodePng(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int width = 0, height = 0;
        var data = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, hence the
        // step of 12 + length. The checksum is passed over without being checked.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]); // bit depth
                Assert.Equal(6, body[9]); // RGBA
            }
            // The compressed stream may be split over several IDAT chunks, so their bodies are
            // joined before anything is unpacked.
            if (type == "IDAT") data.Write(body);
            at += 12 + length;
        }
        data.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * 4;
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each unpacked row starts with one byte naming its filter, so rows are stride + 1
            // bytes apart. At width 3 the stride is 12 and the second row's filter is at byte 13.
            int filter = bytes[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int value = bytes[y * (stride + 1) + 1 + x];
                // The neighbours are the same channel one pixel to the left (a), above (b) and
                // above left (c). They come from the bytes already decoded, so rows and columns
                // must be walked in this order; outside the picture they count as 0.
                int a = x >= 4 ? rgba[y * stride + x - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + x] : 0;
                int c = x >= 4 && y > 0 ? rgba[(y - 1) * stride + x - 4] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => Paeth(a, b, c),
                };
                // The cast keeps the low eight bits, as the format's sums are modulo 256: 200 +
                // 100 gives 44.
                rgba[y * stride + x] = (byte)(value + predicted);
            }
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, the distances are 10, 0 and 10, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
