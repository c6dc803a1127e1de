using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;

namespace SpectraCam.Desktop.Cameras;

/// <summary>
/// The threads that do the cameras' own work (painting the synthetic scene, reading a stream, decoding MJPEG on the
/// capture thread), so that what a camera costs can be told apart from what the app costs: each such thread notes
/// itself once, and <see cref="CpuTime"/> adds up their processor time from <c>/proc/self/task</c> (Linux).
/// </summary>
public static class CameraThreads
{
    /// <summary>The noted threads still running, with their time when last looked at (clock ticks).</summary>
    private static readonly ConcurrentDictionary<int, long> s_ids = new();

    private static readonly object s_gate = new();
    private static long s_endedTicks;

    [ThreadStatic] private static bool t_noted;

    /// <summary>Notes the calling thread as a camera's; cheap after the first call on a thread.</summary>
    public static void NoteCurrent()
    {
        if (t_noted) return;
        t_noted = true;
        if (!OperatingSystem.IsLinux()) return;
        try { s_ids.TryAdd(gettid(), 0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    /// <summary>
    /// The processor time (user and system) that the noted threads have used since they were noted. It only grows: a
    /// thread that ended keeps the time it was last seen with (what it used after that last look is lost).
    /// </summary>
    public static TimeSpan CpuTime()
    {
        long ticks;
        lock (s_gate)
        {
            ticks = s_endedTicks;
            foreach (var (id, lastSeen) in s_ids)
            {
                string text;
                try { text = File.ReadAllText($"/proc/self/task/{id}/stat"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Ended: its time so far stays counted.
                    s_endedTicks += lastSeen;
                    ticks += lastSeen;
                    s_ids.TryRemove(id, out _);
                    continue;
                }
                long now = UserAndSystemTicks(text);
                s_ids[id] = now;
                ticks += now;
            }
        }
        return TimeSpan.FromSeconds(ticks / (double)ClockTicksPerSecond);
    }

    /// <summary>The processor time the calling thread has used (Linux; zero elsewhere).</summary>
    public static TimeSpan CurrentThreadCpu() => TimeSpan.FromTicks(ThreadCpuNanoseconds() / 100);

    private static long ThreadCpuNanoseconds()
    {
        try { return clock_gettime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return 0; }
    }

    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct ClockReading
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out ClockReading time);

    /// <summary>
    /// Fields 14 and 15 (utime, stime) of a line of <c>/proc/.../stat</c>, after the command name in parentheses, in
    /// clock ticks (100 a second).
    /// </summary>
    public static long UserAndSystemTicks(string stat)
    {
        int end = stat.LastIndexOf(')');
        if (end < 0) return 0;
        var fields = stat[(end + 2)..].Split(' ');
        // After ") " the fields start at field 3 (state): utime is field 14, stime field 15.
        if (fields.Length < 13) return 0;
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>The kernel's clock ticks a second of /proc's times (USER_HZ, 100 on Linux).</summary>
    private const int ClockTicksPerSecond = 100;

    [DllImport("libc", SetLastError = false)]
    private static extern int gettid();
}
