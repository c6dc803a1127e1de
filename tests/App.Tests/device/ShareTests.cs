/*
 * Follows the share button from the tap to the file handed to a fake share sheet, and checks what
 * Share refuses or survives: bad names, files outside the data folder, a failing disk or screen.
 * Start builds either a bare canvas with a ShareManager or the app's PlayScreen, and adds a
 * FrameProbe that notes each frame before it is drawn. The device's PixelSource compares its
 * drawing count with the probe's note to tell whether a read came after drawing. Tests tap, step
 * three frames and then look at the probe, the reads, the sheet and the log.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using SpectraCam.Device;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Scenes;

namespace SpectraCam.App.Tests.Device;

public sealed class ShareTests : IDisposable
{
    /// <summary>
    /// Small enough that the colour ramp of Picture never wraps: red ends at 59 × 4 = 236 and green
    /// at 89 × 2 = 178, so each pixel has its own colour and a shifted or flipped picture is
    /// noticed.
    /// </summary>
    private const int W = 60, H = 90;
    /// <summary>
    /// A constant because it is part of attribute arguments, which must be known at compile time.
    /// </summary>
    private const string TAG_LINE = "#zentrobe https://spectracam.example/app";

    /// <summary>Notes, after each frame's updates and before it is drawn, whether the interface is shown, the game time and the drawing so far.</summary>
    private sealed class FrameProbe : MonoBehaviour
    {
        /// <summary>
        /// Both fields are set right after AddComponent, before the first LateUpdate reads them.
        /// </summary>
        public GameObject target = null!;
        public RecordingGraphicsDevice device = null!;
        public readonly Dictionary<int, (bool shown, float time, int drawing)> frames = new();
        /// <summary>
        /// LateUpdate comes after the button's handler and before the drawing, so it sees the
        /// canvas as this frame will be drawn, and its count is the baseline for that drawing.
        /// </summary>
        protected override void LateUpdate() => frames[Time.frameCount] = (target.activeSelf, Time.time, Drawing(device));
    }

    /// <summary>Everything drawn so far: clears, blits and quads (a frame drawn in one pass has no clear).</summary>
    private static int Drawing(RecordingGraphicsDevice device) => device.Clears.Count + device.Blits + device.DrawnQuads;

    private readonly TempFolder _rootFolder = new("share-");
    private string _root => _rootFolder.Path;
    private readonly FakeShareSheet _sheet = new();
    private readonly RecordingGraphicsDevice _device = new();
    /// <summary>Each read of the screen: its frame, whether the interface was shown, whether that frame had been drawn.</summary>
    private readonly List<(int frame, bool interfaceShown, bool drawn)> _reads = new();
    private HeadlessHost _host = null!;
    private GameObject _interface = null!;
    private FrameProbe _probe = null!;

    public void Dispose() => _rootFolder.Dispose();

    /// <summary>
    /// Lies one level below the temporary root, so a test can also list the root to see that
    /// nothing landed outside.
    /// </summary>
    private string DataFolder => Path.Combine(_root, "data");

    /// <summary>
    /// A small screen on an Android phone: an interface canvas with the share button, the share manager beside it,
    /// and a screen whose pixels are a colour ramp with an alpha that is not opaque.
    /// </summary>
    private void Start(string? dataFolder = null, SystemLanguage language = SystemLanguage.English, bool editor = false,
        bool playScreen = false)
    {
        AppTestHost.ResetAppState();
        Share.ResetForTests();
        // The fields used in here are filled while the screen is built and are only read when a
        // read of the screen comes. Such a read needs the probe's entry for the same frame, so it
        // must not come before that frame's LateUpdate.
        _device.PixelSource = (target, width, height) =>
        {
            // Only the screen's reads count: the pipeline reads render targets of its own (the interface's layer).
            if (!target.IsNone) return new byte[width * height * 4];
            int frame = Time.frameCount;
            // Drawn is true when the count has grown since LateUpdate: 10 noted and 14 now means
            // the frame was drawn, 10 and 10 means it was not.
            _reads.Add((frame, _interface.activeSelf, Drawing(_device) > _probe.frames[frame].drawing));
            // An alpha of 100 lets the test see that the saved picture is made opaque.
            return Picture(width, height, alpha: 100);
        };
        var app = new ApplicationInfo
        {
            platform = editor ? RuntimePlatform.LinuxEditor : RuntimePlatform.Android,
            isEditor = editor,
            persistentDataPath = dataFolder ?? DataFolder,
            systemLanguage = language,
        };
        var screens = playScreen ? new ISceneDefinition[] { new PlayScreen() } : AppTestHost.Screens(() =>
        {
            var manager = new GameObject("ShareManager").AddComponent<ShareManager>();
            var canvas = UiKit.Canvas("Canvas");
            _interface = canvas.gameObject;
            manager.allInterface = _interface;
            UiKit.RoundButton(canvas, "ShareButton", "icon_share", Vector2.zero, onClick: manager.Share);
            // Sits on the manager's object and not on the canvas: the canvas is switched off for
            // the capture, and a component on an inactive object gets no LateUpdate, so the hidden
            // frames would be missing.
            _probe = manager.gameObject.AddComponent<FrameProbe>();
            _probe.target = _interface;
            _probe.device = _device;
        });
        _host = HeadlessHost.Start(screens, app: app, width: W, height: H,
            services: new FakeServices
            {
                Graphics = _device, ShareSheet = _sheet, Cameras = FakeCameraBackend.BackAndFront(),
                // The play screen shares only while it shows a camera picture.
                Permissions = new FakePermissionBridge().Permit(Permission.Camera),
            });
        // The play screen builds its own canvas, so it is looked up after the start, and the probe
        // gets an object of its own that stays active when the canvas is hidden.
        if (playScreen)
        {
            _interface = SceneLookup.Find("Canvas")!;
            _probe = new GameObject("Probe").AddComponent<FrameProbe>();
            _probe.target = _interface;
            _probe.device = _device;
        }
        // Runs a frame with the probe in place before the test taps anything.
        _host.Step();
    }

    /// <summary>RGBA rows, top row first: red grows to the right, green downwards.</summary>
    private static byte[] Picture(int width, int height, byte alpha)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // Four bytes a pixel, row by row: at width 60 the pixel x = 2, y = 1 starts at (60 +
            // 2) × 4 = 248 and holds red 8 and green 2.
            int i = (y * width + x) * 4;
            rgba[i] = (byte)(x * 4);
            rgba[i + 1] = (byte)(y * 2);
            rgba[i + 2] = 77;
            rgba[i + 3] = alpha;
        }
        return rgba;
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Look what I saw with SpectraCam " + TAG_LINE)]
    [InlineData(SystemLanguage.Russian, "Смотри, что видно через SpectraCam " + TAG_LINE)]
    public void The_share_button_sends_the_screen_without_the_interface_as_a_PNG_in_the_data_folder_with_the_share_line(
        SystemLanguage language, string text)
    {
        Start(language: language);
        _host.Tap("Canvas/ShareButton");
        // The frames are counted from here. If this is frame 10, the interface is shown in 9,
        // hidden in 10 and 11, read in 11 after drawing, and shown again in 12, the frame that
        // shares.
        int pressed = Time.frameCount;
        _host.StepFrames(3);

        // Hidden in the frame of the press and in the captured one, which is read after it was drawn.
        Assert.Equal(new[] { true, false, false, true },
            Enumerable.Range(pressed - 1, 4).Select(f => _probe.frames[f].shown));
        Assert.Equal(new[] { (pressed + 1, false, true) }, _reads);

        var share = Assert.Single(_sheet.Shares);
        Assert.Equal(text, share.Text);
        var file = Assert.Single(share.Files);
        Assert.Equal(Path.GetFullPath(DataFolder), Path.GetDirectoryName(Path.GetFullPath(file)));
        // The picture is the only file in the folder, so no temporary file is left beside it.
        Assert.Equal(new[] { file }, Directory.GetFiles(DataFolder));

        // Named after the game time of the frame that shares, with a random number of up to four digits.
        var name = Regex.Match(Path.GetFileName(file), @"^(img_\d+dt)(\d{1,4})\.png$");
        Assert.True(name.Success, file);
        float sharedAt = _probe.frames[pressed + 2].time;
        // The random number cannot be foreseen, so it is taken from the name and put back through
        // FileName; the time part must then match exactly.
        Assert.Equal(ShareManager.FileName(sharedAt, int.Parse(name.Groups[2].Value, CultureInfo.InvariantCulture)) + ".png", Path.GetFileName(file));

        // The whole screen, opaque.
        var rgba = ImageConversion.DecodeImage(File.ReadAllBytes(file), out int width, out int height);
        Assert.Equal((W, H), (width, height));
        // The screen gave alpha 100, so equality here means that the colours are untouched, the
        // rows are still top first and only the alpha was raised to 255.
        Assert.Equal(Picture(W, H, alpha: 255), rgba);
    }

    [Fact]
    public void On_the_play_screen_the_share_button_hides_the_interface_canvas_and_keeps_the_camera_view()
    {
        Start(playScreen: true);
        // Gives the camera time to show a picture, without which the play screen does not share.
        _host.StepSeconds(0.5f);
        _host.Tap("ShareButton");
        int pressed = Time.frameCount;
        _host.StepFrames(3);

        Assert.Equal(new[] { true, false, false, true },
            Enumerable.Range(pressed - 1, 4).Select(f => _probe.frames[f].shown));
        Assert.True(SceneLookup.Find("ViewCanvas")!.activeSelf);
        Assert.Equal(new[] { (pressed + 1, false, true) }, _reads);
        var file = Assert.Single(Assert.Single(_sheet.Shares).Files);
        Assert.True(File.Exists(file));
    }

    /// <summary>
    /// The seconds are multiplied by 1000 and the decimal point is dropped, not rounded away: 12.5
    /// s gives 12500, but 0.0625 s is 62.5 ms and gives 625. The digits are therefore not always a
    /// plain count of milliseconds.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 7, "img_12500dt7")]
    [InlineData(0.0625f, 42, "img_625dt42")]
    [InlineData(0f, 9999, "img_0dt9999")]
    [InlineData(3.3333333f, 5, "img_33333333dt5")]
    [InlineData(1e12f, 3, "img_1E+15dt3")] // the exponent form of very long runs stays a plain name
    public void The_file_name_is_the_game_time_in_milliseconds_without_points_and_a_random_number(float seconds, int random, string expected)
    {
        Assert.Equal(expected, ShareManager.FileName(seconds, random));
        // ShareTextWithImage refuses names that are not plain, so what FileName makes has to pass
        // the check, the plus sign of 1E+15 included.
        Assert.True(Share.IsSafeFileName(expected));
    }

    [Theory]
    [InlineData(false, "[Share] Could not write the picture")]
    [InlineData(true, "[Share] The screen could not be read")]
    public void An_unwritable_data_folder_or_an_unreadable_screen_is_logged_and_the_app_goes_on_with_its_interface_shown(
        bool screenFails, string error)
    {
        // Made in both cases, so that the last check can expect the same single entry in the root.
        var blocker = Path.Combine(_root, "a-file");
        File.WriteAllText(blocker, "not a folder");
        // When the screen is to fail, the data folder stays a usable one, so that each case has a
        // single cause of failure.
        Start(dataFolder: screenFails ? null : Path.Combine(blocker, "data"));
        // Replaced after Start, which sets a PixelSource of its own.
        if (screenFails) _device.PixelSource = (_, _, _) => throw new InvalidOperationException("the screen is gone");

        _host.Tap("Canvas/ShareButton");
        _host.StepFrames(3);
        Assert.Contains(_host.Log.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Empty(_sheet.Shares);
        Assert.True(_interface.activeSelf);

        // A second tap shows that the first failure left nothing stuck: it runs the whole way
        // again and logs one more error.
        _host.Tap("Canvas/ShareButton");
        _host.StepFrames(3);
        Assert.Equal(2, _host.Log.Errors.Count());
        // Only the blocking file is there, so a failed read of the screen does not even leave an
        // empty data folder.
        Assert.Equal(new[] { blocker }, Directory.GetFileSystemEntries(_root));
    }

    [SkippableFact]
    public void On_a_full_disk_no_part_of_the_picture_is_left_the_user_is_told_and_nothing_is_shared()
    {
        using var disk = SmallDisk.TryMount("16k");
        // Skips the test where no disk could be mounted, so the lines below can count on having
        // one.
        TestEnvironment.Require(disk, "a small disk cannot be mounted here (it needs root)");
        // Filled before the app starts; the file named filler is the one entry expected at the
        // end.
        disk.Fill();
        Start(dataFolder: disk.Folder);

        _host.Tap("Canvas/ShareButton");
        _host.StepFrames(3);

        Assert.Empty(_sheet.Shares);
        Assert.Equal(new[] { "filler" }, Directory.GetFileSystemEntries(disk.Folder).Select(Path.GetFileName));
        Assert.Contains(_host.Log.Errors, e => e.StartsWith("[Share] Could not write the picture", StringComparison.Ordinal) && e.Contains("the disk is full"));
        // The notice goes to the log as a plain message, next to the error that holds the cause.
        Assert.Contains("[Notice] Couldn't save the picture: the disk is full or can't be written.", _host.Log.Messages(LogType.Log));
        Assert.True(_interface.activeSelf);
    }

    /// <summary>
    /// Both kinds of slash, the parent folder, an absolute path and an empty name are refused, and
    /// so is any point, even in a harmless name.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/inner")]
    [InlineData("sub\\inner")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("name.with.points")]
    [InlineData("/tmp/absolute")]
    public void A_file_name_that_is_not_a_plain_name_is_refused_before_it_touches_a_path(string name)
    {
        Start();
        Share.Instance.ShareTextWithImage("text", new Texture2D(4, 4), name);
        Assert.Contains(_host.Log.Errors, e => e.StartsWith("[Share] Refused the file name", StringComparison.Ordinal));
        Assert.Empty(_sheet.Shares);
        // Not even the data folder exists, so the name was refused before anything was prepared on
        // disk.
        Assert.Empty(Directory.GetFileSystemEntries(_root));
    }

    [Fact]
    public void Sound_files_are_handed_on_unchanged_only_when_they_exist_in_the_data_folder_and_the_editor_shares_nothing()
    {
        Directory.CreateDirectory(DataFolder);
        var sound = Path.Combine(DataFolder, "clip.wav");
        var outside = Path.Combine(_root, "elsewhere.wav");
        File.WriteAllText(sound, "RIFF");
        File.WriteAllText(outside, "RIFF");
        Start();
        // Of these four sound files only the first is shared. A bare name is refused although
        // clip.wav is in the data folder, and the last path begins with the data folder but leads
        // out of it, so comparing the beginning of the text would not be enough.
        Share.Instance.ShareTextWithAudio("listen", sound);
        Share.Instance.ShareTextWithAudio("listen", "clip.wav");
        Share.Instance.ShareTextWithAudio("listen", outside);
        Share.Instance.ShareTextWithAudio("listen", Path.Combine(DataFolder, "..", "elsewhere.wav"));
        Share.Instance.ShareSimpleText("just text");
        // A share without a file is written as an empty string here, and SingleOrDefault throws if
        // a share has more than one.
        Assert.Equal(new[] { ("listen", sound), ("just text", "") },
            _sheet.Shares.Select(s => (s.Text, s.Files.SingleOrDefault() ?? "")));
        Assert.Equal(3, _host.Log.Errors.Count());

        // A second start in the same test: the sheet and the folder keep what they hold, while the
        // log read below is the new host's. The count of shares therefore has to stay at two.
        Start(editor: true);
        Share.Instance.ShareTextWithImage("text", new Texture2D(4, 4), "img_1dt1");
        Share.Instance.ShareSimpleText("text");
        Share.Instance.ShareTextWithAudio("text", sound);
        Assert.Equal(2, _sheet.Shares.Count);
        Assert.Equal(3, _host.Log.Messages(LogType.Log).Count(m => m.StartsWith("[Share] In the editor", StringComparison.Ordinal)));
        // The picture for the editor was not written either; only the sound file made above is
        // there.
        Assert.Equal(new[] { sound }, Directory.GetFileSystemEntries(DataFolder));
    }
}
