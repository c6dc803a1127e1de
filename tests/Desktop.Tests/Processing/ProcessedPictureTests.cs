/*
 * Runs the process command on pictures and videos and measures its pixels against the app's play
 * screen, drawn through the shared GL fixture with the same source and mode. Screen and output
 * differ in size, so those comparisons use means over blocks, while two outputs of one size are
 * compared pixel by pixel. Several closeness checks are paired with one that demands a visible
 * difference, because an effect that did nothing would otherwise pass. Inputs and outputs live in
 * a TestClips folder that belongs to the single test.
 */
using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Desktop.Tests.Video;
using SpectraCam.Desktop.Tests.Vision;
using SpectraCam.Desktop.Video;
using SpectraCam.Engine.Rendering;
using static SpectraCam.Desktop.Tests.Processing.ProcessRun;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.Desktop.Tests.Processing;

/// <summary>
/// What <c>process</c> makes of pictures and videos, compared with what the app's own play screen shows of the same
/// picture through the same mode: the preview is what the user gets.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class ProcessedPictureTests(GlWindowFixture gl) : IDisposable
{
    // The play screen's rows between its top and bottom bars, left of its side rail, on the 128x128 test screen.
    private const int Top = 20, Bottom = 90, Right = 112;

    /// <summary>
    /// Made per test and not shared as a class fixture, so fixed names such as mode.png cannot
    /// clash and the leftover check sees only this test's files.
    /// </summary>
    private readonly TestClips _clips = new();

    public void Dispose() => _clips.Dispose();

    /// <summary>The test's still picture as a file: a PNG as it is, or a JPEG made of it by ffmpeg.</summary>
    private string Input(string name)
    {
        var (rgba, width, height) = StillPlayScreen.StillPicture;
        var png = _clips.PathOf("still.png");
        // The PNG is written once and is the source of each other format, so it has to exist
        // before ffmpeg runs, even when a JPEG is asked for.
        if (!File.Exists(png)) File.WriteAllBytes(png, ImageConversion.EncodeToPNG(rgba, width, height));
        return Path.GetExtension(name) switch
        {
            ".png" => png,
            ".webp" => _clips.Make(name, "-i", png, "-lossless", "1"),
            ".bmp" => _clips.Make(name, "-i", png),
            _ => _clips.Make(name, "-i", png, "-q:v", "2"),
        };
    }

    /// <summary>A picture file as the tool decodes it (ffmpeg), for the app's camera.</summary>
    private static (byte[] Rgba, int Width, int Height) Decode(string file)
    {
        // The frame is cloned because it is used after the decoder has been disposed. A file
        // without a readable frame fails here with the decoder's own reason.
        using var decoder = FfmpegVideoDecoder.Open(file);
        Assert.True(decoder.ReadFrame(), decoder.Failure);
        return ((byte[])decoder.Frame.Clone(), decoder.Width, decoder.Height);
    }

    /// <summary>The app's screen of the picture in the mode at level 1.</summary>
    private byte[] AppScreen((byte[] Rgba, int Width, int Height) picture, Mode mode) => gl.Run(() =>
    {
        using var screen = new StillPlayScreen(picture: picture);
        screen.Use(mode);
        return screen.Frame();
    });

    [Theory]
    [InlineData("still.png", Mode.Heat)]
    [InlineData("still.png", Mode.UV)]
    [InlineData("still.jpg", Mode.Heat)]
    [InlineData("still.jpg", Mode.Contrast)]
    [InlineData("still.webp", Mode.Heat)]
    [InlineData("still.bmp", Mode.UV)]
    public void APictureComesOutAsTheAppShowsItInTheMode(string name, Mode mode)
    {
        var input = Input(name);
        var output = _clips.PathOf($"{name}.{mode}.png");
        Done("--mode", mode.ToString(), "--level", "1", "-o", output, input);

        var (width, height, processed) = AppProcess.Pixels(output);
        // The app is given the decoded input file and not the original pixels, so what JPEG loses
        // is the same on both sides and does not count as a difference.
        var picture = Decode(input);
        Assert.Equal((picture.Width, picture.Height), (width, height));
        var screen = AppScreen(picture, mode);
        // The area of columns 0 to 111 and rows 20 to 89 holds 14 by 8 whole blocks of 8 pixels,
        // so the mean covers 336 channel values. Rows 84 to 89 fill no block and are left out.
        double difference = ScreenAgainstPicture(screen, StillPlayScreen.Size, processed, width, height, 0, Right, Top, Bottom);
        Assert.True(difference < 6, $"{name} in {mode}: differs from the app's screen by {difference:0.0} on average");
        // Rules out a mode that does nothing: if both sides showed the plain picture, the check
        // above would pass just as well.
        double plain = ScreenAgainstPicture(screen, StillPlayScreen.Size, picture.Rgba, width, height, 0, Right, Top, Bottom);
        Assert.True(plain > 20, $"{mode} should change the picture (differs from the plain one by {plain:0.0})");
    }

    [Fact]
    public void TheSheetHasSixTilesEachItsModesPictureWithItsName()
    {
        var input = Input("still.png");
        var sheetFile = _clips.PathOf("still.sheet.png");
        Done("--sheet", "--level", "1", "-o", sheetFile, input);
        var (sw, sh, sheet) = AppProcess.Pixels(sheetFile);
        var (_, width, height) = StillPlayScreen.StillPicture;
        Assert.Equal((width * 3, height * 2), (sw, sh));

        var modes = Enum.GetValues<Mode>();
        var tiles = new List<double[]>();
        for (int k = 0; k < modes.Length; k++)
        {
            // Tiles run left to right and then down, in the order of the enum's values: k = 4
            // gives column 1, row 1, so the tile starts at (width, height).
            int x0 = k % 3 * width, y0 = k / 3 * height;
            var single = _clips.PathOf($"tile.{modes[k]}.png");
            Done("--mode", modes[k].ToString(), "--level", "1", "-o", single, input);
            var (_, _, alone) = AppProcess.Pixels(single);
            // Above the name strip the tile is the mode's picture; the strip holds the name's letters.
            double sum = 0;
            // Only the upper three quarters are compared, since the name strip below is not part
            // of the single picture.
            int n = 0;
            for (int y = 0; y < height * 3 / 4; y++)
                for (int x = 0; x < width; x++)
                    for (int c = 0; c < 3; c++, n++) sum += Math.Abs(sheet[((y0 + y) * sw + x0 + x) * 4 + c] - alone[(y * width + x) * 4 + c]);
            Assert.True(sum / n < 12, $"the {modes[k]} tile is not that mode's picture ({sum / n:0.0})");
            // Looks at the middle third of the lowest eighth of the tile, where letters on their
            // background give a wide range of brightness. A blank strip would give almost none.
            Assert.True(Spread(sheet, sw, x0 + width / 3, y0 + height * 7 / 8, x0 + width * 2 / 3, y0 + height) > 100, $"the {modes[k]} tile has no name");
            tiles.Add(Mean(sheet, sw, x0, y0, x0 + width, y0 + height * 3 / 4));
        }
        // Compares each pair once. If the program ignored the mode, each tile would still match
        // its single picture, and only this check would notice.
        for (int a = 0; a < tiles.Count; a++)
            for (int b = a + 1; b < tiles.Count; b++)
                Assert.True(tiles[a].Zip(tiles[b]).Sum(p => Math.Abs(p.First - p.Second)) > 10, $"the tiles of {modes[a]} and {modes[b]} look alike");
    }

    [Fact]
    public void ASplitShowsThePlainPictureLeftOfTheDividerAndMirrorTurnsItOver()
    {
        var input = Input("still.png");
        var (rgba, width, height) = StillPlayScreen.StillPicture;
        var mode = _clips.PathOf("mode.png");
        var split = _clips.PathOf("split.png");
        var mirrored = _clips.PathOf("mirrored.png");
        Done("--level", "1", "-o", mode, input);
        Done("--level", "1", "--split", "0.5", "-o", split, input);
        Done("--level", "1", "--mirror", "-o", mirrored, input);
        var (_, _, modePixels) = AppProcess.Pixels(mode);
        var (_, _, splitPixels) = AppProcess.Pixels(split);
        var (_, _, mirrorPixels) = AppProcess.Pixels(mirrored);

        // Four pixels on each side of the middle are left out, so the divider itself counts for
        // neither half.
        int half = width / 2, margin = 4;
        Assert.True(Difference(splitPixels, rgba, width, 0, 0, half - margin, height) < 3, "left of the divider: the plain picture");
        Assert.True(Difference(splitPixels, modePixels, width, half + margin, 0, width, height) < 3, "right of the divider: the mode");
        // Without this the two checks above would prove nothing, as a mode that changes nothing
        // makes both halves equal to the plain picture.
        Assert.True(Difference(modePixels, rgba, width, 0, 0, half, height) > 20, "the mode should change the picture");

        var turned = new byte[mirrorPixels.Length];
        // Turns the mirrored picture back row by row: in a row of 4 pixels, x = 0 takes pixel 3
        // and x = 1 takes pixel 2. Each pixel is copied as 4 bytes, so its channels keep their
        // order.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                Array.Copy(mirrorPixels, (y * width + width - 1 - x) * 4, turned, (y * width + x) * 4, 4);
        Assert.True(Difference(turned, modePixels, width, 0, 0, width, height) < 3, "mirrored is the mode's picture turned left to right");
    }

    [Fact]
    public void AVideoKeepsItsRateLengthAndSoundAndItsFramesAreTheAppsPictures()
    {
        var input = _clips.TestSource("clip.mp4", 320, 240, 30, 2);
        var output = _clips.PathOf("clip.IR.mp4");
        // No output is named, so the program has to choose clip.IR.mp4 beside the input, which is
        // the path read below.
        Done("--mode", "IR", "--level", "1", input);

        Assert.Equal(new VideoProbe("h264", "yuv420p", 320, 240, "30/1", 60), VideoProbe.Of(output));
        var info = VideoFileProbe.Read(output);
        Assert.Equal("aac", info.AudioCodec);
        Assert.Equal(2.0, info.Duration.TotalSeconds, 1);

        // First, middle and last of the 60 frames, so a dropped or shifted frame at either end
        // would show.
        var sources = Frames(input, 0, 30, 59);
        var results = Frames(output, 0, 30, 59);
        foreach (var k in sources.Keys)
        {
            var screen = AppScreen((sources[k], 320, 240), Mode.IR);
            double difference = ScreenAgainstPicture(screen, StillPlayScreen.Size, results[k], 320, 240, 0, Right, Top, Bottom);
            // The night scope's grain moves from frame to frame, and H.264 blurs it: a mean over blocks stays close.
            Assert.True(difference < 8, $"frame {k} differs from the app's picture of it by {difference:0.0}");
        }
        Assert.Equal([], Leftovers(_clips.Folder, "clip.mp4", "clip.IR.mp4"));
    }

    [Fact]
    public void AnAnimatedLookMovesWithTheVideosTimeNotTheWallClock()
    {
        // A still picture filmed for a second: only the night scope's grain can change from frame to frame.
        var still = Input("still.png");
        // Encoded with -qp 0 and full colour resolution, so the source frames stay alike and
        // movement in the result comes from the look, not from compression.
        var input = _clips.Make("still.mp4", "-loop", "1", "-i", still, "-t", "1", "-r", "30", "-c:v", "libx264", "-qp", "0", "-pix_fmt", "yuv444p");
        var first = _clips.PathOf("first.mp4");
        var second = _clips.PathOf("second.mp4");
        Done("--mode", "IR", "-o", first, input);
        // The second run starts later by the wall clock, so a look driven by real time would give
        // other grain at the same frame number.
        Done("--mode", "IR", "-o", second, input);

        var a = Frames(first, 0, 15, 29);
        var b = Frames(second, 0, 15, 29);
        var (_, width, height) = StillPlayScreen.StillPicture;
        foreach (var k in a.Keys)
            Assert.True(Difference(a[k], b[k], width, 0, 0, width, height) < 0.5, $"frame {k} differs between two runs: the look followed the wall clock");
        // The counterpart to the check above: grain that stood still would also be the same in
        // both runs. Frames 0 and 15 are half a second apart.
        Assert.True(Difference(a[0], a[15], width, 0, 0, width, height) > 2, "the grain should move between frames 0 and 15");
    }

    [Fact]
    public void ATurnedVideoComesOutUprightAtItsShownSize()
    {
        var plain = _clips.TestSource("wide.mp4", 320, 240, 30, 1, sound: false);
        // With -c copy the stored frames stay 320x240 and only the rotation tag is added, so an
        // upright result means that the program read the tag.
        var turned = _clips.Make("turned.mp4", "-i", plain, "-c", "copy", "-metadata:s:v:0", "rotate=90");
        var output = _clips.PathOf("turned.Heat.mp4");
        Done(turned);
        var probe = VideoProbe.Of(output);
        Assert.Equal((240, 320, 30), (probe.Width, probe.Height, probe.Frames));
        // The turn is now in the pixels, so a rotation left in the output would make players turn
        // the picture a second time.
        Assert.Equal(0, VideoFileProbe.Read(output).Rotation);
    }

    private static Dictionary<int, byte[]> Frames(string file, params int[] wanted)
    {
        var frames = new Dictionary<int, byte[]>();
        using var decoder = FfmpegVideoDecoder.Open(file);
        for (int n = 0; decoder.ReadFrame(); n++)
            if (wanted.Contains(n)) frames[n] = (byte[])decoder.Frame.Clone();
        // A video that ends before a wanted frame fails here, and not later with a missing key.
        // The numbers asked for must differ from each other, since each is stored once.
        Assert.Equal(wanted.Length, frames.Count);
        return frames;
    }

    private static int Spread(byte[] rgba, int width, int x0, int y0, int x1, int y1)
    {
        int min = 255, max = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int v = rgba[(y * width + x) * 4 + 1];
                (min, max) = (Math.Min(min, v), Math.Max(max, v));
            }
        return max - min;
    }
}
