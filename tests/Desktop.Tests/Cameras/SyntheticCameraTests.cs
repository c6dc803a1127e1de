using SpectraCam.Desktop.Cameras.Synthetic;

namespace SpectraCam.Desktop.Tests.Cameras;

public class SyntheticCameraTests
{
    private static bool WaitForFrame(SyntheticCamera camera, out int length)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            // The span is valid only inside this block, so just its length is passed out.
            if (camera.TryGetNewFrame(out var rgba))
            {
                length = rgba.Length;
                return true;
            }

            Thread.Sleep(5);
        }

        length = 0;
        return false;
    }

    [Fact]
    public void Delivers_frames_of_its_size_while_playing_and_none_after_stop()
    {
        using var camera = new SyntheticCamera(SyntheticSceneKind.BackCamera);
        Assert.False(camera.TryGetNewFrame(out _));
        Assert.Equal((16, 16), (camera.Width, camera.Height));

        for (int round = 0; round < 2; round++) // a stopped camera plays again
        {
            camera.Play();
            Assert.True(camera.IsPlaying);
            Assert.True(WaitForFrame(camera, out int length));
            Assert.Equal((1280, 720, 1280 * 720 * 4), (camera.Width, camera.Height, length));

            camera.Stop();
            Assert.False(camera.IsPlaying);
            // No frame within a few frame times of the stop.
            Assert.False(SpinWait.SpinUntil(() => camera.TryGetNewFrame(out _), 150));
        }

        Assert.Null(camera.Error);
    }
}
