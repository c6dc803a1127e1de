using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using SpectraCam.Desktop;

namespace SpectraCam.Bench;

/// <summary>
/// The processing case: a 1280x720 30 fps clip (ffmpeg's testsrc2, made here) through <c>process --mode Heat</c>,
/// in turns with ffmpeg's own thermal chain on the same clip, encoded with the same H.264 settings, and the chain
/// alone into nothing (decoding and the colour mapping only), each with ffmpeg's default threads. Each is a child
/// process; its wall time and the CPU time of it and its children (getrusage) give frames a second and CPU
/// milliseconds a frame. The medians of the rounds are printed.
/// </summary>
public static partial class ProcessBench
{
    private const int ROUNDS = 3;

    public static int Run(int frames)
    {
        var folder = Directory.CreateTempSubdirectory("spectracam-process-bench-").FullName;
        try
        {
            var clip = Path.Combine(folder, "clip.mp4");
            double seconds = frames / 30.0;
            Child("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i",
                string.Create(CultureInfo.InvariantCulture, $"testsrc2=size=1280x720:rate=30:duration={seconds}"),
                "-c:v", "libx264", "-pix_fmt", "yuv420p", clip]);
            var program = Path.Combine(AppContext.BaseDirectory, "SpectraCam.Desktop.dll");
            var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : SystemPrograms.Require("dotnet");
            var cases = new (string Name, string Program, string[] Arguments)[]
            {
                ("process --mode Heat (to MP4)", dotnet,
                    [program, "process", "--quiet", "--overwrite", "--mode", "Heat", "-o", Path.Combine(folder, "heat.mp4"), clip]),
                ("ffmpeg thermal chain (to MP4)", SystemPrograms.Require("ffmpeg"),
                    ["-hide_banner", "-loglevel", "error", "-y", "-i", clip, "-vf", "format=gray,pseudocolor=p=inferno",
                     "-c:v", "libx264", "-preset", "veryfast", "-crf", "20", "-pix_fmt", "yuv420p", Path.Combine(folder, "ffmpeg.mp4")]),
                ("ffmpeg thermal chain (no output)", SystemPrograms.Require("ffmpeg"),
                    ["-hide_banner", "-loglevel", "error", "-i", clip, "-vf", "format=gray,pseudocolor=p=inferno", "-f", "null", "-"]),
            };
            var wall = cases.Select(_ => new List<double>()).ToArray();
            var cpu = cases.Select(_ => new List<double>()).ToArray();
            for (int round = 0; round < ROUNDS; round++)
                for (int k = 0; k < cases.Length; k++)
                {
                    var (w, c) = Child(cases[k].Program, cases[k].Arguments);
                    wall[k].Add(w);
                    cpu[k].Add(c);
                }
            Console.WriteLine($"Processing: a 1280x720 30 fps clip of {frames} frames, {ROUNDS} rounds in turns, medians");
            Console.WriteLine($"{"case",-34} {"seconds",8} {"fps",8} {"CPU ms/frame",13}");
            for (int k = 0; k < cases.Length; k++)
            {
                double w = Median(wall[k]), c = Median(cpu[k]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cases[k].Name,-34} {w,8:0.00} {frames / w,8:0.0} {c * 1000 / frames,13:0.0}"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs a child to its end: its wall time and the CPU time (user and system) of it and what it waited for, in seconds.</summary>
    private static (double Wall, double Cpu) Child(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        double before = ChildrenCpu();
        var watch = Stopwatch.StartNew();
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not start");
        var errors = child.StandardError.ReadToEnd();
        child.WaitForExit();
        double wall = watch.Elapsed.TotalSeconds;
        if (child.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} ended with code {child.ExitCode}: {errors}");
        return (wall, ChildrenCpu() - before);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// CPU seconds of the children that have ended and been waited for (and of theirs): struct rusage starts with
    /// the user and system times as two (seconds, microseconds) pairs of longs; 18 longs hold it all.
    /// </summary>
    private static double ChildrenCpu()
    {
        var buffer = new long[18];
        if (GetUsage(-1, buffer) != 0) return double.NaN; // RUSAGE_CHILDREN
        return buffer[0] + buffer[1] / 1e6 + buffer[2] + buffer[3] / 1e6;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetUsage(int who, [Out] long[] usage);
}
