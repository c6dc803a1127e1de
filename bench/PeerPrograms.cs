using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using System.Text.Json.Serialization;
using SpectraCam.Desktop;
using SpectraCam.Desktop.Cameras;

namespace SpectraCam.Bench;

/// <summary>One program a user would pick instead, measured beside the app.</summary>
public sealed record PeerResult
{
    [JsonPropertyName("name")] public required string Name { get; init; }

    /// <summary>Its CPU time over the wall time; 100 is one core busy.</summary>
    [JsonPropertyName("cpu_percent")] public double CpuPercent { get; init; }

    /// <summary>For the chains timed on frames (ffmpeg's): the wall time per frame.</summary>
    [JsonPropertyName("ms_per_frame")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? MsPerFrame { get; init; }
}

/// <summary>
/// The programs a user would pick instead of the app for the same live picture, run one after the other on the same
/// kind of source (1280x720 at 30 frames a second, ffmpeg's and GStreamer's own test pictures) and in a visible
/// window of the app's size, each for <see cref="SECONDS"/>: ffplay showing ffmpeg's thermal look and a GStreamer
/// pipeline with an edge effect. Then ffmpeg's thermal and sobel chains are timed on 600 frames at 1280x720, for the
/// per-frame comparison. A program that is not installed is skipped with a line.
/// </summary>
public static partial class PeerPrograms
{
    public const double SECONDS = 10;
    private const double SETTLE_SECONDS = 1.5;
    private const int CHAIN_FRAMES = 600;

    public static IReadOnlyList<PeerResult> Run(int width, int height)
    {
        var results = new List<PeerResult>();
        string source = "testsrc2=s=1280x720:r=30";
        if (SystemPrograms.Find("ffplay") is { } ffplay)
            Add(results, Live("ffplay thermal (format=gray,pseudocolor=p=inferno)", ffplay,
                ["-hide_banner", "-loglevel", "error", "-an", "-f", "lavfi", "-i", source,
                 "-vf", $"format=gray,pseudocolor=p=inferno,scale={width}:{height}", "-x", $"{width}", "-y", $"{height}"]));
        else Skip("ffplay");
        if (SystemPrograms.Find("gst-launch-1.0") is { } gst)
            Add(results, Live("gstreamer edgetv", gst,
                ["-q", "videotestsrc", "is-live=true", "!", "video/x-raw,width=1280,height=720,framerate=30/1", "!", "videoconvert",
                 "!", "edgetv", "!", "videoconvert", "!", "videoscale", "!", $"video/x-raw,width={width},height={height}",
                 "!", "ximagesink", "sync=true"]));
        else Skip("gst-launch-1.0");
        if (SystemPrograms.Find("ffmpeg") is { } ffmpeg)
        {
            Add(results, Chain("ffmpeg thermal chain (format=gray,pseudocolor=p=inferno,format=rgba)", ffmpeg, "format=gray,pseudocolor=p=inferno,format=rgba"));
            Add(results, Chain("ffmpeg sobel", ffmpeg, "sobel"));
        }
        else Skip("ffmpeg");
        return results;
    }

    private static void Add(List<PeerResult> results, PeerResult? result)
    {
        if (result == null) return;
        results.Add(result);
        Console.Error.WriteLine(FormattableString.Invariant(
            $"bench: peer {result.Name}: CPU {result.CpuPercent:0}%") + (result.MsPerFrame is { } ms ? FormattableString.Invariant($", {ms:0.00} ms a frame") : ""));
    }

    private static void Skip(string program) => Console.Error.WriteLine($"bench: peers: {program} is not installed; skipped");

    /// <summary>A program that shows a live picture: its CPU over <see cref="SECONDS"/> after it settled.</summary>
    private static PeerResult? Live(string name, string program, IReadOnlyList<string> arguments)
    {
        using var process = Start(program, arguments);
        if (process == null) return null;
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(SETTLE_SECONDS));
            if (process.HasExited) { Console.Error.WriteLine($"bench: peer {name} ended at once (exit code {process.ExitCode}); skipped"); return null; }
            var before = CpuTime(process.Id);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(SECONDS));
            var used = CpuTime(process.Id) - before;
            return new PeerResult { Name = name, CpuPercent = Math.Round(used.TotalSeconds / wall.Elapsed.TotalSeconds * 100, 1) };
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>
    /// A chain of ffmpeg's filters on <see cref="CHAIN_FRAMES"/> frames of its own 1280x720 test picture: its wall
    /// time a frame and CPU, as its <c>-benchmark</c> line gives them.
    /// </summary>
    private static PeerResult? Chain(string name, string ffmpeg, string filters)
    {
        using var process = Start(ffmpeg, ["-hide_banner", "-nostats", "-benchmark", "-f", "lavfi", "-i",
            $"testsrc2=s=1280x720:r=30:d={CHAIN_FRAMES / 30},format=rgba", "-vf", filters, "-f", "null", "-"], readErrors: true);
        if (process == null) return null;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var times = BenchmarkLine().Match(errors);
        if (process.ExitCode != 0 || !times.Success)
        {
            Console.Error.WriteLine($"bench: peer {name} failed (exit code {process.ExitCode}); skipped");
            return null;
        }
        double Seconds(int group) => double.Parse(times.Groups[group].Value, CultureInfo.InvariantCulture);
        double wall = Seconds(3);
        return new PeerResult
        {
            Name = name,
            CpuPercent = Math.Round((Seconds(1) + Seconds(2)) / wall * 100, 1),
            MsPerFrame = Math.Round(wall * 1000 / CHAIN_FRAMES, 2),
        };
    }

    [GeneratedRegex(@"bench: utime=([\d.]+)s stime=([\d.]+)s rtime=([\d.]+)s")]
    private static partial Regex BenchmarkLine();

    private static Process? Start(string program, IReadOnlyList<string> arguments, bool readErrors = false)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = readErrors };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try { return Process.Start(info); }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"bench: peer {Path.GetFileName(program)} could not start: {e.Message}");
            return null;
        }
    }

    /// <summary>A running process's user and system time, from /proc (its threads and the children it waited for).</summary>
    private static TimeSpan CpuTime(int pid)
    {
        try
        {
            return TimeSpan.FromSeconds(CameraThreads.UserAndSystemTicks(File.ReadAllText($"/proc/{pid}/stat")) / 100.0);
        }
        catch (IOException) { return TimeSpan.Zero; }
    }
}
