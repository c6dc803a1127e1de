using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SpectraCam.Bench;

/// <summary>The figures of one case: the plain picture or one vision mode.</summary>
public sealed record CaseResult
{
    [JsonPropertyName("name")] public required string Name { get; init; }
    [JsonPropertyName("median_ms")] public double MedianMs { get; init; }
    [JsonPropertyName("p99_ms")] public double P99Ms { get; init; }
    [JsonPropertyName("fps")] public double Fps { get; init; }
    /// <summary>
    /// The one definition of the ratio: the case's median frame time over the median of the plain picture (the same
    /// screen without image effects) measured in turns with it, block by block. 0 for a case measured alone (the plain
    /// picture itself, a recording, photos), which has no ratio.
    /// </summary>
    [JsonPropertyName("ratio_to_plain")] public double RatioToPlain { get; init; }
    /// <summary>Managed memory allocated per frame on every thread of the process.</summary>
    [JsonPropertyName("bytes_per_frame")] public double BytesPerFrame { get; init; }

    /// <summary>Managed memory allocated per frame on the frame loop's thread alone.</summary>
    [JsonPropertyName("main_thread_bytes_per_frame")] public double MainThreadBytesPerFrame { get; init; }
    [JsonPropertyName("gc_per_1000_frames")] public double GcPer1000Frames { get; init; }
    [JsonPropertyName("peak_working_set_mb")] public double PeakWorkingSetMb { get; init; }

    /// <summary>The process's CPU time (all threads: the app, the software renderer, the camera) over the frames.</summary>
    [JsonPropertyName("cpu_ms_per_frame")] public double CpuMsPerFrame { get; init; }

    /// <summary>The camera's picture went to the device in every frame, not only with a new camera frame.</summary>
    [JsonPropertyName("upload_every_frame")] public bool UploadEveryFrame { get; init; }

    /// <summary>The median of the plain picture measured in turns with this case; none for a case measured alone.</summary>
    [JsonPropertyName("paired_plain_median_ms")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? PlainMedianMs { get; init; }
}

/// <summary>The Heat picture at the default frame cap for some seconds: frames drawn and CPU used.</summary>
public sealed record CappedResult
{
    [JsonPropertyName("drawn_fps")] public double DrawnFps { get; init; }

    /// <summary>The process's CPU time over the wall time; 100 is one core busy.</summary>
    [JsonPropertyName("cpu_percent")] public double CpuPercent { get; init; }
    [JsonPropertyName("seconds")] public double Seconds { get; init; }
    [JsonPropertyName("fps_cap")] public int FpsCap { get; init; }

    /// <summary>The camera threads' own CPU time over the wall time (painting the synthetic scene, decoding MJPEG).</summary>
    [JsonPropertyName("camera_cpu_percent")] public double CameraCpuPercent { get; init; }

    /// <summary>Managed memory allocated on every thread per frame run (drawn or not).</summary>
    [JsonPropertyName("bytes_per_frame")] public double BytesPerFrame { get; init; }

