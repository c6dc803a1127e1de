using static SpectraCam.Desktop.Tests.Support.AppProcess;

namespace SpectraCam.Desktop.Tests.Flows;

/// <summary>
/// Photos taken in the real window, as a user takes them: each is the preview's picture in its mode, cropped as
/// the preview, at the synthetic camera's own pixels, in the pictures folder of the data folder.
/// </summary>
public sealed class PhotoFlowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spectracam-photo").FullName;
    private string Data => Path.Combine(_dir, "data");
    private string Shot(string name) => Path.Combine(_dir, name + ".png");
    private string[] Photos => Directory.GetFiles(Path.Combine(Data, "Pictures", "SpectraCam"), "*.png").Order().ToArray();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private void Run(string size, string script)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), """{"PrivacyPolicyAccepted": {"int": 1}}""");
        var path = Path.Combine(_dir, "photo.txt");
        File.WriteAllText(path, script);
        var (code, output, errors) = RunProgram(["--hidden", "--camera", "synthetic", "--permission", "grant", "--ads", "off",
            "--size", size, "--data-dir", Data, "--script", path]);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
    }

    [Fact]
    public void Photos_in_two_modes_differ_and_each_matches_its_preview_at_the_cameras_pixels()
    {
        // Each preview is taken in the frame before the photo's, so both show nearly the same moment.
        Run("540x960", $"""
            wait 2.5
            tap PlayButton
            wait 3
            screenshot {Shot("heat")}
            key Space
            wait 1
            key 5
            wait 1
            screenshot {Shot("contrast")}
            key Space
            wait 1
            quit
            """);

        var photos = Photos;
        Assert.Equal(2, photos.Length);
        var heat = Pixels(photos[0]);
        var contrast = Pixels(photos[1]);
        // A 1280x720 camera fills the 960 pixels of the window's height, so the window shows 405x720 of it.
        Assert.Equal((405, 720), (heat.Width, heat.Height));
        Assert.Equal((405, 720), (contrast.Width, contrast.Height));

        var heatPreview = Pixels(Shot("heat"));
        var contrastPreview = Pixels(Shot("contrast"));
        double same = Math.Max(MeanDifference(heat, heatPreview), MeanDifference(contrast, contrastPreview));
        double across = Math.Min(MeanDifference(heat, contrastPreview), MeanDifference(contrast, heatPreview));
        Assert.True(same < 12, $"a photo differs from its preview by {same:F1} on average");
        Assert.True(across > same + 20, $"photos of two modes differ by {across:F1} only (a photo from its preview: {same:F1})");
    }

    [Fact]
    public void In_a_window_of_the_cameras_proportions_the_photo_is_the_whole_camera_picture()
    {
        Run("1280x720", """
            wait 2.5
            tap PlayButton
            wait 3
            key Space
            wait 1
            quit
            """);

        var photo = Pixels(Assert.Single(Photos));
        Assert.Equal((1280, 720), (photo.Width, photo.Height));
    }

    /// <summary>
    /// The mean difference of the colour channels, over cells of 30x30 window pixels, between the photo scaled to the
    /// window and a screenshot, in the part of the window that no control covers: under the top bar, above the capture
    /// row, left of the side rail. Cell means keep a frame's motion of the scene from counting.
    /// </summary>
    private static double MeanDifference((int Width, int Height, byte[] Rgba) photo, (int Width, int Height, byte[] Rgba) screen)
    {
        const int Cell = 30;
        double scale = (double)photo.Height / screen.Height;
        double total = 0;
        int count = 0;
        for (int top = 130; top + Cell <= 490; top += Cell)
        for (int left = 0; left + Cell <= 450; left += Cell)
        for (int c = 0; c < 3; c++)
        {
            total += Math.Abs(CellMean(screen, left, top, Cell, 1, c) - CellMean(photo, left, top, Cell, scale, c));
            count++;
        }
        return total / count;
    }

    private static double CellMean((int Width, int Height, byte[] Rgba) picture, int left, int top, int cell, double scale, int channel)
    {
        int x0 = (int)(left * scale), y0 = (int)(top * scale), x1 = (int)((left + cell) * scale), y1 = (int)((top + cell) * scale);
        long sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) sum += picture.Rgba[(y * picture.Width + x) * 4 + channel];
        return (double)sum / ((x1 - x0) * (y1 - y0));
    }
}
