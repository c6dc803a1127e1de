using SpectraCam.Capture;

namespace SpectraCam.App.Tests.Capture;

public sealed class PreviewCropTests
{
    [Theory]
    // A landscape camera on a portrait screen: the middle strip, at the camera's full height.
    [InlineData(1280, 720, 540, 960, 405, 720)]
    [InlineData(1280, 720, 1080, 1920, 405, 720)] // a larger window shows no more camera pixels
    // The window of the camera's proportions shows it whole, at any size.
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 640, 360, 1280, 720)]
    // A wider window than the camera: its full width, the middle band of its height.
    [InlineData(640, 480, 1600, 600, 640, 240)]
    [InlineData(720, 1280, 540, 960, 720, 1280)] // a portrait camera on a portrait screen
    public void The_crop_is_the_part_of_the_picture_the_view_shows_in_picture_pixels(int pw, int ph, int vw, int vh, int w, int h) =>
        Assert.Equal(new PixelSize(w, h), FrameCapture.PreviewCrop(pw, ph, vw, vh));
}
