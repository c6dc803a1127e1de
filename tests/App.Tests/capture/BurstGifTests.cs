/*
 * Drives the gallery's GIF button on the real play screen, with fakes for the cameras, notices,
 * user folders and video encoder. Plant writes small PNGs with chosen ages into a temporary photo
 * folder, and the test opens the review at one of them. For a burst photo it taps the button,
 * waits for the notice and checks the frames handed to the encoder, the file and the name on show;
 * for a single photo the button must stay hidden.
 */
using SpectraCam.App.Tests.Device;
using SpectraCam.Capture;
using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Scenes;

namespace SpectraCam.App.Tests.Capture;

/// <summary>A burst saved as a GIF from the gallery: offered only for a burst's photos, made of them in order, saved beside them.</summary>
public sealed class BurstGifTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("burst-gif-").FullName;
    private readonly FakeUserFolders _folders;
    private readonly FakeVideoEncoder _encoder = new();
    private readonly FakeNoticeBoard _notices = new();

    public BurstGifTests()
    {
        _folders = new FakeUserFolders(_root);
        Directory.CreateDirectory(Photos);
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has already passed, so a failed clean-up
        // is let go.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string Photos => Path.Combine(_folders.Pictures, CaptureFileNames.FOLDER);

    private string Plant(string name, int secondsAgo)
    {
        var path = Path.Combine(Photos, name);
        File.WriteAllBytes(path, ImageConversion.EncodeToPNG(new byte[8 * 8 * 4], 8, 8));
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-secondsAgo));
        return path;
    }

    [Theory]
    [InlineData("SpectraCam_2027-01-02_10-00-00_burst2.png", true)]
    [InlineData("SpectraCam_2027-01-02_10-00-05.png", false)]
    public void The_gif_button_shows_with_a_burst_and_makes_the_gif_of_its_photos_in_order(string shown, bool offered)
    {
        // Photos 1 to 4 are 99 down to 96 seconds old, so their numbers and their times give the
        // same order.
        var burst = Enumerable.Range(1, 4).Select(i => Plant($"SpectraCam_2027-01-02_10-00-00_burst{i}.png", 100 - i)).ToList();
        Plant("SpectraCam_2027-01-02_10-00-05.png", 200);
        // Its different time stamp in the name is what sets it apart; were it taken in, the
        // encoder would get five photos.
        Plant("SpectraCam_2027-01-02_09-00-00_burst1.png", 300); // another burst's
        var host = DeviceHost.OpenPlayScreen(new FakeServices
        {
            Cameras = FakeCameraBackend.BackAndFront(), Notices = _notices, UserFolders = _folders, Video = _encoder,
        }, RuntimePlatform.LinuxPlayer);
        host.StepSeconds(0.3f);
        host.Find(CaptureControls.REVIEW_CANVAS)!.GetComponent<CaptureReview>()!.Open(Path.Combine(Photos, shown));
        host.StepSeconds(0.3f);

        var button = host.Find(CaptureControls.REVIEW_POPUP + "/GifButton")!;
        Assert.Equal(offered, button.activeSelf);
        if (!offered) return;
        host.Tap(CaptureControls.REVIEW_POPUP + "/GifButton");
        // The notice marks the end of the work, so frames are stepped until it appears instead of
        // for a fixed time.
        host.StepUntil(() => _notices.Shown.Count > 0);
        host.StepSeconds(0.1f);

        Assert.Equal(burst, Assert.Single(_encoder.Gifs));
        var gif = Path.Combine(Photos, "SpectraCam_2027-01-02_10-00-00_burst.gif");
        Assert.Equal("GIF of the burst saved: SpectraCam_2027-01-02_10-00-00_burst.gif", Assert.Single(_notices.Shown));
        Assert.Equal([.. "GIF89a"u8, 1, 1, 1, 1], File.ReadAllBytes(gif));
        // After saving, the gallery moves on to the new GIF by itself.
        Assert.Equal("SpectraCam_2027-01-02_10-00-00_burst.gif", host.Find(CaptureControls.REVIEW_POPUP + "/FileName")!.GetComponent<Engine.UI.Text>()!.text);
    }
}
