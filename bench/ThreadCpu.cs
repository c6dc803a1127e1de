using SpectraCam.Desktop.Cameras;
using SpectraCam.Desktop.Cameras.Webcams;

namespace SpectraCam.Bench;

/// <summary>The CPU time of this process's threads by thread, as the system counts it (/proc/self/task on Linux).</summary>
public static class ThreadCpu
{
    /// <summary>The system's clock ticks a second in /proc (USER_HZ, 100 on Linux).</summary>
    private const double TICKS_PER_SECOND = 100;

    /// <summary>
    /// A webcam's threads: the one that converts or decodes its frames, and FlashCap's capture thread (a long-running
    /// task of the runtime, the only one while the capped case runs).
    /// </summary>
    public static readonly string[] WebcamThreads = [WebcamCamera.CAPTURE_THREAD, ".NET Long Runni"];

    /// <summary>The emulated webcam's clock thread (tools/emulated-webcam).</summary>
    public static readonly string[] EmulationThreads = ["emulated-webcam"];

    /// <summary>Each thread's name and CPU seconds now, by thread id; empty where the system does not tell.</summary>
    public static IReadOnlyDictionary<int, (string Name, double Seconds)> Read()
    {
        var threads = new Dictionary<int, (string, double)>();
        if (!Directory.Exists("/proc/self/task")) return threads;
        foreach (string dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                string name = File.ReadAllText(Path.Combine(dir, "comm")).TrimEnd('\n');
                double ticks = CameraThreads.UserAndSystemTicks(File.ReadAllText(Path.Combine(dir, "stat")));
                threads[int.Parse(Path.GetFileName(dir))] = (name, ticks / TICKS_PER_SECOND);
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
            {
                // the thread ended meanwhile
            }
        }
        return threads;
    }

    /// <summary>The CPU seconds of each thread since <paramref name="before"/> (a thread started meanwhile: all of its own).</summary>
    public static IReadOnlyDictionary<int, (string Name, double Seconds)> Since(IReadOnlyDictionary<int, (string Name, double Seconds)> before) =>
        Read().ToDictionary(t => t.Key, t => (t.Value.Name, t.Value.Seconds - (before.TryGetValue(t.Key, out var b) ? b.Seconds : 0)));

    /// <summary>The CPU of the threads with these names over <paramref name="seconds"/> of wall time; 100 is one core.</summary>
    public static double Percent(IReadOnlyDictionary<int, (string Name, double Seconds)> spent, double seconds, string[] names) =>
        spent.Values.Where(t => names.Contains(t.Name)).Sum(t => t.Seconds) / seconds * 100;
}
