using System.Diagnostics;
using SpectraCam.Desktop.Cameras;
using SpectraCam.Vision;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Scripting;
using SpectraCam.Desktop.Cameras.Webcams;
using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine;

namespace SpectraCam.Bench;

/// <summary>
/// What a user pays while the app runs as it does for them: the Heat picture at the default frame cap with the
/// 30 fps camera, for <see cref="CAPPED_SECONDS"/> drawing on demand and as long drawing every frame. With a webcam
/// its threads' CPU is given apart.
/// </summary>
public sealed partial class BenchDriver
{
    public const double CAPPED_SECONDS = 10;

    /// <summary>The name that <c>--cases</c> takes for the two capped entries.</summary>
    public const string CAPPED = "Capped";

    private FramePacer? _pacer;
    private CappedResult? _onDemand, _always;

    public void Pace(FramePacer pacer) => _pacer = pacer;

    private PhoneSimulator? _phone;

    public void Connect(PhoneSimulator phone, IInputQueue input, ITapResolver resolver) => _phone = phone;

    /// <summary>
    /// How long the capped entries wait at most for the phone's toasts to end (the photos' "saved" notices, shown
    /// one after the other), so that the figures are the live picture's, not the toasts'.
    /// </summary>
    public const double TOASTS_TIMEOUT_SECONDS = 60;

    private IEnumerable<bool> MeasureCapped()
    {
        var pacer = _pacer ?? throw new InvalidOperationException("the host gave the benchmark no frame pacer");
        ModeManager.Instance!.CurrentMode = ModeManager.Mode.Heat;
        var toasts = Stopwatch.StartNew();
        while (_phone?.Toasts is { } queue && (queue.Current != null || queue.Waiting > 0) && toasts.Elapsed.TotalSeconds < TOASTS_TIMEOUT_SECONDS)
            yield return true;
        int uncapped = pacer.Cap;
        pacer.Cap = HostOptions.DefaultFps;
        foreach (bool onDemand in new[] { true, false })
        {
            pacer.OnDemand = onDemand;
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed.TotalSeconds < _warmupSeconds) yield return true;

            long drawn = pacer.DrawnFrames, frames = pacer.Frames;
            var threads = ThreadCpu.Read();
            var cpu = Environment.CpuUsage.TotalTime;
            var cameraCpu = CameraThreads.CpuTime();
            // The bytes are counted inside the reads of the threads' times, which allocate themselves.
            long allocated = GC.GetAllocatedBytesForCurrentThread(), allocatedAll = GC.GetTotalAllocatedBytes();
            var wall = Stopwatch.StartNew();
            while (wall.Elapsed.TotalSeconds < _cappedSeconds) yield return true;
            double seconds = wall.Elapsed.TotalSeconds;
            long mainBytes = GC.GetAllocatedBytesForCurrentThread() - allocated, allBytes = GC.GetTotalAllocatedBytes() - allocatedAll;
            var spent = ThreadCpu.Since(threads);
            var result = new CappedResult
            {
                DrawnFps = (pacer.DrawnFrames - drawn) / seconds,
                CpuPercent = (Environment.CpuUsage.TotalTime - cpu).TotalSeconds / seconds * 100,
                CameraCpuPercent = (CameraThreads.CpuTime() - cameraCpu).TotalSeconds / seconds * 100,
                Seconds = seconds,
                FpsCap = pacer.Cap,
                BytesPerFrame = allBytes / (double)Math.Max(1, pacer.Frames - frames),
                MainThreadBytesPerFrame = mainBytes / (double)Math.Max(1, pacer.Frames - frames),
                CameraThreadsCpuPercent = _webcam ? ThreadCpu.Percent(spent, seconds, ThreadCpu.WebcamThreads) : null,
                EmulationCpuPercent = _webcam && Environment.GetEnvironmentVariable(WebcamEmulation.VARIABLE) is { Length: > 0 }
                    ? ThreadCpu.Percent(spent, seconds, ThreadCpu.EmulationThreads) : null,
            };
            if (onDemand) _onDemand = result;
            else _always = result;
            Console.Error.WriteLine(FormattableString.Invariant(
                $"bench: Heat at {pacer.Cap} fps {(onDemand ? "on demand" : "always drawn")}: {result.DrawnFps:0.0} frames drawn a second, CPU {result.CpuPercent:0}% (the camera's own {result.CameraCpuPercent:0}%), {result.BytesPerFrame:0.#} B/frame"));
        }
        pacer.Cap = uncapped;
        pacer.OnDemand = true;
    }
}
