/*
 * Runs the capture gallery on the real play screen against files in a temporary folder, with fake
 * cameras, notices, user folders and video player. A test first plants captures of chosen ages,
 * then calls OpenPlayScreen, and from there acts through taps, keys and changes on disk. Results
 * are read from the popup's texts and active objects, from LastCapture and from the folders
 * themselves. Pictures are read by workers, so tests wait with StepAWhile or StepUntil instead of
 * expecting a result in the same frame.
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

/// <summary>
/// The gallery of every capture on disk, on the real play screen: newest first, stepped with the arrows and the
/// keys, kept up to date with the folders, delete to the trash and Undo, and the latest capture known at start.
/// </summary>
public sealed class GalleryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gallery-").FullName;
    private readonly FakeNoticeBoard _notices = new();
    private readonly FakeUserFolders _folders;
    private readonly FakeVideoPlayer _player = new();
    /// <summary>
    /// Taken once per test, so the ages given to Plant are all counted from the same moment and
    /// order the files exactly.
    /// </summary>
    private readonly DateTime _now = DateTime.UtcNow;
    private HeadlessHost? _host;

    public GalleryTests()
    {
        _folders = new FakeUserFolders(_root);
        Directory.CreateDirectory(Photos);
        Directory.CreateDirectory(Videos);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string Photos => Path.Combine(_folders.Pictures, CaptureFileNames.FOLDER);
    private string Videos => Path.Combine(_folders.Videos, CaptureFileNames.FOLDER);
    /// <summary>
    /// Null until OpenPlayScreen has run, so the properties below that look at the screen may be
    /// used only after it.
    /// </summary>
    private HeadlessHost Host => _host!;
    private CaptureReview Gallery => Host.Find(CaptureControls.REVIEW_CANVAS)!.GetComponent<CaptureReview>()!;
    private string Shown => Host.Find(CaptureControls.REVIEW_POPUP + "/FileName")!.GetComponent<Engine.UI.Text>()!.text;
    private string Place => Host.Find(CaptureControls.REVIEW_POPUP + "/Position")!.GetComponent<Engine.UI.Text>()!.text;

    /// <summary>A capture written <paramref name="minutesAgo"/>: a small picture of one colour, or a video's bytes.</summary>
    private string Plant(string name, int minutesAgo, byte shade = 90)
    {
        // The extension decides both the folder and the content. Anything but .mp4 becomes a
        // photo.
        var video = name.EndsWith(".mp4", StringComparison.Ordinal);
        var path = Path.Combine(video ? Videos : Photos, name);
        // 16 by 8 pixels of 4 bytes make 512 bytes, each set to the shade.
        var pixels = Enumerable.Repeat(shade, 16 * 8 * 4).ToArray();
        // The four bytes are no playable video; playback in these tests comes from the fake
        // player.
        File.WriteAllBytes(path, video ? new byte[] { 0, 0, 0, 24 } : ImageConversion.EncodeToPNG(pixels, 16, 8));
        // Ages are set through the last write time, since the files themselves are written moments
        // apart.
        File.SetLastWriteTimeUtc(path, _now.AddMinutes(-minutesAgo));
        return path;
    }

    private void OpenPlayScreen()
    {
        _host = DeviceHost.OpenPlayScreen(new FakeServices
        {
            Cameras = FakeCameraBackend.BackAndFront(), Notices = _notices, UserFolders = _folders, VideoPlayer = _player,
        }, RuntimePlatform.LinuxPlayer);
        StepAWhile(0.3f);
    }

    /// <summary>Steps frames for this much app time, giving the workers that read pictures real time too.</summary>
    private void StepAWhile(float seconds)
    {
        // For 0.3 s this makes about six passes, which gives the workers some 30 ms of real time.
        // App time alone would pass almost at once and could leave a picture unread.
        for (float t = 0; t < seconds; t += 0.05f)
        {
            Host.StepSeconds(0.05f);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_latest_capture_on_disk_is_the_thumbnail_at_start_and_the_gallery_steps_through_all_newest_first()
    {
        // By age the order is new (10), clip (20), old (30). The temporary file would come first
        // if it counted, and the link would raise the total, so "1 / 3" below rules out both.
        Plant("SpectraCam_old.png", 30, shade: 10);
        Plant("SpectraCam_clip.mp4", 20);
        Plant(".SpectraCam_newest.png.0123456789abcdef.spectracam-tmp", 0); // a write under way is no capture
        Plant("SpectraCam_new.png", 10, shade: 200);
        File.CreateSymbolicLink(Path.Combine(Photos, "SpectraCam_link.png"), "/etc/hostname");
        OpenPlayScreen();

        var last = LastCapture.Instance!;
        // The still is decoded off the frame, so it has to be waited for.
        Host.StepUntil(() => last.Still != null);
        Assert.Equal(Path.Combine(Photos, "SpectraCam_new.png"), last.Path);
        Assert.Equal((16, 8), (last.Still!.width, last.Still.height));

        Host.Tap(CaptureControls.LAST_CAPTURE_BUTTON);
        StepAWhile(0.3f);
        // The third value means something else in each entry: here whether the newer button shows,
        // next whether the video has a picture, then whether the older button shows. The last two
        // are fixed fillers.
        var seen = new List<(string, string, bool)> { (Shown, Place, Host.Find(CaptureControls.REVIEW_POPUP + "/NewerButton")!.activeSelf) };
        // The right arrow goes to older captures and the left one to newer.
        Host.PressKey(KeyCode.RightArrow);
        Host.Step();
        seen.Add((Shown, Place, Host.Find(CaptureControls.REVIEW_POPUP + "/PictureFrame/Picture")!.activeSelf));
        Host.Tap(CaptureControls.REVIEW_POPUP + "/OlderButton");
        seen.Add((Shown, Place, Host.Find(CaptureControls.REVIEW_POPUP + "/OlderButton")!.activeSelf));
        Host.PressKey(KeyCode.RightArrow); // the oldest: nowhere further
        Host.Step();
        seen.Add((Shown, Place, false));
        Host.PressKey(KeyCode.LeftArrow);
        Host.Step();
        seen.Add((Shown, Place, true));

        Assert.Equal(new[]
        {
            ("SpectraCam_new.png", "1 / 3", false), ("SpectraCam_clip.mp4", "2 / 3", true), ("SpectraCam_old.png", "3 / 3", false),
            ("SpectraCam_old.png", "3 / 3", false), ("SpectraCam_clip.mp4", "2 / 3", true),
        }, seen);
    }

    [Fact]
    public void A_photo_shows_large_once_read_and_the_list_follows_files_saved_and_removed_outside_the_app()
    {
        Plant("SpectraCam_a.png", 30);
        var b = Plant("SpectraCam_b.png", 20, shade: 250);
        OpenPlayScreen();
        Host.Tap(CaptureControls.LAST_CAPTURE_BUTTON);
        Host.StepUntil(() => Host.Find(CaptureControls.REVIEW_POPUP + "/PictureFrame/Picture")!.activeSelf);
        var picture = Host.Find(CaptureControls.REVIEW_POPUP + "/PictureFrame/Picture")!.GetComponent<Engine.UI.RawImage>()!;
        Assert.Equal((16, 8), (picture.texture!.width, picture.texture.height));
        Assert.Equal(("SpectraCam_b.png", "1 / 2"), (Shown, Place));

        // The capture on show vanishes and one of 25 minutes appears, newer than _a's 30. After a
        // rescan the gallery has to land on it as the first of two.
        File.Delete(b); // by the file manager, say
        Plant("SpectraCam_c.png", 25);
        // The folders are looked at again at intervals, so the wait is one interval and a little
        // more.
        StepAWhile(CaptureReview.RESCAN_SECONDS + 0.2f);
        Assert.Equal(("SpectraCam_c.png", "1 / 2"), (Shown, Place));
        Assert.Equal(new[] { "SpectraCam_c.png", "SpectraCam_a.png" }, Gallery.Items.Select(i => i.Name));
    }

    [Fact]
    public void Delete_moves_the_capture_to_the_trash_after_a_yes_and_undo_brings_it_back()
    {
        var a = Plant("SpectraCam_a.png", 30);
        var b = Plant("SpectraCam_b.png", 20);
        OpenPlayScreen();
        Host.Tap(CaptureControls.LAST_CAPTURE_BUTTON);
        StepAWhile(0.3f);
        // Delete only asks; the file moves once the yes button of the question is tapped.
        Host.Tap(CaptureControls.REVIEW_POPUP + "/DeleteButton");
        StepAWhile(0.3f);
        Host.Tap(CaptureControls.DELETE_QUESTION + "/YesButton");
        StepAWhile(0.3f);

        Assert.False(File.Exists(b));
        Assert.True(File.Exists(Path.Combine(_folders.Trash, "SpectraCam_b.png")));
        // With the newest gone, the gallery shows the next capture and counts one less.
        Assert.Equal(("SpectraCam_a.png", "1 / 1"), (Shown, Place));
        Assert.Equal("Moved to the trash: SpectraCam_b.png", Host.Find(CaptureControls.REVIEW_CANVAS + "/UndoBar/Text")!.GetComponent<Engine.UI.Text>()!.text);
        // The thumbnail follows the change on disk some frames later, so the test waits for it.
        Host.StepUntil(() => LastCapture.Instance!.Path == a);

        Host.Tap(CaptureControls.REVIEW_CANVAS + "/UndoBar/UndoButton");
        StepAWhile(0.3f);
        Assert.True(File.Exists(b));
        // Undo also brings the gallery back to the restored capture, not just the file to its
        // folder.
        Assert.Equal(("SpectraCam_b.png", "1 / 2"), (Shown, Place));
        Assert.False(Host.Find(CaptureControls.REVIEW_CANVAS + "/UndoBar")!.activeSelf);
        Host.StepUntil(() => LastCapture.Instance!.Path == b);

        // Deleting the last one closes the gallery; the bar stays its while, then goes.
        Host.Tap(CaptureControls.REVIEW_POPUP + "/DeleteButton");
        StepAWhile(0.3f);
        Host.Tap(CaptureControls.DELETE_QUESTION + "/YesButton");
        StepAWhile(0.3f);
        // The first delete took _b again, so this one takes _a and leaves the gallery empty.
        Host.Tap(CaptureControls.REVIEW_POPUP + "/DeleteButton");
        StepAWhile(0.3f);
        Host.Tap(CaptureControls.DELETE_QUESTION + "/YesButton");
        StepAWhile(0.3f);
        Assert.False(Host.Find(CaptureControls.REVIEW_POPUP)!.activeSelf);
        // With no capture left there is nothing to open, so the thumbnail button goes too.
        Assert.False(Host.Find(CaptureControls.LAST_CAPTURE_BUTTON)!.activeSelf);
        Assert.True(Host.Find(CaptureControls.REVIEW_CANVAS + "/UndoBar")!.activeSelf);
        // The bar has already been up for the 0.3 s stepped after the last yes, so this wait takes
        // it past its end.
        StepAWhile(CaptureReview.UNDO_SECONDS);
        Assert.False(Host.Find(CaptureControls.REVIEW_CANVAS + "/UndoBar")!.activeSelf);
        // Undo took _b out of the trash once, so after three deletes it holds two files: _b and
        // _a.
        Assert.Equal(2, Directory.GetFiles(_folders.Trash).Length);
    }

    [Fact]
    public void A_video_plays_in_the_gallery_with_its_length_and_stops_when_another_capture_shows()
    {
        Plant("SpectraCam_a.png", 30);
        Plant("SpectraCam_b.mp4", 20);
        Plant("SpectraCam_broken.mp4", 10);
        // The fake player turns this file down by name. It is the newest, so the gallery opens on
        // it.
        _player.Refused.Add("SpectraCam_broken.mp4");
        OpenPlayScreen();
        Host.Tap(CaptureControls.LAST_CAPTURE_BUTTON);
        StepAWhile(0.2f);
        // A video that cannot be played keeps its mark.
        Assert.True(Host.Find(CaptureControls.REVIEW_POPUP + "/PictureFrame/VideoMark")!.activeSelf);
        // Nothing was started for the refused video, which keeps the later check for a single
        // playback exact.
        Assert.Empty(_player.Started);

        Host.PressKey(KeyCode.RightArrow);
        Host.Step();
        var picture = Host.Find(CaptureControls.REVIEW_POPUP + "/PictureFrame/Picture")!.GetComponent<Engine.UI.RawImage>()!;
        // The same texture is read again after the next step, so the frames must be written into
        // it in place.
        var frame = (Texture2D)picture.texture!;
        // Copied before the step, to compare with the value the next frame leaves there.
        byte first = frame.Pixels[0];
        Host.Step();
        Assert.NotEqual(first, frame.Pixels[0]); // it moves
        // The size comes from the fake player's frames, not from the planted bytes.
        Assert.Equal((32, 18), (frame.width, frame.height));
        Assert.Equal("0:04", Host.Find(CaptureControls.REVIEW_POPUP + "/Length")!.GetComponent<Engine.UI.Text>()!.text);
        Assert.False(Host.Find(CaptureControls.REVIEW_POPUP + "/PictureFrame/VideoMark")!.activeSelf);

        Host.PressKey(KeyCode.RightArrow);
        Host.Step();
        // Moving on to the photo must dispose the playback, and only one was ever started. The
        // photo has no length, so that text is emptied.
        Assert.True(Assert.Single(_player.Started).Disposed);
        Assert.Equal("", Host.Find(CaptureControls.REVIEW_POPUP + "/Length")!.GetComponent<Engine.UI.Text>()!.text);
    }

    [Fact]
    public void A_delete_the_trash_refuses_says_why_and_keeps_the_file()
    {
        var a = Plant("SpectraCam_a.png", 30);
        OpenPlayScreen();
        // Makes the fake trash refuse with this reason, which the notice below has to pass on word
        // for word.
        _folders.TrashFailure = "its folder is a link, not the app's folder";
        Host.Tap(CaptureControls.LAST_CAPTURE_BUTTON);
        StepAWhile(0.3f);
        Host.Tap(CaptureControls.REVIEW_POPUP + "/DeleteButton");
        StepAWhile(0.3f);
        Host.Tap(CaptureControls.DELETE_QUESTION + "/YesButton");
        StepAWhile(0.3f);

        Assert.True(File.Exists(a));
        Assert.Contains("Could not delete it: its folder is a link, not the app's folder", _notices.Shown);
        // Nothing was moved, so there is nothing to undo, and the capture stays on show.
        Assert.False(Host.Find(CaptureControls.REVIEW_CANVAS + "/UndoBar")!.activeSelf);
        Assert.Equal("SpectraCam_a.png", Shown);
    }
}
