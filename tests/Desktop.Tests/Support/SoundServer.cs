using System.Diagnostics;

namespace SpectraCam.Desktop.Tests.Support;

/// <summary>
/// A sound server of the test's own: a private D-Bus session, PipeWire, its session manager and its pulse server,
/// in a fresh runtime folder (0700), so nothing of the machine's sound is touched or heard. <see cref="PlayTone"/>
/// makes a null sink whose monitor is the default input, fed a sine: the microphone a recording then takes hears
/// the tone. Where the programs are not installed, <see cref="TryStart"/> gives none (test.sh installs them).
/// </summary>
public sealed class SoundServer : IDisposable
{
    private readonly List<Process> _processes = new();

    public string RuntimeFolder { get; }

    /// <summary>The variables a program needs to reach this server (and nothing of the machine's).</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["XDG_RUNTIME_DIR"] = RuntimeFolder,
        ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(RuntimeFolder, "bus"),
    };

    private SoundServer(string folder) => RuntimeFolder = folder;

    public static SoundServer? TryStart()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var program in new[] { "dbus-daemon", "pipewire", "wireplumber", "pipewire-pulse", "pactl" })
            if (SystemPrograms.Find(program) == null) return null;
        var folder = Directory.CreateTempSubdirectory("sound-").FullName;
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var server = new SoundServer(folder);
        try
        {
            server.Start("dbus-daemon", "--session", "--nofork", "--address=unix:path=" + Path.Combine(folder, "bus"));
            Wait(() => File.Exists(Path.Combine(folder, "bus")), "the session bus");
            server.Start("pipewire");
            Wait(() => File.Exists(Path.Combine(folder, "pipewire-0")), "pipewire");
            server.Start("wireplumber");
            // The pulse server now and then does not come up on a busy machine: it is started once more before the
            // test gives up on it.
            for (int attempt = 1; ; attempt++)
            {
                var pulse = server.Start("pipewire-pulse");
                try
                {
                    Wait(() => server.Pactl("info").Code == 0, "the pulse server");
                    return server;
                }
                catch (InvalidOperationException) when (attempt < 2)
                {
                    try { pulse.Kill(); pulse.WaitForExit(5000); }
                    catch (InvalidOperationException) { /* it had ended */ }
                }
            }
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>A null sink fed a sine of this frequency, its monitor the default input.</summary>
    public void PlayTone(int frequency)
    {
        Assert.Equal(0, Pactl("load-module", "module-null-sink", "sink_name=tone").Code);
        Wait(() => Pactl("set-default-source", "tone.monitor").Code == 0 && Pactl("get-default-source").Output.Trim() == "tone.monitor",
            "the tone's monitor as the default input");
        Start("ffmpeg", "-hide_banner", "-loglevel", "error", "-nostdin", "-re", "-f", "lavfi",
            "-i", $"sine=frequency={frequency}:sample_rate=48000", "-t", "120", "-f", "pulse", "-device", "tone", "tone");
        Wait(() => Pactl("list", "short", "sink-inputs").Output.Trim().Length > 0, "the tone playing");
    }

    public (int Code, string Output) Pactl(params string[] args)
    {
        var info = StartInfo("pactl", args);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    private Process Start(string program, params string[] args)
    {
        var info = StartInfo(program, args);
        info.RedirectStandardOutput = false;
        info.RedirectStandardError = false;
        var process = Process.Start(info)!;
        _processes.Add(process);
        return process;
    }

    private ProcessStartInfo StartInfo(string program, string[] args)
    {
        var info = SystemPrograms.StartInfo(program, args);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = true;
        foreach (var (name, value) in Environment) info.Environment[name] = value;
        return info;
    }

    private static void Wait(Func<bool> ready, string what)
    {
        if (!SpinWait.SpinUntil(() => { if (ready()) return true; Thread.Sleep(50); return false; }, TimeSpan.FromSeconds(15)))
            throw new InvalidOperationException($"the test's sound server did not start: no {what}");
    }

    public void Dispose()
    {
        for (int i = _processes.Count - 1; i >= 0; i--)
        {
            try { _processes[i].Kill(); _processes[i].WaitForExit(5000); }
            catch (InvalidOperationException) { /* it has ended */ }
            _processes[i].Dispose();
        }
        try { Directory.Delete(RuntimeFolder, recursive: true); }
        catch (IOException) { }
    }
}
