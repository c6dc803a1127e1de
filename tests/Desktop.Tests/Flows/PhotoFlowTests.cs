using static SpectraCam.Desktop.Tests.Support.AppProcess;

namespace SpectraCam.Desktop.Tests.Flows;

/// <summary>
/// Photos taken in the real window, as a user takes them: each is the preview's picture in its mode, cropped as
/// the preview, at the synthetic camera's own pixels, in the pictures folder of the data folder.
/// </summary>
public sealed class PhotoFlowTests : IDisposable
{
    private readonly TempFolder _dirFolder = new("spectracam-photo");
    private string _dir => _dirFolder.Path;
    private string Data => Path.Combine(_dir, "data");
    private string Shot(string name) => Path.Combine(_dir, name + ".png");
    private string[] Photos => Directory.GetFiles(Path.Combine(Data, "Pictures", "SpectraCam")).Order().ToArray();

    public void Dispose()
    {
        _dirFolder.Dispose();
    }

    private void Run(string size, string script, params string[] more) => Run(size, script, null, more);

    private void Run(string size, string script, IReadOnlyDictionary<string, string>? environment, params string[] more)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), """{"PrivacyPolicyAccepted": {"int": 1}}""");
        var path = Path.Combine(_dir, "photo.txt");
        File.WriteAllText(path, script);
        var (code, output, errors) = RunProgram(["--hidden", "--camera", "synthetic", "--permission", "grant", "--ads", "off",
            "--size", size, "--data-dir", Data, "--script", path, ..more], environment);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
    }

    [Fact]
    public void Jpeg_photos_in_two_modes_differ_and_each_matches_its_preview_at_the_cameras_pixels_and_carries_its_date_and_mode()
    {
        var before = DateTime.Now.AddSeconds(-1);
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

        // A photo is a JPEG whose Exif data says when, and in which mode, it was taken.
        Assert.All(photos, p => Assert.EndsWith(".jpg", p));
        var (taken, description) = ExifDateAndDescription(File.ReadAllBytes(photos[0]));
        Assert.InRange(taken, before, DateTime.Now.AddSeconds(1));
        Assert.Equal(("Heat mode", "Contrast mode"), (description, ExifDateAndDescription(File.ReadAllBytes(photos[1])).Description));
    }

    [Theory]
    [InlineData("jpeg", ".jpg")]
    [InlineData("png", ".png")]
    public void In_a_window_of_the_cameras_proportions_the_photo_is_the_whole_camera_picture(string format, string extension)
    {
        Run("1280x720", """
            wait 2.5
            tap PlayButton
            wait 3
            key Space
            wait 1
            quit
            """, "--photo-format", format);

        var file = Assert.Single(Photos);
        Assert.EndsWith(extension, file);
        var photo = Pixels(file);
        Assert.Equal((1280, 720), (photo.Width, photo.Height));
    }

    [Fact]
    public void Delete_in_the_gallery_puts_the_photo_and_its_record_in_the_desktops_trash_and_undo_brings_it_back()
    {
        var home = Path.Combine(_dir, "share");
        var trash = Path.Combine(home, "Trash");
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = home, ["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache") };
        string Script(bool undo) => """
            wait 2.5
            tap PlayButton
            wait 3
            key Space
            wait 1.5
            tap LastCaptureButton
            wait 1
            tap ReviewCanvas/ReviewBackground/ReviewPopup/DeleteButton
            wait 0.5
            tap ReviewCanvas/DeleteBackground/DeletePopup/YesButton
            wait 0.5
            expect-log Moved to the trash

            """ + (undo ? "tap ReviewCanvas/UndoBar/UndoButton\nwait 0.5\nexpect-log Put back\n" : "") + "quit\n";

        Run("540x960", Script(undo: false), environment);
        Assert.Empty(Photos);
        var trashed = Assert.Single(Directory.GetFiles(Path.Combine(trash, "files")));
        var record = File.ReadAllLines(Path.Combine(trash, "info", Path.GetFileName(trashed) + ".trashinfo"));
        Assert.Equal(("[Trash Info]", "Path=" + Path.Combine(Data, "Pictures", "SpectraCam", Path.GetFileName(trashed))), (record[0], record[1]));

        Run("540x960", Script(undo: true), environment);
        var photo = Assert.Single(Photos);
        Assert.Single(Directory.GetFiles(Path.Combine(trash, "files"))); // only the first run's
        // The photo's thumbnail is in the shared cache, named for its URI.
        Assert.True(File.Exists(new Capture.ThumbnailCache(Path.Combine(_dir, "cache", "thumbnails")).PathFor(photo)));
    }

    [Fact]
    public void A_burst_is_four_photos_a_second_apart_in_order_and_its_gif_from_the_gallery_has_four_frames_at_most_640_wide()
    {
        Run("1280x720", """
            wait 2.5
            tap PlayButton
            wait 3
            key B
            wait 4.5
            tap LastCaptureButton
            wait 1
            tap ReviewCanvas/ReviewBackground/ReviewPopup/GifButton
            wait 4
            expect-log GIF of 4 photos saved
            quit
            """);

        var photos = Photos.Where(p => p.EndsWith(".jpg", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, photos.Length);
        Assert.All(photos.Select((p, i) => (p, i)), x => Assert.EndsWith($"_burst{x.i + 1}.jpg", x.p));
        // Taken a second apart: each photo's picture shows the synthetic scene's clock a second later.
        var written = photos.Select(File.GetLastWriteTimeUtc).ToArray();
        for (int i = 1; i < 4; i++) Assert.InRange((written[i] - written[i - 1]).TotalSeconds, 0.7, 1.3);
        var gif = Assert.Single(Photos, p => p.EndsWith("_burst.gif", StringComparison.Ordinal));
        var probe = Video.VideoProbe.Of(gif);
        Assert.Equal(("gif", 4), (probe.Codec, probe.Frames));
        Assert.Equal((640, 360), (probe.Width, probe.Height));
    }

    /// <summary>
    /// The date taken and the description of a JPEG's Exif data, read as any viewer reads them: the APP1 segment's
    /// TIFF directories, whichever byte order, the date from the Exif directory.
    /// </summary>
    private static (DateTime Taken, string Description) ExifDateAndDescription(byte[] jpeg)
    {
        int at = 2;
        while (!(jpeg[at + 1] == 0xE1 && jpeg.AsSpan(at + 4, 6).SequenceEqual("Exif\0\0"u8)))
            at += 2 + (jpeg[at + 2] << 8 | jpeg[at + 3]);
        var tiff = jpeg.AsSpan(at + 10).ToArray();
        bool big = tiff[0] == 'M';
        int U16(int i) => big ? tiff[i] << 8 | tiff[i + 1] : tiff[i + 1] << 8 | tiff[i];
        int U32(int i) => big ? U16(i) << 16 | U16(i + 2) : U16(i + 2) << 16 | U16(i);
        Dictionary<int, int> Entries(int ifd) => Enumerable.Range(0, U16(ifd)).ToDictionary(k => U16(ifd + 2 + k * 12), k => ifd + 2 + k * 12);
        string Ascii(int entry) => System.Text.Encoding.ASCII.GetString(tiff, U32(entry + 8), U32(entry + 4) - 1);
        var first = Entries(U32(4));
        var exif = Entries(U32(first[0x8769] + 8));
        var taken = DateTime.ParseExact(Ascii(exif[0x9003]), "yyyy:MM:dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        return (taken, Ascii(first[0x010E]));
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
