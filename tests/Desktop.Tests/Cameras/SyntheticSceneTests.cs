using SpectraCam.Desktop.Cameras.Synthetic;

namespace SpectraCam.Desktop.Tests.Cameras;

public class SyntheticSceneTests
{
    private static byte[] Render(SyntheticSceneKind kind, double t)
    {
        var frame = new byte[SyntheticScene.FRAME_BYTES];
        new SyntheticScene(kind).Render(frame, t);
        return frame;
    }

    private static double Share(byte[] rgba, Func<int, int, int, bool> test)
    {
        int count = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (test(rgba[i], rgba[i + 1], rgba[i + 2]))
            {
                count++;
            }
        }

        // Four bytes make a pixel; dividing by 4.0 keeps the fraction that integer division would
        // cut to 0.
        return count / (rgba.Length / 4.0);
    }

    private static double Luma(int r, int g, int b) => 0.299 * r + 0.587 * g + 0.114 * b;

    [Theory]
    [InlineData(SyntheticSceneKind.BackCamera)]
    [InlineData(SyntheticSceneKind.FrontCamera)]
    public void Scene_has_bright_dark_and_warm_areas_and_moves(SyntheticSceneKind kind)
    {
        var frame = Render(kind, 3.0);

        Assert.True(Share(frame, (r, g, b) => Luma(r, g, b) >= 230) > 0.02, "bright lamp or window");
        Assert.True(Share(frame, (r, g, b) => Luma(r, g, b) <= 25) > 0.05, "dark area");
        // Red must lead blue by 60, which keeps out white areas: they are bright in red too, but
        // have almost equal channels.
        Assert.True(Share(frame, (r, g, b) => r >= 180 && r - b >= 60 && r >= g) > 0.05, "warm bodies");
        Assert.True(Share(frame, (r, g, b) => b - r >= 40) > 0.03, "cool surroundings");

        for (int i = 3; i < frame.Length; i += 4)
        {
            Assert.Equal(255, frame[i]);
        }

        var later = Render(kind, 4.0);
        int changed = 0;
        for (int i = 0; i < frame.Length; i += 4)
        {
            if (frame[i] != later[i] || frame[i + 1] != later[i + 1] || frame[i + 2] != later[i + 2])
            {
                changed++;
            }
        }

        // The length divided by 4 is the pixel count, so more than one pixel in a hundred must
        // change within a second; at 1280x720 that is over 9216.
        Assert.True(changed > frame.Length / 4 / 100, "something moves");
    }

    [Fact]
    public void Back_and_front_scenes_differ()
    {
        var back = Render(SyntheticSceneKind.BackCamera, 2.0);
        var front = Render(SyntheticSceneKind.FrontCamera, 2.0);
        long difference = 0;
        for (int i = 0; i < back.Length; i++)
        {
            // Bytes are widened to int before the subtraction, so a negative difference does not
            // wrap.
            difference += Math.Abs(back[i] - front[i]);
        }

        Assert.True(difference / (double)back.Length > 20);
    }
}