    /// <summary>
    /// With a webcam: the CPU of its threads (FlashCap's capture thread and the one that converts or decodes the
    /// frames) over the wall time, part of <see cref="CpuPercent"/>; none with the synthetic camera.
    /// </summary>
    [JsonPropertyName("camera_threads_cpu_percent")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? CameraThreadsCpuPercent { get; init; }

    /// <summary>With the emulated webcam: the emulation's own thread, part of <see cref="CpuPercent"/>, which a real webcam does not cost.</summary>
    [JsonPropertyName("emulation_cpu_percent")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? EmulationCpuPercent { get; init; }

    /// <summary>Managed memory allocated on the frame loop's thread per frame run.</summary>
    [JsonPropertyName("main_thread_bytes_per_frame")] public double MainThreadBytesPerFrame { get; init; }

    internal CappedResult Rounded() => this with
    {
        CameraThreadsCpuPercent = CameraThreadsCpuPercent is { } c ? Math.Round(c, 1) : null,
        EmulationCpuPercent = EmulationCpuPercent is { } e ? Math.Round(e, 1) : null,
        DrawnFps = Math.Round(DrawnFps, 1),
        CpuPercent = Math.Round(CpuPercent, 1),
        CameraCpuPercent = Math.Round(CameraCpuPercent, 1),
        Seconds = Math.Round(Seconds, 2),
        BytesPerFrame = Math.Round(BytesPerFrame, 1),
        MainThreadBytesPerFrame = Math.Round(MainThreadBytesPerFrame, 1),
    };
}

/// <summary>The whole run: the cases, the start-up to the first drawn frame and the loading time of each screen.</summary>
public sealed record BenchReport
{
    [JsonPropertyName("cases")] public required IReadOnlyList<CaseResult> Cases { get; init; }
    [JsonPropertyName("first_frame_ms")] public double FirstFrameMs { get; init; }

    /// <summary>The "SCENE: Loading time" of each screen the run moved to, by build index.</summary>
    [JsonPropertyName("scene_loading_ms")] public required IReadOnlyDictionary<string, double> SceneLoadingMs { get; init; }

    /// <summary>Heat at the default cap, drawn on demand and drawn every frame; none when not measured.</summary>
    [JsonPropertyName("capped_on_demand")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public CappedResult? CappedOnDemand { get; init; }

    [JsonPropertyName("capped_always")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public CappedResult? CappedAlways { get; init; }

    /// <summary>The programs a user would pick instead, measured in the same run (<c>--peers</c>); none when not run.</summary>
    [JsonPropertyName("peers")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<PeerResult>? Peers { get; init; }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The figures as JSON, rounded to what a frame-time measurement can tell.</summary>
    public string ToJson() => JsonSerializer.Serialize(this with
    {
        Cases = Cases.Select(Rounded).ToList(),
        FirstFrameMs = Math.Round(FirstFrameMs, 1),
        CappedOnDemand = CappedOnDemand?.Rounded(),
        CappedAlways = CappedAlways?.Rounded(),
    }, Json);

    private static CaseResult Rounded(CaseResult r) => r with
    {
        MedianMs = Math.Round(r.MedianMs, 3),
        P99Ms = Math.Round(r.P99Ms, 3),
        Fps = Math.Round(r.Fps, 1),
        RatioToPlain = Math.Round(r.RatioToPlain, 3),
        BytesPerFrame = Math.Round(r.BytesPerFrame, 1),
        GcPer1000Frames = Math.Round(r.GcPer1000Frames, 2),
        CpuMsPerFrame = Math.Round(r.CpuMsPerFrame, 3),
        PlainMedianMs = r.PlainMedianMs is { } p ? Math.Round(p, 3) : null,
        PeakWorkingSetMb = Math.Round(r.PeakWorkingSetMb, 1),
    };

    public string ToTable()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(c, $"{"case",-22} {"median ms",10} {"p99 ms",8} {"fps",7} {"x plain",8} {"CPU ms",7} {"B/frame",9} {"GC/1000",8} {"peak MB",8}");
        foreach (var r in Cases)
        {
            string ratio = r.PlainMedianMs != null ? r.RatioToPlain.ToString("0.00", c) : "-";
            sb.AppendLine(c, $"{r.Name,-22} {r.MedianMs,10:0.00} {r.P99Ms,8:0.00} {r.Fps,7:0.0} {ratio,8} {r.CpuMsPerFrame,7:0.00} " +
                $"{r.BytesPerFrame,9:0.#} {r.GcPer1000Frames,8:0.##} {r.PeakWorkingSetMb,8:0.0}");
        }
        foreach (var (name, r) in new[] { ("capped_on_demand", CappedOnDemand), ("capped_always", CappedAlways) })
            if (r != null)
            {
                string camera = r.CameraThreadsCpuPercent is { } webcam ? string.Create(c, $", of which the webcam's threads {webcam:0.0}%") : "";
                string emulation = r.EmulationCpuPercent is { } e ? string.Create(c, $" and the emulation {e:0.0}%") : "";
                sb.AppendLine(c, $"{name}: Heat at {r.FpsCap} fps, {r.DrawnFps:0.0} frames drawn a second, CPU {r.CpuPercent:0}% (100 = one core; the cameras' own work {r.CameraCpuPercent:0}%){camera}{emulation}");
            }
        if (Peers != null && CappedOnDemand is { } app)
        {
            foreach (var peer in Peers)
            {
                string ratio = peer.CpuPercent > 0 ? $", the app's live picture {app.CpuPercent / peer.CpuPercent:0.00}x its CPU" +
                    $" ({(app.CpuPercent - app.CameraCpuPercent) / peer.CpuPercent:0.00}x without the camera's own)" : "";
                string frame = peer.MsPerFrame is { } ms ? $", {ms:0.00} ms a frame" : "";
                sb.AppendLine(c, $"peer {peer.Name}: CPU {peer.CpuPercent:0}%{frame}{(peer.MsPerFrame == null ? ratio : "")}");
            }
        }
        sb.AppendLine(c, $"first frame: {FirstFrameMs:0} ms after the process started");
        foreach (var (screen, ms) in SceneLoadingMs) sb.AppendLine(c, $"screen {screen} loading time: {ms:0} ms");
        return sb.ToString();
    }
}

/// <summary>Order statistics of frame times.</summary>
public static class FrameStats
{
    /// <summary>The value below which <paramref name="fraction"/> of the samples lie (nearest rank); sorts the samples.</summary>
    public static double Percentile(double[] samples, int count, double fraction)
    {
        if (count == 0) return 0;
        Array.Sort(samples, 0, count);
        int rank = (int)Math.Ceiling(fraction * count);
        return samples[Math.Clamp(rank - 1, 0, count - 1)];
    }
}
