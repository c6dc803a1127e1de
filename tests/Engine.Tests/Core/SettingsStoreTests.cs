/*
 * Checks that settings survive a restart and that damaged or unwritable storage does no more than
 * log. PlayerPrefs is static and works on the runtime started last, so each test starts one on a
 * chosen storage, sets values and runs a frame to have them written. Starting a second runtime on
 * the same path stands for restarting the program.
 */
using SpectraCam.Engine.Hosting;

namespace SpectraCam.Engine.Tests.Core;

public class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _dirFolder = new("settings-");
    private string _dir => _dirFolder.Path;
    public void Dispose() => _dirFolder.Dispose();

    /// <summary>
    /// Starts a bare runtime with no screens. The caller keeps the log and storage, so it can
    /// inspect them after the runtime is replaced.
    /// </summary>
    private EngineRuntime StartOn(ISettingsStorage storage, LogCapture log) =>
        EngineRuntime.Start(new EngineOptions { Screens = Array.Empty<ISceneDefinition>(), Settings = storage, Log = log, Clock = new ManualClock(), Services = new FakeServices() });

    [Fact]
    public void Values_are_written_behind_at_the_end_of_a_frame_and_read_back_by_type()
    {
        var path = Path.Combine(_dir, "settings.json");
        var rt = StartOn(new FileSettingsStorage(path), new LogCapture());
        PlayerPrefs.SetInt("n", 3);
        PlayerPrefs.SetFloat("f", 0.25f);
        // Quotes and a non-ASCII letter have to survive the escaping and encoding of the file.
        PlayerPrefs.SetString("s", "ü \"quoted\"");
        // Setting a value touches memory alone; the file appears when the frame runs.
        Assert.False(File.Exists(path));
        rt.Frame();
        Assert.True(File.Exists(path));

        // A fresh runtime and storage object share nothing but the path, so the values below can
        // come only from the file.
        StartOn(new FileSettingsStorage(path), new LogCapture());
        Assert.Equal(3, PlayerPrefs.GetInt("n"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("f"));
        Assert.Equal("ü \"quoted\"", PlayerPrefs.GetString("s"));
        // "f" holds a float, and reading it as an int gives the default 7, not a converted 0.25.
        Assert.Equal(7, PlayerPrefs.GetInt("f", 7));
        Assert.Equal(9, PlayerPrefs.GetInt("missing", 9));
    }

    /// <summary>
    /// The cases are broken JSON, valid JSON that is not an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_with_an_error_and_the_store_starts_empty(string text)
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, text);
        var log = new LogCapture();
        StartOn(new FileSettingsStorage(path), log);
        Assert.False(PlayerPrefs.HasKey("n"));
        Assert.Single(log.Errors);
        // The damaged file is renamed, not deleted, so its contents can still be recovered.
        Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
    }

    [Fact]
    public void Unreadable_entries_are_dropped_and_the_readable_ones_kept()
    {
        var path = Path.Combine(_dir, "settings.json");
        // "bad" has text where a number belongs and "worse" is not an object at all; neither may
        // take "good" down with it.
        File.WriteAllText(path, """{"good": {"int": 5}, "bad": {"int": "five"}, "worse": 3}""");
        var log = new LogCapture();
        var rt = StartOn(new FileSettingsStorage(path), log);
        Assert.Equal(5, PlayerPrefs.GetInt("good"));
        Assert.False(PlayerPrefs.HasKey("bad"));
        // Two entries are dropped but they share one error.
        Assert.Single(log.Errors);
        rt.Frame();
        Assert.Contains("good", File.ReadAllText(path));
    }

    [Fact]
    public void An_unwritable_store_logs_and_keeps_the_values_in_memory()
    {
        // An ordinary file stands where the settings folder would have to be, so the write fails
        // whatever rights the user has.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var log = new LogCapture();
        var rt = StartOn(new FileSettingsStorage(Path.Combine(blocker, "settings.json")), log);
        PlayerPrefs.SetInt("n", 1);
        rt.Frame();
        Assert.Single(log.Errors);
        // The failed write must not discard the value, which stays readable for the rest of the
        // run.
        Assert.Equal(1, PlayerPrefs.GetInt("n"));
    }

    [Fact]
    public void Nothing_is_written_when_nothing_changed()
    {
        var storage = new MemorySettingsStorage();
        var host = HeadlessHost.Start(settings: storage);
        PlayerPrefs.SetInt("a", 1);
        host.Step();
        // Setting the same value again is not a change, so the three frames that follow leave the
        // count of writes at 1.
        PlayerPrefs.SetInt("a", 1);
        host.StepFrames(3);
        Assert.Equal(1, storage.Writes);
    }
}
