/*
 * Runs the sheet of modes through a headless play screen and checks what comes out: the PNG files,
 * the tile labels and marks left in the scene, the recorded filter passes and the last toast. A
 * test first lays out its temporary Pictures and config folders, then calls Open, which builds the
 * host and waits for a camera picture. It then asks for a sheet with the sheet button or the A key
 * and reads the results. The fakes in the fields are handed to the host in Open, so what the app
 * draws and says can be read from them afterwards.
 */
using SpectraCam.App.Tests.Device;
using SpectraCam.Capture;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;
using SpectraCam.Scenes;
using SpectraCam.Vision;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.App.Tests.Capture;

/// <summary>
/// The sheet of all modes on the real play screen of a desktop with the 1280x720 camera on a 1080x1920 screen:
/// six tiles of the camera's crop, named in the device language, locked ones marked, saved safely beside the
/// photos with a toast that names the file; a failed write leaves no file and says so.
/// </summary>
public sealed class ModeSheetTests : IDisposable
{
    private readonly FakeNoticeBoard _notices = new();
    private readonly TempFolder _rootFolder = new("mode-sheet-");
    private string _root => _rootFolder.Path;
    private readonly RecordingGraphicsDevice _device = new();
    /// <summary>
    /// Null until Open has run, so a test calls Open before it steps, taps or looks anything up.
    /// </summary>
    private HeadlessHost _host = null!;

    public void Dispose() => _rootFolder.Dispose();

    /// <summary>
    /// Only a path: the test decides whether the folder exists, and that decides where the sheet is
    /// saved.
    /// </summary>
    private string Pictures => Path.Combine(_root, "Pictures");

    private string Config => Path.Combine(_root, "config");

    private void Open(SystemLanguage language = SystemLanguage.English)
    {
        // These settings are in place before the screen opens. The check of the locked tiles
        // depends on the second one: without it Neon would not be told apart from UV and Scaner.
        var settings = new MemorySettingsStorage { Text = "{\"PrivacyPolicyAccepted\": {\"int\": 1}, \"kivRast3\": {\"int\": 0}}" }; // Neon unlocked
        _host = DeviceHost.OpenPlayScreen(new FakeServices
        {
            Cameras = FakeCameraBackend.BackAndFront(), Graphics = _device, Notices = _notices, UserFolders = new FakeUserFolders(_root),
        }, RuntimePlatform.LinuxPlayer, settings, language, configPath: Config);
        // The tiles are made from the camera's picture, so no test goes on until there is one.
        _host.StepUntil(() => CameraManager.Instance is { HasPicture: true });
    }

    private static ModeSheet Sheet => SceneLookup.Find("ModeSheet")!.GetComponent<ModeSheet>()!;

