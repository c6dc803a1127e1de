using SpectraCam.Capture;
using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Scenes;
using SpectraCam.Vision;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.Desktop.Tests.Vision;

/// <summary>
/// The mode window's live previews drawn by OpenGL on a still camera picture, on a 540x960 screen: each preview is
/// its mode's picture (the mode rendered at the screen's full size, scaled down to the preview, shows the same),
/// and the six differ from each other.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class ModePreviewPictureTests(GlWindowFixture gl)
{
    /// <summary>The preview's pixels per block of the comparison.</summary>
    private const int Block = 8;

    [Fact]
    public void Each_preview_is_its_mode_at_thumbnail_size_and_the_six_differ() => gl.Run(() =>
    {
        using var screen = new StillPlayScreen(540, 960);
        screen.Host.Tap("ModesButton");
        screen.Host.StepSeconds(0.5f);
        var previews = SceneLookup.Find("ModePreviews")!.GetComponent<ModePreviews>()!;
        Assert.True(previews.IsLive);

        var thumbnails = new Dictionary<Mode, double[]>();
        foreach (var mode in Enum.GetValues<Mode>())
        {
            var target = previews.TargetOf(mode)!;
            Assert.Equal(116, target.width); // the thumbnail's own pixels: 231 units at half scale
            var preview = Read(target);
            // The same chain rendered over the whole screen, then brought down to the preview's size.
            var camera = SceneLookup.Find(LiveModeViews.PreviewCameraName(mode))!.GetComponent<Camera>()!;
            var full = FrameCapture.Instance!.Render(camera, 540, 960);
            double[] large;
            try { large = BlockMeans(Read(full), full.width, full.height, target.width / Block, target.height / Block); }
            finally { RenderTexture.ReleaseTemporary(full); }
            var small = BlockMeans(preview, target.width, target.height, target.width / Block, target.height / Block);
            // Most modes match within a few levels; the edge filter's taps are pixels apart, so its edges are
            // relatively wider in a thumbnail (about 11 here). Two different modes differ by 55 or more.
            double difference = Mean(small, large);
            Assert.True(difference < 20, $"{mode}: the preview differs from the mode's full picture by {difference:0.0} on average");
            thumbnails[mode] = small;
        }

        foreach (var a in Enum.GetValues<Mode>())
            foreach (var b in Enum.GetValues<Mode>())
                if (a < b) Assert.True(Mean(thumbnails[a], thumbnails[b]) > 30, $"the previews of {a} and {b} look alike");
    });

    private static byte[] Read(RenderTexture texture)
    {
        var rgba = new byte[texture.width * texture.height * 4];
        FrameCapture.ReadBack(texture, rgba);
        return rgba;
    }

    /// <summary>
    /// The mean colour of the blocks of a grid of <paramref name="columns"/> x <paramref name="rows"/> over the
    /// picture, r g b per block: pictures of different sizes compare block by block, and grain averages out.
    /// </summary>
    private static double[] BlockMeans(byte[] rgba, int width, int height, int columns, int rows)
    {
        double sx = (double)width / columns, sy = (double)height / rows;
        var means = new double[columns * rows * 3];
        for (int row = 0; row < rows; row++)
            for (int column = 0; column < columns; column++)
            {
                int x0 = (int)(column * sx), x1 = (int)((column + 1) * sx), y0 = (int)(row * sy), y1 = (int)((row + 1) * sy);
                var sum = new double[3];
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                        for (int c = 0; c < 3; c++) sum[c] += rgba[(y * width + x) * 4 + c];
                int n = Math.Max(1, (x1 - x0) * (y1 - y0));
                for (int c = 0; c < 3; c++) means[(row * columns + column) * 3 + c] = sum[c] / n;
            }
        return means;
    }

    private static double Mean(double[] a, double[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Average();
}
