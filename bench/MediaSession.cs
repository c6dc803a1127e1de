using System.Diagnostics;
using SpectraCam.Desktop;

namespace SpectraCam.Bench;

/// <summary>
/// A media session for the virtual camera's case where none runs (a machine without a desktop session): a private
/// session bus, PipeWire and WirePlumber in a fresh 0700 runtime folder, which this process's children (the
/// camera's pipeline) then join. Ended with the benchmark.
/// </summary>
public static class MediaSession
{
    private static readonly List<Process> Started = new();

    /// <summary>Makes sure PipeWire answers for this process's children; false (with a line) when it cannot.</summary>
    public static bool Ensure()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (runtime != null && File.Exists(Path.Combine(runtime, "pipewire-0"))) return true;
        if (SystemPrograms.Find("dbus-daemon") == null || SystemPrograms.Find("pipewire") == null || SystemPrograms.Find("wireplumber") == null)
        {
            Console.WriteLine("No PipeWire session and no PipeWire to start one: the virtual camera case measures a camera that stops");
            return false;
        }
        var folder = Directory.CreateTempSubdirectory("spectracam-bench-session-").FullName; // made 0700
        string bus = "unix:path=" + Path.Combine(folder, "bus");
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", folder);
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", bus);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => End(folder);
        Start("dbus-daemon", "--session", "--nofork", "--nopidfile", "--address=" + bus);
        bool ready = SpinWait.SpinUntil(() => File.Exists(Path.Combine(folder, "bus")), TimeSpan.FromSeconds(10));
        Start("pipewire");
        ready &= SpinWait.SpinUntil(() => File.Exists(Path.Combine(folder, "pipewire-0")), TimeSpan.FromSeconds(10));
        Start("wireplumber");
        Thread.Sleep(1000); // the session manager's own start
        Console.WriteLine(ready ? $"Started a private PipeWire session in {folder}" : "The private PipeWire session did not start");
        return ready;
    }

    private static void Start(string program, params string[] arguments)
    {
        var info = SystemPrograms.StartInfo(program, arguments);
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Started.Add(process);
    }

    private static void End(string folder)
    {
        foreach (var process in Enumerable.Reverse(Started))
        {
            try { process.Kill(); }
            catch (InvalidOperationException) { /* it has ended */ }
        }
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { /* a socket still being closed */ }
    }
}