    /// <summary>Width and height from a PNG file's header.</summary>
    private static (int, int) PngSize(byte[] png)
    {
        // The first four bytes of the PNG signature, checked so that the sizes below are not read
        // out of some other kind of file.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // PNG stores numbers with the high byte first. The width starts at byte 16, after the
        // signature (8 bytes) and the header chunk's length and type (4 each), and the height
        // follows at 20. Bytes 00 00 04 BF give 4 * 256 + 191 = 1215, three tiles of 405.
        static int Big(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
        return (Big(png, 16), Big(png, 20));
    }

    [Fact]
    public void The_sheet_button_saves_six_named_tiles_of_the_cameras_crop_into_the_pictures_folder_and_says_where()
    {
        Directory.CreateDirectory(Pictures);
        Open(SystemLanguage.Russian);
        _host.Tap("ModesButton");
        _host.StepSeconds(0.3f);
        // Forgets the passes drawn while the screen opened, so that those counted below come from
        // the tap onwards.
        _device.Calls.Clear();
        _host.Tap(LiveModeViews.SHEET_BUTTON);

        // Fails unless exactly one file was written, so a stray partial or second file is caught
        // too.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(Pictures, CaptureFileNames.FOLDER)));
        Assert.Equal(file, Sheet.LastSaved);
        Assert.StartsWith(CaptureFileNames.PREFIX, Path.GetFileName(file));
        // Three tiles of the view's crop of the 1280x720 picture (405x720) by two.
        Assert.Equal((3 * 405, 2 * 720), PngSize(File.ReadAllBytes(file)));
        Assert.Equal("Лист со всеми режимами сохранён: " + Path.GetFileName(file), _notices.Shown[^1]);

        // Every mode's filter drew (the tiles, besides the view's own pass).
        var passes = _device.Calls.Where(c => c.StartsWith("blit MorePPEffects/", StringComparison.Ordinal)).Select(c => c[19..]);
        // The prefix cut off above is 19 characters long, which leaves the bare filter name. This
        // line proves that the six are present, and the count below that there is no seventh.
        Assert.Superset(new HashSet<string> { "DuoTone", "Laplacian", "NightScope", "Scanner", "ThermalVision", "VioletGlow" }, passes.ToHashSet());
        Assert.Equal(6, passes.Distinct().Count());
        // Tiles are found by the mode's enum name, not by the label shown. The lookup also reaches
        // objects under the canvas while it is inactive, as it is by now.
        string Label(Mode m) => SceneLookup.Find("ModeSheetCanvas/" + m + "Tile/NameBand/Name")!.GetComponent<Text>()!.text;
        // Enum.GetValues goes by the enum's values, so the labels are compared in that order and
        // not by their place on the sheet.
        Assert.Equal(new[] { "Тепло", "УФ", "Неон", "ИК", "Контраст", "Сканер" }, Enum.GetValues<Mode>().Select(Label));
        bool Marked(Mode m) => SceneLookup.Find("ModeSheetCanvas/" + m + "Tile/LockedMark")!.activeSelf;
        Assert.Equal(new[] { Mode.UV, Mode.Scaner }, Enum.GetValues<Mode>().Where(Marked)); // Neon was unlocked
        Assert.Equal("Закрыто", SceneLookup.Find("ModeSheetCanvas/UVTile/LockedMark/Locked")!.GetComponent<Text>()!.text);
        Assert.False(SceneLookup.Find("ModeSheetCanvas")!.activeSelf); // drawn off-screen only
    }

    [Fact]
    public void The_users_own_modes_follow_on_a_sheet_of_their_own_named_as_the_user_named_them()
    {
        Directory.CreateDirectory(Pictures);
        // The mode files must be there before Open, which is given this config folder.
        var modes = Path.Combine(Config, SpectraCam.Vision.Custom.CustomModes.FOLDER);
        Directory.CreateDirectory(modes);
        File.WriteAllText(Path.Combine(modes, "a.json"), """{"name": "Edges", "filters": [{"type": "Sobel"}]}""");
        // Two filters in one mode: both have to show up among the passes below.
        File.WriteAllText(Path.Combine(modes, "b.json"), """{"name": "Relief", "filters": [{"type": "Emboss"}, {"type": "Negative"}]}""");
        Open();
        _host.Tap("ModesButton");
        _host.StepSeconds(0.3f);
        _device.Calls.Clear();
        _host.Tap(LiveModeViews.SHEET_BUTTON);

        // Sorted by name, the later sheet comes second, so files[1] is the users' own sheet and
        // the one LastSaved names.
        var files = Directory.GetFiles(Path.Combine(Pictures, CaptureFileNames.FOLDER)).Order().ToArray();
        Assert.Equal(2, files.Length);
        Assert.Equal(files[1], Sheet.LastSaved);
        Assert.Equal((3 * 405, 2 * 720), PngSize(File.ReadAllBytes(files[1])));
        string Label(Mode m) => SceneLookup.Find("ModeSheetCanvas/" + m + "Tile/NameBand/Name")!.GetComponent<Text>()!.text;
        // Both sheets use the same six tiles, so the tiles named after built-in modes now hold the
        // user's two, and the four left over have empty names.
        Assert.Equal(new[] { "Edges", "Relief", "", "", "", "" }, Enum.GetValues<Mode>().Select(Label)); // the last sheet drawn
        var passes = _device.Calls.Where(c => c.StartsWith("blit MorePPEffects/", StringComparison.Ordinal)).Select(c => c[19..]).ToHashSet();
        // Only a superset is asked for, because the first sheet's built-in filters are in the same
        // list of calls.
        Assert.Superset(new HashSet<string> { "Sobel", "Emboss", "Negative" }, passes);
        // One toast for each sheet saved.
        Assert.Equal(2, _notices.Shown.Count(n => n.StartsWith("Sheet of all modes saved", StringComparison.Ordinal)));
    }

    [Fact]
    public void Key_A_saves_a_sheet_from_the_play_screen_into_the_data_folder_when_there_is_no_pictures_folder()
    {
        Open();
        _host.PressKey(KeyCode.A);
        _host.Step();

        var file = Sheet.LastSaved!;
        // The sheet is deleted even when a check fails, so it does not stay behind in the data
        // folder.
        try
        {
            Assert.Equal(Application.persistentDataPath, Path.GetDirectoryName(file));
            Assert.True(File.Exists(file));
            // Falling back to the data folder must not create the missing Pictures folder.
            Assert.False(Directory.Exists(Pictures));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_sheet_that_cannot_be_written_leaves_no_file_and_a_toast_says_so()
    {
        Directory.CreateDirectory(Pictures);
        // A plain file with the folder's name makes creating the folder fail, whatever rights the
        // test runs with.
        File.WriteAllText(Path.Combine(Pictures, CaptureFileNames.FOLDER), "a file where the folder should be");
        Open();
        _host.Tap("ModesButton");
        _host.StepSeconds(0.3f);
        _host.Tap(LiveModeViews.SHEET_BUTTON);

        Assert.Null(Sheet.LastSaved);
        // The blocking file is the only entry left, so no partial or temporary file remains beside
        // it.
        Assert.Equal(new[] { CaptureFileNames.FOLDER }, Directory.GetFileSystemEntries(Pictures).Select(Path.GetFileName));
        Assert.Equal("Couldn't save the picture: the disk is full or can't be written.", _notices.Shown[^1]);
    }
}
