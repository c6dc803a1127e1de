/*
 * Runs the engine with a settings storage that fails on demand and a data folder that may be
 * unusable, then compares the notices on a fake board with the texts in Localization.xml. Start
 * builds the runtime and runs its first frame; a test then changes a preference and runs more
 * frames so that a save is tried. Most notices are compared as a whole list, which also proves
 * that none is repeated.
 */
using System.Xml.Linq;
using SpectraCam.Device;
using SpectraCam.Engine.Services;
using SpectraCam.Scenes;

namespace SpectraCam.App.Tests.Device;

/// <summary>The user hears, in the device's language and once a run, of files the app could not read or write.</summary>
public sealed class FileNoticesTests : IDisposable
{
    private readonly TempFolder _rootFolder = new("file-notices-");
    private string _root => _rootFolder.Path;
    private readonly FakeNoticeBoard _board = new();
    private readonly LogCapture _log = new();

    public void Dispose() => _rootFolder.Dispose();

    /// <summary>Settings whose file can be read or written only as the test says.</summary>
    private sealed class FailingStorage(bool readFails, bool writeFails) : ISettingsStorage
    {
        public int Writes;
        public string? Read() => readFails ? throw new UnauthorizedAccessException("permission denied") : null;
        public void Write(string text) { if (writeFails) throw new IOException("Could not write settings.json: the disk is full"); Writes++; }
        /// <summary>
        /// Setting the unreadable settings aside fails too, so the app has to go on without that
        /// way out.
        /// </summary>
        public string MoveAside(string reason) => throw new IOException("read-only");
    }

    private EngineRuntime Start(ISettingsStorage settings, string dataFolder, SystemLanguage language = SystemLanguage.English,
        IReadOnlyList<ISceneDefinition>? screens = null)
    {
        AppTestHost.ResetAppState();
        var rt = EngineRuntime.Start(new EngineOptions
        {
            Screens = screens ?? AppTestHost.Screens(FileNotices.Install),
            Settings = settings, Log = _log, Clock = new ManualClock(),
            App = new ApplicationInfo { platform = RuntimePlatform.LinuxPlayer, isEditor = false, persistentDataPath = dataFolder, systemLanguage = language },
            Services = new FakeServices { Notices = _board },
        });
        // The first frame runs here, so a caller gets a runtime whose start is already behind it.
        rt.Frame();
        return rt;
    }

    /// <summary>
    /// Looks the expected text up by element (the notice key) and attribute (the language code). A
    /// missing entry throws, so a gap in the translations fails the test.
    /// </summary>
    private static string Text(string key, string code) =>
        XDocument.Load(FolderAssetStore.BesideProgram().Locate("Localization.xml")).Root!.Element(key)!.Attribute(code)!.Value;

    [Theory]
    [MemberData(nameof(Localization.AppTextsTests.Languages), MemberType = typeof(Localization.AppTextsTests))]
    public void Unreadable_settings_and_an_unwritable_data_folder_are_told_at_start_in_the_device_language(SystemLanguage language, string code)
    {
        // The data folder's path leads through a plain file, so it cannot be created whatever
        // rights the test runs with.
        var blocker = Path.Combine(_root, "a-file");
        File.WriteAllText(blocker, "");
        var rt = Start(new FailingStorage(readFails: true, writeFails: false), Path.Combine(blocker, "data"), language);
        // This storage accepts writes, so the change must not add a third notice to the two
        // expected.
        PlayerPrefs.SetInt("n", 1);
        rt.Frame();
        rt.Frame();

        Assert.Equal(new[] { Text(FileNotices.DATA_FOLDER_NOT_WRITABLE, code), Text(FileNotices.SETTINGS_NOT_READ, code) }, _board.Shown);
        Assert.True(_log.Errors.Any(e => e.Contains("a folder on the way is missing or is a file")), string.Join("\n", _log.Errors));
    }

    [Fact]
    public void A_settings_save_that_fails_is_told_once_a_run_and_a_writable_folder_says_nothing()
    {
        var storage = new FailingStorage(readFails: false, writeFails: true);
        var rt = Start(storage, Path.Combine(_root, "data"));
        // The value differs each time, so each round has something new to save: three failed
        // saves, three logged errors, but one notice.
        for (int n = 1; n <= 3; n++)
        {
            PlayerPrefs.SetInt("n", n);
            rt.Frame();
            rt.Frame();
        }
        Assert.Equal(new[] { Text(FileNotices.SETTINGS_NOT_SAVED, "EN") }, _board.Shown);
        Assert.Equal(3, _log.Errors.Count());
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_root, "data"))); // the check left nothing behind
    }

    [Fact]
    public void The_first_screen_of_the_app_installs_the_notices_for_the_whole_run()
    {
        // With the app's own screens the test does not call FileNotices.Install itself, so the
        // notice below shows that a screen did.
        var rt = Start(new FailingStorage(readFails: false, writeFails: true), Path.Combine(_root, "data"), screens: AppScreens.All());
        rt.Frame();
        PlayerPrefs.SetInt("n", 1);
        rt.Frame();
        rt.Frame();
        Assert.Equal(new[] { Text(FileNotices.SETTINGS_NOT_SAVED, "EN") }, _board.Shown);
    }
}
