/*
 * Checks the ffmpeg decoder on clips whose size, rate, length and colours are known, because
 * ffmpeg makes them on demand. The clips lie in one folder shared by the tests through the class
 * fixture, and TestClips.Make gives back a file that already exists, so a clip name must stand for
 * one set of arguments. A test opens a file, calls ReadFrame until it gives false, then reads
 * Failure to tell an ordinary end from a broken one. Pixels are read from Frame as four bytes
 * each, red first, rows from the top.
 */
using System.Diagnostics;
using SpectraCam.Desktop.Video;

namespace SpectraCam.Desktop.Tests.Video;

/// <summary>The ffmpeg decoder on clips made at test time: what it probes, the frames it gives, how it ends.</summary>
public sealed class FfmpegVideoDecoderTests(TestClips clips) : IClassFixture<TestClips>
{
    /// <summary>
    /// Two seconds at 30 frames a second, hence the 60 frames the tests count on; the sound left on
    /// by default is what the probe reports as aac.
    /// </summary>
    private string Clip() => clips.TestSource("clip.mp4", 320, 240, 30, 2);

    /// <summary>
    /// 64x32 at 10 frames a second for a second, red above blue, then the same stream tagged to be shown turned a
    /// quarter, so the decoded frame is 32x64 with the red half on one side.
    /// </summary>
    private string Halves(bool turned)
    {
        // Lossless (qp 0) with colour at full resolution, so red and blue do not bleed into each
        // other where they meet at row 16.
        var plain = clips.Make("halves.mp4", "-f", "lavfi", "-i",
            "color=red:s=64x16:r=10:d=1[a];color=blue:s=64x16:r=10:d=1[b];[a][b]vstack", "-c:v", "libx264", "-pix_fmt", "yuv444p", "-qp", "0");
        // The stream is copied, not encoded again: only the rotation tag differs, so a change in
        // the decoded frame comes from the tag.
        return turned ? clips.Make("halves-turned.mp4", "-i", plain, "-c", "copy", "-metadata:s:v:0", "rotate=90") : plain;
    }

    [Fact]
    public void TheProbeReadsSizeRateLengthFramesAndSound()
    {
        var info = VideoFileProbe.Read(Clip());
        Assert.Equal((320, 240, "30/1", 60L, 0, "aac", "h264", false),
            (info.Width, info.Height, info.FrameRateText, info.FrameCount, info.Rotation, info.AudioCodec, info.VideoCodec, info.IsStill));
        Assert.Equal(2.0, info.Duration.TotalSeconds, 2);

        var silent = VideoFileProbe.Read(clips.TestSource("silent.mp4", 64, 48, 25, 1, sound: false));
        Assert.False(silent.HasAudio);
        var picture = clips.Make("still.png", "-f", "lavfi", "-i", "testsrc2=size=40x30", "-frames:v", "1");
        var still = VideoFileProbe.Read(picture);
        Assert.Equal((40, 30, 1L, true), (still.Width, still.Height, still.FrameCount, still.IsStill));
    }

