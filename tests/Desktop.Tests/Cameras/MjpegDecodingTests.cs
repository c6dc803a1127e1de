using SpectraCam.Desktop.Cameras.Jpeg;
using SpectraCam.Desktop.Cameras.Webcams;
using SpectraCam.Desktop.Cameras;
using StbImageWriteSharp;

namespace SpectraCam.Desktop.Tests.Cameras;

/// <summary>
/// MJPEG frames as a webcam sends them, made here from a known picture with a JPEG writer, through both decoders,
/// and through the feed that drops bad frames and notices a camera that keeps sending them.
/// </summary>
public sealed class MjpegDecodingTests
{
    private const int W = 96, H = 64;

    /// <summary>Colour bands across, brightness down, and a sharp white square: a picture a decoder can get wrong.</summary>
    private static readonly byte[] Picture = MakePicture();

    private static byte[] MakePicture()
    {
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            int i = (y * W + x) * 4;
            bool square = x is >= 60 and < 80 && y is >= 10 and < 30;
            // Gives 0 to 3 over the 96 columns; bands 2 and 3 are both blue, so blue covers the
            // right half.
            int band = x / 24;
            // Runs from 60 at the top to 60 + 63 * 3 = 249 at the bottom. A picture taller than 66
            // rows would overflow the byte and wrap to dark.
            byte level = (byte)(60 + y * 3);
            rgba[i] = square ? (byte)255 : band == 0 ? level : (byte)20;
            rgba[i + 1] = square ? (byte)255 : band == 1 ? level : (byte)20;
            rgba[i + 2] = square ? (byte)255 : band >= 2 ? level : (byte)20;
            rgba[i + 3] = 255;
        }

