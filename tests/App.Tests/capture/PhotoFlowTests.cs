using SpectraCam.App.Tests.Device;
using SpectraCam.Capture;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Scenes;

namespace SpectraCam.App.Tests.Capture;

/// <summary>
/// Photos on the real play screen, on a desktop with a 1280x720 camera and a portrait screen: the shutter, the
/// countdown on the app clock, saving into the pictures folder (and failing to), and the latest capture's review.
/// </summary>
public sealed class PhotoFlowTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly TempFolder _rootFolder = new("photo-flow-");
    private string _root => _rootFolder.Path;
    private readonly FakeCameraBackend _cameras = FakeCameraBackend.BackAndFront();
    private readonly RecordingGraphicsDevice _device = new();
    private readonly FakeNoticeBoard _notices = new();
    private readonly FakeShareSheet _sheet = new();
    private readonly Engine.Audio.RecordingAudioDevice _audio = new();
    private readonly FakeUserFolders _folders;
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit makes a new instance through this constructor for each test case, so no photo, notice
    /// or setting carries over from one to the next.
    /// </summary>
    public PhotoFlowTests(ITestOutputHelper output) : this(output, null) { }

    private PhotoFlowTests(ITestOutputHelper output, string? userRoot)
    {
        _output = output;
        _folders = new FakeUserFolders(userRoot ?? _root);
        _host = DeviceHost.OpenPlayScreen(new FakeServices
        {
            Cameras = _cameras, Graphics = _device, Notices = _notices, UserFolders = _folders, ShareSheet = _sheet, Audio = _audio,
        }, RuntimePlatform.LinuxPlayer);
        _host.StepSeconds(0.05f);
    }

    public void Dispose()
    {
        _rootFolder.Dispose();
    }

    private string PhotoFolder => Path.Combine(_folders.Pictures, "SpectraCam");

    /// <summary>
    /// The folder may not exist before the first save, and Directory.GetFiles would throw then. The
    /// order of the files is not defined, so tests that compare names sort them first.
    /// </summary>
    private string[] Photos => Directory.Exists(PhotoFolder) ? Directory.GetFiles(PhotoFolder) : Array.Empty<string>();

    /// <summary>Steps frames until the condition holds, giving the writer thread real time to finish.</summary>
    private void StepUntilDone(Func<bool> condition)
    {
        // The limit is on the wall clock because the app clock moves only when the host is stepped
        // and says nothing about the writer's progress.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the photo was neither saved nor refused in time");
            _host.Step();
            Thread.Sleep(2);
        }
    }

    private bool SavedOrRefused(int saved) =>
        _host.Log.Entries.Count(e => e.Message.StartsWith("[Photo] Saved", StringComparison.Ordinal)) >= saved || Refusals.Any();

    private IEnumerable<string> Refusals => _notices.Shown.Where(n => !n.StartsWith("Photo saved: ", StringComparison.Ordinal));

    [Theory]
    [InlineData(null, "jpg")]
    [InlineData("png", "png")]
    [InlineData("bmp", "jpg")] // a stored format the app does not know
    public void The_shutter_saves_the_preview_crop_at_camera_pixels_in_the_chosen_format_says_so_and_shows_it_as_the_latest_capture(
        string? stored, string extension)
    {
        if (stored != null) PlayerPrefs.SetString("photoFormat", stored);
        Assert.False(_host.Find(CaptureControls.LAST_CAPTURE_BUTTON)!.activeSelf);
        _host.Tap(CaptureControls.SHUTTER_BUTTON);
        _host.PressKey(KeyCode.Space); // a second photo in the same second
        StepUntilDone(() => SavedOrRefused(2));

        Assert.Empty(Refusals);
        var photos = Photos.Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(2, photos.Length);
        Assert.Matches(@"^SpectraCam_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\." + extension + "$", photos[0]);
        // Within one second the second photo takes the name with _2; one taken as the clock turned has a name of its own.
        if (photos[1]!.EndsWith("_2." + extension, StringComparison.Ordinal)) Assert.Equal(photos[0]![..^4] + "_2." + extension, photos[1]);
        else Assert.Matches(@"^SpectraCam_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\." + extension + "$", photos[1]);
        Assert.Equal(photos.Select(p => "Photo saved: " + p), _notices.Shown);
        // A 1280x720 camera on a 1080x1920 screen shows a 405x720 strip of it.
        Assert.Equal((405, 720), ImageConversion.ReadImageSize(File.ReadAllBytes(Photos[0])));
        Assert.True(_host.Find(CaptureControls.LAST_CAPTURE_BUTTON)!.activeSelf);
        // The thumbnail's still is the photo made small, as the desktop's thumbnail cache keeps it.
        Assert.Equal((144, 256), (LastCapture.Instance!.Still!.width, LastCapture.Instance.Still.height));
    }

    /// <summary>
    /// Steps app time, then gives the writer real time until the photos taken so far are on disk (those taken: the
    /// shutter's sound, once a photo).
    /// </summary>
    private int PhotosAfter(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.05f) _host.StepSeconds(0.05f);
        int taken = _audio.PlaysOf("shutter").Count;
        StepUntilDone(() => Photos.Length >= taken);
        Thread.Sleep(50);
        _host.Step();
        return Photos.Length;
    }

    [Theory]
    [InlineData("B key")]
    [InlineData("long press")]
    public void A_burst_takes_four_photos_a_second_apart_named_in_order_and_the_release_of_its_long_press_takes_none(string how)
    {
        if (how == "B key") _host.PressKey(KeyCode.B);
        else
        {
            var at = Engine.UI.UIAutomation.TapPoint(CaptureControls.SHUTTER_BUTTON);
            _host.PointerDown(at);
            _host.StepSeconds(ShutterHold.HOLD_SECONDS + 0.1f);
            _host.PointerUp(at);
        }
        var counts = new[] { PhotosAfter(0.3f), PhotosAfter(1f), PhotosAfter(1f), PhotosAfter(1f), PhotosAfter(2f) };

        Assert.Equal(new[] { 1, 2, 3, 4, 4 }, counts);
        var names = Photos.Select(Path.GetFileNameWithoutExtension).Order().ToArray();
        var stem = names[0]![..^"_burst1".Length];
        Assert.Equal(Enumerable.Range(1, 4).Select(i => $"{stem}_burst{i}"), names);
        Assert.Matches(@"^SpectraCam_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d$", stem);
    }

    [Fact]
    public void The_burst_follows_its_preferences_and_a_shutter_press_stops_it()
    {
        PlayerPrefs.SetInt("burstCount", 3);
        PlayerPrefs.SetFloat("burstInterval", 0.5f);
        _host.PressKey(KeyCode.B);
        Assert.Equal(2, PhotosAfter(0.75f));
        _host.Tap(CaptureControls.SHUTTER_BUTTON); // stops it: no third, and no single photo either
        Assert.Equal(2, PhotosAfter(2f));
    }

    [Fact]
    public void The_countdown_takes_the_photo_at_three_seconds_of_app_time_and_a_second_press_cancels_it()
    {
        _host.Tap(CaptureControls.TIMER_BUTTON);
        Assert.Equal(3, PlayerPrefs.GetInt("CaptureTimer"));
        _host.Tap(CaptureControls.SHUTTER_BUTTON);
        var digits = _host.Find("CountdownDigits")!;
        _host.StepSeconds(0.1f);
        Assert.Equal("3", digits.GetComponent<Engine.UI.Text>()!.text);
        _host.StepSeconds(2.7f);
        Assert.Equal("1", digits.GetComponent<Engine.UI.Text>()!.text);
        // Not before its time: no photo shows up while its writer would have had time to write one.
        Assert.False(SpinWait.SpinUntil(() => Photos.Any(), 200));
        _host.Step();
        Assert.Empty(Photos);

        _host.StepSeconds(0.3f);
        StepUntilDone(() => SavedOrRefused(1));
        Assert.Single(Photos);
        Assert.False(digits.activeSelf);

        _host.Tap(CaptureControls.SHUTTER_BUTTON);
        _host.StepSeconds(1.5f);
        _host.Tap(CaptureControls.SHUTTER_BUTTON);
        Assert.False(digits.activeSelf);
        _host.StepSeconds(3f);
        // The cancelled countdown's photo would have shown up by now.
        Assert.False(SpinWait.SpinUntil(() => Photos.Length > 1, 200));
        _host.StepFrames(3);
        Assert.Single(Photos);
    }

    [Fact]
    public void The_timer_steps_through_off_three_and_ten_seconds_and_is_remembered()
    {
        var label = _host.Find(CaptureControls.TIMER_BUTTON + "/Label")!.GetComponent<Engine.UI.Text>()!;
        Assert.Equal("Off", label.text);
        var seen = new List<(int, string)>();
        for (int i = 0; i < 3; i++)
        {
            _host.PressKey(KeyCode.T);
            _host.Step();
            seen.Add((PlayerPrefs.GetInt("CaptureTimer"), label.text));
        }
        Assert.Equal(new[] { (3, "3 s"), (10, "10 s"), (0, "Off") }, seen);
    }

    [Fact]
    public void Without_a_camera_picture_the_shutter_is_dimmed_and_says_why_and_nothing_is_saved()
    {
        _cameras.DeviceList.Clear(); // unplugged, with nothing to come back to
        _cameras.Last!.Fail("unplugged");
        _host.StepSeconds(0.2f);
        _host.Tap(CaptureControls.SHUTTER_BUTTON);
        _host.StepSeconds(0.2f);

        Assert.True(_host.Find(CaptureControls.SHUTTER_BUTTON)!.GetComponent<Engine.UI.CanvasGroup>()!.alpha < 1f);
        Assert.Single(_notices.Shown);
        Assert.Empty(Photos);
    }

    [SkippableTheory]
    [InlineData("64k")] // a full disk
    [InlineData("64k,ro")] // a read-only one
    public void A_photo_that_cannot_be_written_is_a_toast_with_the_reason_and_leaves_no_file(string disk)
    {
        using var small = SmallDisk.TryMount(disk);
        TestEnvironment.Require(small, "a small disk cannot be mounted here (it needs root)");
        using var flow = new PhotoFlowTests(_output, small.Folder);
        // Pixels that do not compress, so the picture is far larger than the disk.
        var noise = new byte[405 * 720 * 4];
        new System.Random(7).NextBytes(noise);
        flow._device.PixelSource = (_, _, _) => noise;

        flow._host.Tap(CaptureControls.SHUTTER_BUTTON);
        flow.StepUntilDone(() => flow.SavedOrRefused(1));

        var toast = Assert.Single(flow._notices.Shown);
        Assert.StartsWith("The photo was not saved: ", toast);
        Assert.Contains(disk.EndsWith("ro") ? "read-only" : "full", toast);
        Assert.Empty(Directory.GetFiles(small.Folder, "*", SearchOption.AllDirectories));
        Assert.False(flow._host.Find(CaptureControls.LAST_CAPTURE_BUTTON)!.activeSelf);
    }

    [Fact]
    public void The_review_shows_the_latest_capture_opens_shares_and_deletes_it_after_a_yes()
    {
        _host.Tap(CaptureControls.SHUTTER_BUTTON);
        StepUntilDone(() => SavedOrRefused(1));
        var photo = Assert.Single(Photos);

        _host.Tap(CaptureControls.LAST_CAPTURE_BUTTON);
        _host.StepSeconds(0.3f);
        Assert.Equal(Path.GetFileName(photo), _host.Find(CaptureControls.REVIEW_POPUP + "/FileName")!.GetComponent<Engine.UI.Text>()!.text);
        _host.Tap(CaptureControls.REVIEW_POPUP + "/OpenButton");
        _host.Tap(CaptureControls.REVIEW_POPUP + "/ShowFolderButton");
        Assert.Equal(new[] { photo, PhotoFolder }, _folders.Opened);
        _host.Tap(CaptureControls.REVIEW_POPUP + "/ShareButton");
        Assert.Equal(new[] { photo }, Assert.Single(_sheet.Shares).Files);

        // The back key answers the question with no: the photo stays, and the review is still open.
        _host.Tap(CaptureControls.REVIEW_POPUP + "/DeleteButton");
        _host.StepSeconds(0.3f);
        _host.PressBack();
        _host.StepSeconds(0.3f);
        Assert.True(File.Exists(photo));
        Assert.True(_host.Find(CaptureControls.REVIEW_POPUP)!.activeSelf);

        _host.Tap(CaptureControls.REVIEW_POPUP + "/DeleteButton");
        _host.StepSeconds(0.3f);
        _host.Tap(CaptureControls.DELETE_QUESTION + "/YesButton");
        _host.StepSeconds(0.3f);
        Assert.False(File.Exists(photo));
        Assert.False(_host.Find(CaptureControls.REVIEW_POPUP)!.activeSelf);
        Assert.False(_host.Find(CaptureControls.LAST_CAPTURE_BUTTON)!.activeSelf);

        // The back key closes the review of a new photo.
        _host.Tap(CaptureControls.SHUTTER_BUTTON);
        StepUntilDone(() => SavedOrRefused(2));
        _host.Tap(CaptureControls.LAST_CAPTURE_BUTTON);
        _host.StepSeconds(0.3f);
        _host.PressBack();
        _host.StepSeconds(0.3f);
        Assert.False(_host.Find(CaptureControls.REVIEW_POPUP)!.activeSelf);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
    }

}
