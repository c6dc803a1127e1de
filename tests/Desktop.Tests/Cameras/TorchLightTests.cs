using SpectraCam.Desktop.Cameras.Synthetic;

namespace SpectraCam.Desktop.Tests.Cameras;

public class TorchLightTests
{
    private static (double Centre, double Corner) Brightness(bool lit)
    {
        var scene = new SyntheticScene(SyntheticSceneKind.BackCamera) { Lit = lit };
        var frame = new byte[SyntheticScene.FRAME_BYTES];
        scene.Render(frame, 1.0);
        // Averages red, green and blue over a 40x40 patch whose top left is given; the whole patch
        // must lie inside the frame.
        double Mean(int x0, int y0)
        {
            double sum = 0;
            for (int y = y0; y < y0 + 40; y++)
                for (int x = x0; x < x0 + 40; x++)
                {
                    int i = (y * SyntheticScene.WIDTH + x) * 4;
                    sum += frame[i] + frame[i + 1] + frame[i + 2];
                }
            return sum / (40 * 40 * 3);
        }
        return (Mean(SyntheticScene.WIDTH / 2 - 20, SyntheticScene.HEIGHT / 2 - 20), Mean(0, 0));
    }

    [Fact]
    public void The_torch_brightens_the_middle_of_the_back_scene_and_leaves_the_corners()
    {
        var dark = Brightness(lit: false);
        var lit = Brightness(lit: true);
        Assert.True(lit.Centre > dark.Centre * 1.25, $"centre {dark.Centre:0} -> {lit.Centre:0}");
        // Equal to one decimal place, so the light must not reach the corner.
        Assert.Equal(dark.Corner, lit.Corner, 1);
    }
}