        return rgba;
    }

    private static byte[] Jpeg(byte[] rgba, int width = W, int height = H)
    {
        using var output = new MemoryStream();
        // JPEG stores no alpha, so the 255 expected after decoding has to come from the decoder.
        new ImageWriter().WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output, 90);
        return output.ToArray();
    }

    public static TheoryData<string> Decoders => new() { "TurboJPEG", "managed" };

    private static JpegDecoder Make(string name)
    {
        if (name == "managed") return new ManagedJpegDecoder();
        // A missing native library fails the test with its reason instead of skipping it, so the
        // native decoder cannot go untested unnoticed.
        Assert.True(TurboJpegDecoder.TryCreate(out var native, out string? failure), $"TurboJPEG: {failure} (test.sh installs libturbojpeg0)");
        return native!;
    }

    /// <summary>
    /// Averages over all four channels, so an error of 4 in each colour with equal alpha gives 3.
    /// The second span must be at least as long as the first, and an empty first span gives NaN,
    /// which fails any "less than" check.
    /// </summary>
    private static double MeanDifference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / a.Length;
    }

    [Theory]
    [MemberData(nameof(Decoders))]
    public void Each_decoder_gives_back_the_known_picture(string name)
    {
        using var decoder = Make(name);
        var frames = new FrameExchange();
        Assert.True(decoder.TryDecode(Jpeg(Picture), frames, out string? error), error);

        Assert.True(frames.TryTake(out var rgba, out int width, out int height));
        Assert.Equal((W, H), (width, height));
        // JPEG is lossy, so the picture is compared by average and not byte for byte; swapped
        // channels or flipped rows would go far beyond 4.
        Assert.True(MeanDifference(rgba, Picture) < 4, $"mean difference {MeanDifference(rgba, Picture):0.0}");
        Assert.Equal(255, rgba[^1]); // opaque
        // A zero-padded frame, as some webcams send them, is whole too.
        Assert.True(decoder.TryDecode([.. Jpeg(Picture), 0, 0, 0, 0], frames, out error), error);
    }

    /// <summary>The frame as many webcams send it: without its Huffman tables, which then are the standard ones.</summary>
    private static byte[] WithoutHuffmanTables(byte[] jpeg)
    {
        // Starts with the two-byte start marker, which has no length field, so the walk over the
        // segments begins at offset 2.
        var kept = new List<byte> { 0xFF, 0xD8 };
        int at = 2;
        // Stops at the start-of-scan marker, 0xDA. The compressed data after it is not a chain of
        // segments and is copied whole below.
        while (jpeg[at + 1] != 0xDA)
        {
            // The stored length is big-endian and counts its own two bytes but not the marker,
            // hence the extra 2: bytes 00 43 mean 67, so the segment takes 69 bytes. The step to
            // the next segment needs this even when the segment is left out.
            int length = 2 + ((jpeg[at + 2] << 8) | jpeg[at + 3]);
            if (jpeg[at + 1] != 0xC4) kept.AddRange(jpeg[at..(at + length)]);
            at += length;
        }

        kept.AddRange(jpeg[at..]);
        return [.. kept];
    }

    [Theory]
    [MemberData(nameof(Decoders))]
    public void A_frame_without_huffman_tables_decodes_with_the_standard_ones(string name)
    {
        using var decoder = Make(name);
        var frames = new FrameExchange();
        // This holds only while the JPEG writer encodes with the standard tables; with tables of
        // its own, the stripped frame could not be read back.
        var bare = WithoutHuffmanTables(Jpeg(Picture));
        Assert.True(decoder.TryDecode(bare, frames, out string? error), error);
        Assert.True(frames.TryTake(out var rgba, out _, out _));
        Assert.True(MeanDifference(rgba, Picture) < 4, $"mean difference {MeanDifference(rgba, Picture):0.0}");
    }

    public static TheoryData<string, string> BadFrames()
    {
        var data = new TheoryData<string, string>();
        foreach (var decoder in new[] { "TurboJPEG", "managed" })
        foreach (var damage in new[] { "cut short", "header damaged", "not a JPEG", "empty" })
            data.Add(decoder, damage);
        return data;
    }

    private static byte[] Damage(byte[] jpeg, string damage)
    {
        switch (damage)
        {
            case "cut short":
                return jpeg[..(jpeg.Length * 2 / 3)];
            case "header damaged":
                // Works on a copy, so the caller's array keeps its good header.
                var broken = (byte[])jpeg.Clone();
                int sof = broken.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 }); // the frame header: size and components
                // Keeps the marker and zeroes the ten bytes after it: length (2), precision (1),
                // height (2), width (2), component count (1) and the start of the first component
                // (2).
                Array.Fill(broken, (byte)0x00, sof + 2, 10);
                return broken;
            case "not a JPEG":
                // Begins with 0, 7, 14, so it lacks the FF D8 that opens a JPEG.
                return Enumerable.Range(0, 500).Select(i => (byte)(i * 7)).ToArray();
            default:
                return [];
        }
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_bad_frame_is_dropped_and_the_previous_picture_stays(string name, string damage)
    {
        using var decoder = Make(name);
        var frames = new FrameExchange();
        // The bad frames are made from another picture, so if any part of one reached the buffer
        // being shown, the comparison at the end would see it.
        var black = new byte[W * H * 4];
        Assert.True(decoder.TryDecode(Jpeg(Picture), frames, out _));
        Assert.True(frames.TryTake(out var shown, out _, out _));
        // The taken span looks into the exchange's buffer, so a copy is needed to notice later
        // changes to it.
        var before = shown.ToArray();

        Assert.False(decoder.TryDecode(Damage(Jpeg(black), damage), frames, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.False(frames.TryTake(out _, out _, out _)); // nothing new: the picture on screen is still the good one
        Assert.Equal(before, shown.ToArray());
    }

    [Fact]
    public void The_feed_reports_a_run_of_bad_frames_once_and_a_camera_that_only_sends_bad_ones_stalls_after_two_seconds()
    {
        var reports = new List<string>();
        // The managed decoder is passed in, so the expected "cut short" text does not depend on
        // which decoder the machine offers.
        using var feed = new WebcamFeed(new FrameExchange(), FrameEncoding.Mjpeg, reports.Add, new ManagedJpegDecoder());
        var good = Jpeg(Picture);
        var bad = good[..100];
        feed.Started(0);
        Assert.False(feed.IsStalled(WebcamFeed.FIRST_FRAME_MS)); // the first frame may take a while
        Assert.True(feed.Accept(good, 1000));

        // Twenty bad frames in a row must be refused one by one but lead to a single report.
        for (long t = 1100; t <= 3000; t += 100) Assert.False(feed.Accept(bad, t));
        Assert.Single(reports);
        Assert.Contains("cut short", reports[0]);
        // The time counts from the last good frame, at 1000, although bad ones kept arriving until
        // 3000. The limit itself is still allowed; one millisecond more is a stall.
        Assert.False(feed.IsStalled(1000 + WebcamFeed.STALL_MS));
        Assert.True(feed.IsStalled(1001 + WebcamFeed.STALL_MS));

        Assert.True(feed.Accept(good, 3100)); // it recovers, and the next bad run is reported again
        Assert.False(feed.IsStalled(3200));
        // The good frame at 3100 ended the first run, so this one bad frame starts a new run and
        // is reported at once.
        feed.Accept(bad, 3300);
        Assert.Equal(2, reports.Count);
    }

    [Fact]
    public void A_camera_that_never_sends_a_frame_stalls_after_the_first_frame_allowance_and_a_stopped_one_never()
    {
        using var feed = new WebcamFeed(new FrameExchange(), FrameEncoding.Raw, _ => { });
        Assert.False(feed.IsStalled(1_000_000)); // not started
        feed.Started(10);
        // Started at 10, so 10 plus the allowance is the last moment that is still in time and 11
        // plus it is too late.
        Assert.True(feed.IsStalled(11 + WebcamFeed.FIRST_FRAME_MS));
        feed.Stopped();
        Assert.False(feed.IsStalled(1_000_000));
    }

    [Fact]
    public void The_decoder_a_camera_uses_is_the_native_one_where_its_library_is_installed_and_the_log_names_it()
    {
        using var decoder = JpegDecoder.CreateBest(out string? whyNotNative);
        Assert.Null(whyNotNative);
        Assert.Equal("TurboJPEG", decoder.Name);

        // No decoder is passed, so the MJPEG feed picks its own, while the raw feed needs none and
        // leaves the note empty.
        using var mjpeg = new WebcamFeed(new FrameExchange(), FrameEncoding.Mjpeg, _ => { });
        using var raw = new WebcamFeed(new FrameExchange(), FrameEncoding.Raw, _ => { });
        Assert.Equal((", decoded by TurboJPEG", ""), (mjpeg.DecoderNote, raw.DecoderNote)); // in the camera's start line
    }
}
