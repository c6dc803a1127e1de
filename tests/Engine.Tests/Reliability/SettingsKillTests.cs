using System.Diagnostics;
using System.Globalization;

namespace SpectraCam.Engine.Tests.Reliability;

/// <summary>
/// A process that writes its settings in a loop is killed (SIGKILL) at random moments, again and again: the file it
/// leaves always loads, whole, with the last write it completed or the one it was in the middle of.
/// </summary>
public sealed class SettingsKillTests(ITestOutputHelper output) : IDisposable
{
    private const int KILLS = 60;

    private readonly TempFolder _dirFolder = new("settings-kill-");
    private string _dir => _dirFolder.Path;
    public void Dispose() => _dirFolder.Dispose();

    [Fact]
    public void A_writer_killed_at_random_moments_leaves_a_whole_file_with_its_last_or_next_write()
    {
        var path = Path.Combine(_dir, "settings.json");
        var random = new System.Random(20240611);
        int stored = 0;
        int killedMidWrite = 0;
        for (int kill = 0; kill < KILLS; kill++)
        {
            var (start, completed) = RunAndKill(path, TimeSpan.FromMilliseconds(random.Next(0, 40)));
            Assert.Equal(stored, start); // the child found what the last load found
            Assert.True(completed >= start + 1, $"kill {kill}: the child was killed before its first write");

            var log = new LogCapture();
            EngineRuntime.Start(new EngineOptions { Screens = Array.Empty<ISceneDefinition>(), Settings = new FileSettingsStorage(path), Log = log, Clock = new ManualClock(), Services = new FakeServices() });
            Assert.Empty(log.Entries);
            stored = PlayerPrefs.GetInt(SettingsWrite.Number, -1);
            Assert.True(stored == completed || stored == completed + 1,
                $"kill {kill}: the file holds write {stored}, the last completed write was {completed}");
            if (stored == completed) killedMidWrite++;
            Assert.Equal(stored * 0.5f, PlayerPrefs.GetFloat("half"));
            for (int k = 0; k < SettingsWrite.Keys; k++)
                Assert.Equal(stored, PlayerPrefs.GetInt("key" + k.ToString("D2", CultureInfo.InvariantCulture)));
            Assert.Equal(SettingsWrite.Text(stored), PlayerPrefs.GetString("text"));
        }
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        output.WriteLine($"{killedMidWrite} of {KILLS} kills landed before the write in progress was complete");
    }

    /// <summary>Starts the writer, lets it write for at least one frame and then <paramref name="after"/>, kills it.</summary>
    /// <returns>The number it started from and the last number it reported as written.</returns>
    private static (int Start, int Completed) RunAndKill(string settingsFile, TimeSpan after)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "SpectraCam.SettingsWriter.dll");
        Assert.True(File.Exists(writer), $"the settings writer is not built at {writer}");
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(settingsFile);

        var lines = new List<string>();
        using var firstWrite = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines)
            {
                lines.Add(e.Data);
                if (lines.Count >= 2) firstWrite.Set();
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            if (!firstWrite.Wait(TimeSpan.FromSeconds(20)))
                Assert.Fail($"the settings writer wrote nothing: {(process.HasExited ? errors.Result : "no output")}");
            Thread.Sleep(after);
            Assert.False(process.HasExited, "the settings writer ended by itself: " + (process.HasExited ? errors.Result : ""));
        }
        finally
        {
            if (!process.HasExited) process.Kill(); // SIGKILL: no handler, no flush, no clean-up runs
            process.WaitForExit();
        }

        lock (lines)
        {
            Assert.StartsWith("start ", lines[0]);
            return (int.Parse(lines[0]["start ".Length..], CultureInfo.InvariantCulture), int.Parse(lines[^1], CultureInfo.InvariantCulture));
        }
    }
}
