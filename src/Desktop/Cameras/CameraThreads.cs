using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;

namespace SpectraCam.Desktop.Cameras;

/// <summary>
/// The threads that do the cameras' own work (painting the synthetic scene, reading a stream, decoding MJPEG on the
/// capture thread), so that what a camera costs can be told apart from what the app costs: each such thread notes
/// itself once, and <see cref="CpuTime"/> adds up their processor time from <c>/proc/self/task</c> (Linux). Work a
/// camera hands to the shared thread pool (the synthetic scene's bands) is charged by the time it took on its thread.
/// </summary>
public static class CameraThreads
{
    private static readonly ConcurrentDictionary<int, byte> s_ids = new();

    [ThreadStatic] private static bool t_noted;

    private static long s_pooledNanoseconds;

    /// <summary>Whether the calling thread is a noted camera thread.</summary>
    public static bool IsCameraThread => t_noted && OperatingSystem.IsLinux();

    /// <summary>
    /// Runs a camera's work item on a shared thread and charges the processor time it took on that thread to the
    /// cameras; on a camera thread (already counted) it only runs it.
    /// </summary>
    public static void Charge<T>(Action<T> work, T argument)
    {
        if (IsCameraThread || !OperatingSystem.IsLinux())
        {
            work(argument);
            return;
        }
        long start = ThreadCpuNanoseconds();
        try { work(argument); }
        finally { Interlocked.Add(ref s_pooledNanoseconds, ThreadCpuNanoseconds() - start); }
    }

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
    /// The processor time (user and system) that the noted threads still running have used; threads that ended are
    /// left out, and taken off the list.
    /// </summary>
    public static TimeSpan CpuTime()
    {
        long ticks = 0;
        foreach (var id in s_ids.Keys)
        {
            var stat = $"/proc/self/task/{id}/stat";
            string text;
            try { text = File.ReadAllText(stat); }
            catch (IOException) { s_ids.TryRemove(id, out _); continue; }
            catch (UnauthorizedAccessException) { continue; }
            ticks += UserAndSystemTicks(text);
        }
        return TimeSpan.FromSeconds(ticks / (double)ClockTicksPerSecond) + TimeSpan.FromTicks(Interlocked.Read(ref s_pooledNanoseconds) / 100);
    }

    private static long ThreadCpuNanoseconds()
    {
        try { return clock_gettime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return 0; }
    }

    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);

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
