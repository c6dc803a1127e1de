using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SpectraCam.Engine.Tests.Reliability;

/// <summary>
/// Settings files that are not what they seem (a pipe, a folder, a huge file, links, no read permission) and disks
/// that refuse writes: the app starts without hanging, says what happened, and nothing the user had is overwritten.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OddSettingsFileTests(ITestOutputHelper output) : IDisposable
{
    private const string Stored = """{"n": {"int": 5}}""";

    private readonly TempFolder _dirFolder = new("odd-settings-");
    private string _dir => _dirFolder.Path;
    private readonly TempFolder _outsideFolder = new("odd-settings-outside-");
    private string _outside => _outsideFolder.Path;
    private string SettingsFile => Path.Combine(_dir, "settings.json");
    private string OutsideFile => Path.Combine(_outside, "elsewhere.json");

    public void Dispose()
    {
        _dirFolder.Dispose();
        _outsideFolder.Dispose();
    }

    private static EngineRuntime StartOn(string file, LogCapture log) =>
        EngineRuntime.Start(new EngineOptions { Screens = Array.Empty<ISceneDefinition>(), Settings = new FileSettingsStorage(file), Log = log, Clock = new ManualClock(), Services = new FakeServices() });

    private static List<SettingsProblem> Problems()
    {
        var problems = new List<SettingsProblem>();
        while (PlayerPrefs.TryTakeProblem(out var p)) problems.Add(p);
        return problems;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>What stands at the settings path, what the app reads of it and what is kept aside.</summary>
    public static TheoryData<string, int, FileKind?> Files => new()
    {
        // case, the number read, what is moved aside (none: nothing)
        { "a named pipe", -1, FileKind.NamedPipe },
        { "a folder", -1, FileKind.Directory },
        { "2 MB", -1, FileKind.Regular },
        { "a link to a file outside", 5, null },
        { "a link at the old temporary name", 5, null },
    };

    private void Arrange(string what)
    {
        File.WriteAllText(OutsideFile, Stored);
        switch (what)
        {
            case "a named pipe": Assert.Equal(0, mkfifo(SettingsFile, 0x180)); break;
            case "a folder":
                Directory.CreateDirectory(SettingsFile);
                File.WriteAllText(Path.Combine(SettingsFile, "inside"), "kept");
                break;
            case "2 MB": File.WriteAllText(SettingsFile, "{\"n\": {\"int\": 5}, \"pad\": {\"string\": \"" + new string('x', 2 << 20) + "\"}}"); break;
            case "a link to a file outside": File.CreateSymbolicLink(SettingsFile, OutsideFile); break;
            case "a link at the old temporary name":
                File.WriteAllText(SettingsFile, Stored);
                File.CreateSymbolicLink(SettingsFile + ".tmp", OutsideFile);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public async Task An_odd_settings_file_never_hangs_the_start_and_is_kept_aside_or_never_written_through(string what, int read, FileKind? aside)
    {
        Arrange(what);
        var before = aside == FileKind.Regular ? File.ReadAllBytes(SettingsFile) : null;
        var firstRead = Task.Run(() => Record.Exception(() => new FileSettingsStorage(SettingsFile).Read()));
        await firstRead.WaitAsync(TimeSpan.FromSeconds(10)); // throws when reading the settings hangs

        var log = new LogCapture();
        var rt = StartOn(SettingsFile, log);
        Assert.Equal(read, PlayerPrefs.GetInt("n", -1));
        Assert.Equal(aside == null ? 0 : 1, log.Errors.Count());
        PlayerPrefs.SetInt("n", 6);
        rt.Frame();
        rt.Shutdown();
        Assert.Empty(Problems());

        // On disk: the outside file as it was, a file of the app's own with the change, the odd one kept aside.
        Assert.Equal(Stored, File.ReadAllText(OutsideFile));
        Assert.Equal((FileKind.Regular, false), (SafeFileReader.Inspect(SettingsFile).Kind, new FileInfo(SettingsFile).LinkTarget != null));
        StartOn(SettingsFile, new LogCapture());
        Assert.Equal(6, PlayerPrefs.GetInt("n"));
        var kept = Directory.GetFileSystemEntries(_dir, "settings.json.corrupt-*");
        if (aside == null) { Assert.Empty(kept); return; }
        Assert.Equal(aside, SafeFileReader.Inspect(Assert.Single(kept)).Kind);
        if (before != null) Assert.Equal(before, File.ReadAllBytes(kept[0]));
        if (aside == FileKind.Directory) Assert.Equal("kept", File.ReadAllText(Path.Combine(kept[0], "inside")));
        output.WriteLine($"{what}: {log.Errors.Single()}");
    }

    /// <summary>
    /// The settings path swapped between a file and a named pipe as fast as it goes while it is read: every read
    /// ends at once with the file's text or the pipe refused, never waiting on a pipe that was a file a moment ago.
    /// </summary>
    [Fact]
    public async Task A_file_swapped_for_a_pipe_while_it_is_read_never_hangs_the_reader()
    {
        using var stop = new CancellationTokenSource();
        var swapper = Task.Run(() =>
        {
            string file = Path.Combine(_dir, "file"), pipe = Path.Combine(_dir, "pipe");
            while (!stop.IsCancellationRequested)
            {
                File.WriteAllText(file, Stored);
                File.Move(file, SettingsFile, overwrite: true);
                Assert.Equal(0, mkfifo(pipe, 0x180));
                File.Move(pipe, SettingsFile, overwrite: true);
            }
        });
        var storage = new FileSettingsStorage(SettingsFile);
        int texts = 0, refused = 0;
        try
        {
            for (var until = DateTime.UtcNow.AddSeconds(3); DateTime.UtcNow < until;)
            {
                var text = await Task.Run(() =>
                {
                    try { return storage.Read(); }
                    catch (UnusableFileException) { return "refused"; }
                }).WaitAsync(TimeSpan.FromSeconds(10)); // throws when a read hangs
                if (text == "refused") refused++;
                else if (text == Stored) texts++;
            }
        }
        finally
        {
            stop.Cancel();
        }
        await swapper;
        output.WriteLine($"{texts} reads of the file, {refused} of a pipe refused");
        Assert.True(texts > 0 && refused > 0, $"the swaps were not seen: {texts} texts, {refused} refusals");
    }

    [SkippableFact]
    public void An_unreadable_settings_file_is_never_written_over_and_the_user_is_told()
    {
        File.WriteAllText(SettingsFile, Stored);
        File.SetUnixFileMode(SettingsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var lines = RunOnceAsAnotherUser(SettingsFile);
        TestEnvironment.Require(lines, "no way to run as another user here");

        Assert.Contains("n -1", lines); // started with defaults
        Assert.Equal(new[] { "problem NotRead" }, lines.Where(l => l.StartsWith("problem", StringComparison.Ordinal)));
        File.SetUnixFileMode(SettingsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(Stored, File.ReadAllText(SettingsFile)); // the change of that run was not saved over it
        Assert.Equal(new[] { SettingsFile }, Directory.GetFileSystemEntries(_dir));
    }

    /// <summary>
    /// Runs the settings child once on <paramref name="file"/> as a user that may not read it: as root (CI) under
    /// another user id in a folder that user may write, so that writing over the file would be possible; otherwise
    /// as this user with the file's read permission taken away. Null when the other user cannot run it at all
    /// (no setpriv, or a runtime that user may not start).
    /// </summary>
    private string[]? RunOnceAsAnotherUser(string file)
    {
        var child = Path.Combine(AppContext.BaseDirectory, "SpectraCam.SettingsWriter.dll");
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        ProcessStartInfo info;
        bool otherUser = Environment.IsPrivilegedProcess;
        if (otherUser)
        {
            if (!File.Exists("/usr/bin/setpriv")) return null;
            File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF); // rwx for everyone: only the file's own mode protects it
            File.SetUnixFileMode(_outside, (UnixFileMode)0x1FF);
            // The build folder may lie where only root may look (a clone under /root): the child runs from a copy.
            var copy = Directory.CreateDirectory(Path.Combine(_outside, "child")).FullName;
            File.SetUnixFileMode(copy, (UnixFileMode)0x1ED);
            foreach (var built in Directory.GetFiles(AppContext.BaseDirectory)) File.Copy(built, Path.Combine(copy, Path.GetFileName(built)));
            child = Path.Combine(copy, Path.GetFileName(child));
            info = new ProcessStartInfo("/usr/bin/setpriv");
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "--", dotnet }) info.ArgumentList.Add(a);
            info.Environment["HOME"] = _outside;
            info.Environment["DOTNET_CLI_HOME"] = _outside;
        }
        else
        {
            File.SetUnixFileMode(file, UnixFileMode.UserWrite);
            info = new ProcessStartInfo(dotnet);
        }
        info.ArgumentList.Add(child);
        info.ArgumentList.Add("--once");
        info.ArgumentList.Add(file);
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the settings child did not end");
        var lines = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (otherUser && process.ExitCode != 0 && !lines.Any(l => l.StartsWith("n ", StringComparison.Ordinal)))
        {
            output.WriteLine($"the other user cannot start the runtime: {stderr.Result}");
            return null;
        }
        Assert.True(process.ExitCode == 0, $"the settings child failed ({process.ExitCode}): {stderr.Result}");
        return lines;
    }

    [SkippableFact]
    public void A_full_disk_keeps_the_old_settings_tells_once_and_saves_at_quit_when_there_is_room_again()
    {
        using var disk = SmallDisk.TryMount();
        TestEnvironment.Require(disk, "a small disk cannot be mounted here (it needs root)");
        var file = Path.Combine(disk.Folder, "settings.json");
        var log = new LogCapture();
        var rt = StartOn(file, log);
        PlayerPrefs.SetInt("n", 5);
        rt.Frame();
        disk.Fill();

        PlayerPrefs.SetInt("n", 6);
        rt.Frame();
        PlayerPrefs.SetInt("n", 7);
        rt.Frame();
        Assert.Equal(2, log.Errors.Count(e => e.Contains("the disk is full"))); // each attempt
        Assert.Equal(new[] { SettingsProblem.NotSaved }, Problems()); // told once
        Assert.Contains("\"int\": 5", File.ReadAllText(file)); // the last saved settings, whole
        Assert.Equal(new[] { "filler", "settings.json" }, Directory.GetFileSystemEntries(disk.Folder).Select(Path.GetFileName).Order());

        File.Delete(Path.Combine(disk.Folder, "filler"));
        rt.Shutdown();
        StartOn(file, new LogCapture());
        Assert.Equal(7, PlayerPrefs.GetInt("n"));
    }

    [Fact]
    public void Files_moved_aside_in_one_second_never_overwrite_each_other()
    {
        var storage = new FileSettingsStorage(SettingsFile);
        var now = DateTime.UtcNow;
        var planted = Enumerable.Range(0, 3).Select(s => $"{SettingsFile}.corrupt-{now.AddSeconds(s):yyyyMMddHHmmss}").ToArray();
        foreach (var p in planted) File.WriteAllText(p, p);

        File.WriteAllText(SettingsFile, "damaged");
        var aside = storage.MoveAside("corrupt");

        Assert.Contains(aside, planted.Select(p => p + "-2"));
        Assert.Equal("damaged", File.ReadAllText(aside));
        foreach (var p in planted) Assert.Equal(p, File.ReadAllText(p));
    }

    /// <summary>Something that is not a settings file, and cannot be moved aside either.</summary>
    private sealed class StuckOddStorage : ISettingsStorage
    {
        public int Writes { get; private set; }
        public string? Read() => throw new UnusableFileException("settings.json", SafeFileReader.Describe(FileKind.Device));
        public void Write(string text) => Writes++;
        public string MoveAside(string reason) => throw new IOException("read-only file system");
    }

    [Fact]
    public void An_odd_file_that_cannot_be_moved_aside_is_left_alone_and_not_written_over()
    {
        var storage = new StuckOddStorage();
        var log = new LogCapture();
        var rt = EngineRuntime.Start(new EngineOptions { Screens = Array.Empty<ISceneDefinition>(), Settings = storage, Log = log, Clock = new ManualClock(), Services = new FakeServices() });
        Assert.Contains("a device", Assert.Single(log.Errors));
        PlayerPrefs.SetInt("n", 1);
        rt.Frame();
        rt.Shutdown();
        Assert.Equal(0, storage.Writes);
        Assert.Equal(new[] { SettingsProblem.NotRead }, Problems());
    }
}
