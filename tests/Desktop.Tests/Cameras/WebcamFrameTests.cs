using System.Buffers.Binary;
using FlashCap;
using SpectraCam.Desktop.Cameras.Webcams;
using SpectraCam.Desktop.Cameras;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Tests.Cameras;

public class WebcamFrameTests
{
    // Pixels of a 3x2 test picture, top row first, as (r, g, b).
    private static readonly (byte R, byte G, byte B)[] _picture =
    [
        (255, 0, 0), (0, 255, 0), (0, 0, 255),
        (10, 20, 30), (200, 100, 50), (255, 255, 255),
    ];

    // A device-independent bitmap as the capture library hands it over: file header, info header, padded rows.
    private static byte[] Bitmap(int bits, bool bottomUp, uint compression = 0)
    {
        const int width = 3, height = 2, offset = 14 + 40;
        // Rows are padded to a multiple of four bytes: at 24 bits, 3 pixels take 9 bytes and the
        // row takes 12. The width of 3 is what makes the padding appear; with a width of 4 a
        // converter that ignores it would still pass.
        int stride = bits == 24 ? (width * 3 + 3) & ~3 : width * 4;
        var data = new byte[offset + stride * height];
        data[0] = (byte)'B';
        data[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(10), offset);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(18), width);
        // The sign of the height gives the row order: positive means that the bottom row is stored
        // first, negative the top row.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(22), bottomUp ? height : -height);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(28), (ushort)bits);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(30), compression);
        for (int y = 0; y < height; y++)
        {
            // For a bottom-up bitmap the top picture row is stored last: with y = 0 it starts at
            // 54 + 1 * 12 = 66.
            int row = offset + (bottomUp ? height - 1 - y : y) * stride;
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = _picture[y * width + x];
                int at = row + x * (bits / 8);
                // Bitmaps store blue first, so the converter has to swap red and blue.
                data[at] = b;
                data[at + 1] = g;
                data[at + 2] = r;
                if (bits == 32)
                {
                    data[at + 3] = 0; // unused by cameras
                }
            }
        }

        return data;
    }

    [Theory]
    [InlineData(24, true)]
    [InlineData(24, false)]
    [InlineData(32, true)]
    [InlineData(32, false)]
    public void Captured_bitmap_becomes_opaque_rgba_top_row_first(int bits, bool bottomUp)
    {
        var exchange = new FrameExchange();
        Assert.True(CapturedFrameConverter.TryConvert(Bitmap(bits, bottomUp), exchange, out var error), error);

        Assert.True(exchange.TryTake(out var rgba, out int width, out int height));
        Assert.Equal((3, 2), (width, height));
        // Alpha is 255 throughout, although the 32-bit bitmaps carry 0 in their fourth byte;
        // copying that byte would make the picture transparent.
        var expected = _picture.SelectMany(p => new[] { p.R, p.G, p.B, (byte)255 }).ToArray();
        Assert.Equal(expected, rgba.ToArray());
    }

    [Fact]
    public void Unreadable_frames_publish_nothing_and_say_why()
    {
        var exchange = new FrameExchange();
        var jpeg = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }.Concat(new byte[200]).ToArray();
        var truncated = Bitmap(24, true)[..60];
        var paletted = Bitmap(24, true);
        BinaryPrimitives.WriteUInt16LittleEndian(paletted.AsSpan(28), 8);

        foreach (var frame in new[] { jpeg, truncated, paletted })
        {
            Assert.False(CapturedFrameConverter.TryConvert(frame, exchange, out var error));
            Assert.False(string.IsNullOrEmpty(error));
        }

        // Untranscoded YUV whose header promises more rows than the bytes hold, or a width YUYV cannot have.
        var shortYuyv = Bitmap(24, true);
        BinaryPrimitives.WriteInt32LittleEndian(shortYuyv.AsSpan(18), 4);
        BinaryPrimitives.WriteInt32LittleEndian(shortYuyv.AsSpan(22), 200);
        var oddYuyv = Bitmap(24, true).Concat(new byte[64]).ToArray(); // 3 pixels wide
        foreach (var (frame, layout) in new[] { (shortYuyv, CameraFrameFormat.Yuyv), (shortYuyv, CameraFrameFormat.Nv12), (oddYuyv, CameraFrameFormat.Yuyv) })
        {
            Assert.False(CapturedFrameConverter.TryPublishRaw(frame, layout, exchange, out var error));
            Assert.False(string.IsNullOrEmpty(error));
        }

        Assert.False(exchange.TryTake(out _, out _, out _));
    }

    private static VideoCharacteristics Format(PixelFormats format, int width, int height, int fps) =>
        new(format, width, height, fps);

    /// <summary>
    /// Each name gives the pixel format, the height in rows and the frame rate. The table below
    /// uses the same values as offers and as expected picks.
    /// </summary>
    private static readonly VideoCharacteristics
        Yuyv720At10 = Format(PixelFormats.YUYV, 1280, 720, 10),
        Yuyv720At30 = Format(PixelFormats.YUYV, 1280, 720, 30),
        Yuyv720At60 = Format(PixelFormats.YUYV, 1280, 720, 60),
        Yuyv480At30 = Format(PixelFormats.YUYV, 640, 480, 30),
        Yuyv1080At30 = Format(PixelFormats.YUYV, 1920, 1080, 30),
        Nv12720At30 = Format(PixelFormats.NV12, 1280, 720, 30),
        Mjpeg720At30 = Format(PixelFormats.JPEG, 1280, 720, 30),
        Mjpeg720At25 = Format(PixelFormats.JPEG, 1280, 720, 25),
        Mjpeg1080At30 = Format(PixelFormats.JPEG, 1920, 1080, 30),
        Mjpeg360At30 = Format(PixelFormats.JPEG, 640, 360, 30),
        Yuyv720At15 = Format(PixelFormats.YUYV, 1280, 720, 15),
        Png720At30 = Format(PixelFormats.PNG, 1280, 720, 30);

    /// <summary>
    /// Closest is not a plain difference in pixel count: from 640x480, 640x360 and 1920x1080, all
    /// at 30 fps, the largest must win, although 640x480 is only 614,400 pixels away from 1280x720
    /// and 1920x1080 is 1,152,000 away. Rate goes before size, as 480 rows at 30 fps beat 720 at
    /// 10. When no offer can be shown, the pick is null.
    /// </summary>
    public static TheoryData<VideoCharacteristics[], int, int, VideoCharacteristics?> Offers => new()
    {
        // offered formats, requested width and height (0: the usual 1280x720), the expected pick
        { [Yuyv480At30, Yuyv720At30, Yuyv1080At30], 0, 0, Yuyv720At30 },
        // The common webcam: 720p raw only at 10 fps, but as MJPEG at 30.
        { [Yuyv720At10, Yuyv480At30, Mjpeg720At30, Mjpeg1080At30], 0, 0, Mjpeg720At30 },
        { [Mjpeg720At30, Yuyv720At30], 0, 0, Yuyv720At30 },            // raw before MJPEG at the same size and rate
        { [Mjpeg720At30, Nv12720At30], 0, 0, Nv12720At30 },
        { [Yuyv720At60, Yuyv720At30], 0, 0, Yuyv720At30 },             // smooth is enough: no extra frames
        { [Yuyv720At10, Yuyv480At30], 0, 0, Yuyv480At30 },             // smooth before sharp
        { [Yuyv720At15, Mjpeg720At25], 0, 0, Mjpeg720At25 },           // nothing smooth: the fastest
        { [Yuyv480At30, Mjpeg360At30, Yuyv1080At30], 0, 0, Yuyv1080At30 },
        { [Yuyv480At30, Yuyv720At30, Mjpeg1080At30], 1920, 1080, Mjpeg1080At30 }, // a size asked for
        { [Yuyv480At30, Yuyv720At30], 1600, 900, Yuyv720At30 },        // not offered: the closest
        { [Png720At30], 0, 0, null },                                   // nothing the app can show
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Picks_the_offered_format_closest_to_720p_at_a_smooth_rate(VideoCharacteristics[] offered, int width, int height,
        VideoCharacteristics? expected) =>
        Assert.Equal(expected, WebcamFormats.Pick(offered, width, height));
}