    [Fact]
    public void EveryFrameComesOnceAtTheFilesRateWithItsTimeAndTheChildEndsCleanly()
    {
        using var decoder = FfmpegVideoDecoder.Open(Clip());
        // Taken before the first read on purpose: ReadFrame must fill this same array each time,
        // so whoever wants to keep a frame has to copy it.
        var buffer = decoder.Frame;
        var firstFrame = (byte[])buffer.Clone();
        int frames = 0, changed = 0;
        while (decoder.ReadFrame())
        {
            Assert.Same(buffer, decoder.Frame);
            // Frame n is due at n/30 s, so frame 45 at 1500 ms; the count goes up only after this
            // check.
            Assert.Equal(TimeSpan.FromSeconds(frames / 30.0).TotalMilliseconds, decoder.FrameTime.TotalMilliseconds, 1);
            if (frames == 0) Array.Copy(buffer, firstFrame, buffer.Length);
            else if (!buffer.AsSpan().SequenceEqual(firstFrame)) changed++;
            frames++;
        }
        Assert.Equal(60, frames);
        // 59 frames are compared with the first, and at least 51 of them must differ.
        Assert.True(changed > 50, "testsrc2 moves: the frames should differ from the first");
        Assert.Null(decoder.Failure);
        Assert.False(decoder.ReadFrame());
        // Checked without waiting: the child has to be gone by the time ReadFrame has given false.
        Assert.True(HasEnded(decoder.ProcessId), "the child still runs after the last frame");
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no running process has the id, which here
    /// counts as ended.
    /// </summary>
    private static bool HasEnded(int id)
    {
        try
        {
            using var process = Process.GetProcessById(id);
            return process.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    [Theory]
    [InlineData(false, 64, 32)]
    [InlineData(true, 32, 64)]
    public void FramesComeTopRowFirstAndTurnedAsTheFileAsks(bool turned, int width, int height)
    {
        using var decoder = FfmpegVideoDecoder.Open(Halves(turned));
        Assert.Equal((width, height), (decoder.Width, decoder.Height));
        // The turn may be reported in either direction, so 90 and 270 both pass.
        Assert.Equal(turned, decoder.Info.Rotation is 90 or 270);
        Assert.True(decoder.ReadFrame());
        (int r, int g, int b) At(int x, int y)
        {
            // In a frame 64 wide, the pixel (32, 4) starts at byte (4 * 64 + 32) * 4 = 1152.
            int i = (y * decoder.Width + x) * 4;
            return (decoder.Frame[i], decoder.Frame[i + 1], decoder.Frame[i + 2]);
        }
        if (!turned)
        {
            Assert.True(At(32, 4).r > 200 && At(32, 4).b < 60, $"top should be red, is {At(32, 4)}");
            Assert.True(At(32, 28).b > 200 && At(32, 28).r < 60, $"bottom should be blue, is {At(32, 28)}");
        }
        else
        {
            // A quarter turn puts the top (red) on a side: the two sides differ and each is one colour.
            var (left, right) = (At(4, 32), At(28, 32));
            // Either side may be the red one, since the direction of the turn is left open here.
            Assert.True(left.r > 200 && right.b > 200 || left.b > 200 && right.r > 200, $"sides are {left} and {right}");
        }
    }

    /// <summary>A 64x32 JPEG, red above blue, with an Exif segment giving its orientation.</summary>
    private string OrientedPhoto(int orientation)
    {
        var plain = File.ReadAllBytes(clips.Make("halves.jpg", "-f", "lavfi", "-i",
            "color=red:s=64x16[a];color=blue:s=64x16[b];[a][b]vstack", "-frames:v", "1", "-q:v", "2"));
        // Exif: "Exif\0\0", a little-endian TIFF header, one IFD entry: Orientation (0x0112), SHORT, 1, the value.
        byte[] exif = [.. "Exif\0\0"u8, .. "II*\0"u8, 8, 0, 0, 0, 1, 0, 0x12, 0x01, 3, 0, 1, 0, 0, 0, (byte)orientation, 0, 0, 0, 0, 0, 0, 0];
        // An APP1 segment. Its length is big-endian and counts its own two bytes but not the
        // marker: 32 bytes of Exif give 34, written 0x00 0x22.
        byte[] segment = [0xFF, 0xE1, (byte)((exif.Length + 2) >> 8), (byte)(exif.Length + 2), .. exif];
        var path = clips.PathOf($"oriented-{orientation}.jpg");
        // A JPEG's first two bytes are its start marker, which has to stay in front, so the
        // segment goes right behind them.
        File.WriteAllBytes(path, [.. plain[..2], .. segment, .. plain[2..]]);
        return path;
    }

    /// <summary>
    /// The stored picture has red on top: 1 leaves it so, 3 turns it half round, 6 turns it
    /// clockwise (red to the right) and 8 the other way. The quarter turns swap width and height.
    /// </summary>
    [Theory]
    [InlineData(1, 64, 32, "top")]
    [InlineData(3, 64, 32, "bottom")]
    [InlineData(6, 32, 64, "right")]
    [InlineData(8, 32, 64, "left")]
    public void APhotoComesUprightAsItsExifOrientationAsks(int orientation, int width, int height, string redSide)
    {
        using var decoder = FfmpegVideoDecoder.Open(OrientedPhoto(orientation));
        Assert.Equal((width, height, orientation), (decoder.Width, decoder.Height, decoder.Info.Orientation));
        Assert.True(decoder.ReadFrame(), decoder.Failure);
        int Red(int x, int y) => decoder.Frame[(y * width + x) * 4];
        var (x, y) = redSide switch { "top" => (width / 2, 3), "bottom" => (width / 2, height - 4), "right" => (width - 4, height / 2), _ => (3, height / 2) };
        // The second point is the first mirrored through the centre, so it lies in the other half:
        // for "top" at 64x32, (32, 3) against (31, 28).
        Assert.True(Red(x, y) > 200 && Red(width - 1 - x, height - 1 - y) < 60, $"the red half should be at the {redSide}");
    }

    [Fact]
    public void ASizeAStartAndALoopAreTheDecodersWork()
    {
        using (var scaled = FfmpegVideoDecoder.Open(Clip(), new VideoDecodeOptions { Width = 160, Height = 90 }))
        {
            Assert.True(scaled.ReadFrame());
            Assert.Equal((160, 90, 160 * 90 * 4), (scaled.Width, scaled.Height, scaled.Frame.Length));
        }
        using (var late = FfmpegVideoDecoder.Open(Clip(), new VideoDecodeOptions { Start = TimeSpan.FromSeconds(1.5) }))
        {
            int frames = 0;
            while (late.ReadFrame()) frames++;
            // Half a second is left after the start, about 15 frames; two either way are allowed
            // for where the seek lands.
            Assert.InRange(frames, 13, 17);
        }
        using var looping = FfmpegVideoDecoder.Open(Clip(), new VideoDecodeOptions { Loop = true });
        // 150 frames are two and a half runs of the 60-frame clip, so the loop passes the end
        // twice.
        for (int i = 0; i < 150; i++) Assert.True(looping.ReadFrame(), $"the loop ended at frame {i}");
    }

    [Fact]
    public void DisposingMidwayEndsTheChild()
    {
        // A looping child does not run out of frames, so its exit below is the work of Dispose.
        var decoder = FfmpegVideoDecoder.Open(Clip(), new VideoDecodeOptions { Loop = true });
        Assert.True(decoder.ReadFrame());
        var child = Process.GetProcessById(decoder.ProcessId);
        decoder.Dispose();
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(5)), "the decoder's child still runs");
        Assert.Throws<ObjectDisposedException>(() => decoder.ReadFrame());
    }

    [Fact]
    public void AChildKilledMidwayIsAFailureNotAnEnd()
    {
        using var decoder = FfmpegVideoDecoder.Open(Clip(), new VideoDecodeOptions { Loop = true });
        Assert.True(decoder.ReadFrame());
        Process.GetProcessById(decoder.ProcessId).Kill();
        // Frames already on their way may still arrive after the kill, so Failure is read only
        // once ReadFrame gives false.
        while (decoder.ReadFrame()) { }
        Assert.NotNull(decoder.Failure);
    }

    [Theory]
    [InlineData("text", "not a picture or video")]
    [InlineData("empty", "not a picture or video")]
    [InlineData("missing", "does not exist")]
    [InlineData("huge", "100000x100000")]
    public void AFileThatCannotBeDecodedSaysWhyBeforeAnyChildStarts(string kind, string reason)
    {
        var path = kind switch
        {
            "text" => Write("notes.mp4", "these are not frames"u8.ToArray()),
            "empty" => Write("empty.mp4", []),
            "huge" => Write("huge.png", TestClips.HugePng()),
            _ => clips.PathOf("no-such.mp4"),
        };
        // Open itself has to throw; an error that came only with the first ReadFrame would fail
        // the test.
        var error = Assert.ThrowsAny<Exception>(() => FfmpegVideoDecoder.Open(path));
        Assert.True(error is InvalidDataException or FileNotFoundException, error.ToString());
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void ATruncatedFileGivesItsWholeFramesAndADamagedOneFailsWhenAskedTo()
    {
        var whole = File.ReadAllBytes(clips.TestSource("long.mp4", 320, 240, 30, 4, sound: false, "-movflags", "+faststart"));
        // Cut two thirds in: the index (at the front) promises more frames than the file holds.
        var cut = Write("cut.mp4", whole[..(whole.Length * 2 / 3)]);
        using (var decoder = FfmpegVideoDecoder.Open(cut))
        {
            int frames = 0;
            while (decoder.ReadFrame()) frames++;
            // The whole clip has 4 * 30 = 120 frames, so 119 at most shows that the cut cost some.
            Assert.InRange(frames, 1, 119);
        }
        // Garbage over the middle of the frames: with StopOnDamage the decoder fails rather than skip.
        var damaged = (byte[])whole.Clone();
        // The fixed seed puts the same garbage in the file on every run, so the result does not
        // vary with it.
        new Random(7).NextBytes(damaged.AsSpan(damaged.Length / 2, 4000));
        using var strict = FfmpegVideoDecoder.Open(Write("damaged.mp4", damaged), new VideoDecodeOptions { StopOnDamage = true });
        while (strict.ReadFrame()) { }
        Assert.NotNull(strict.Failure);
    }

    private string Write(string name, byte[] bytes)
    {
        var path = clips.PathOf(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
