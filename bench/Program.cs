using SpectraCam.Desktop;
using SpectraCam.Desktop.Cameras.Network;
using SpectraCam.Desktop.Cameras.Synthetic;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Bench;

/// <summary>
/// The frame-cost benchmark: the real desktop host in a hidden window (vsync off) on the synthetic cameras, driven
/// to the play screen, where each case is measured; prints a table and writes the figures as JSON.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        BenchOptions bench;
        IReadOnlyList<string>? cases;
        HostOptions host;
        MjpegStreamServer? stream = null;
        string dataDir = Path.Combine(Path.GetTempPath(), "spectracam-bench-" + Environment.ProcessId);
        try
        {
            bench = BenchOptions.Parse(args);
            if (bench.Help)
            {
                Console.WriteLine(BenchOptions.Usage);
                return 0;
            }
            if (bench.Mjpeg) return MjpegDecodeBench.Run(bench.Frames);
            YuyvSceneCamera.ConvertOnProcessor = bench.YuvOnCpu;
            YuyvSceneCamera.IsDefault = bench.StartOnYuyvCamera;
            if (bench.Process) return ProcessBench.Run(bench.Frames);
            string[] names = [.. PlayScreenCases.Names, BenchDriver.CAPPED, PlayScreenCases.MJPEG_STREAM];
            if (bench.Cases?.FirstOrDefault(c => !names.Contains(c, StringComparer.OrdinalIgnoreCase)) is { } unknown)
                throw new BenchOptionsException($"--cases: no case '{unknown}' (the cases: {string.Join(", ", names)})");
            // The host's own option checks; a fresh data folder is a first start: the consent screen comes first. The
            // simulated ads are on, so the banner is drawn as in the app.
            // Uncapped, as fast as it may; the capped entries set the default cap themselves.
            // On the webcam, only the capped case unless others are asked for.
            cases = bench.Cases ?? (bench.Webcam ? [BenchDriver.CAPPED] : null);
            // The peers are measured in visible windows: so is the app then.
            var hostArgs = new List<string> { "--camera", bench.Webcam ? "real" : "synthetic", "--permission", "grant", "--ads", "on", "--fps", "0", "--data-dir", dataDir };
            if (!bench.Peers) hostArgs.Add("--hidden");
            if (bench.Size != null) hostArgs.AddRange(["--size", bench.Size]);
            if (SystemPrograms.Find("ffmpeg") != null && (cases == null || cases.Contains(PlayScreenCases.MJPEG_STREAM, StringComparer.OrdinalIgnoreCase)))
            {
                // The network camera case's camera; the run starts on the synthetic one as before.
                stream = MjpegStreamServer.Start();
                PlayScreenCases.StreamCamera = CameraUrl.Parse(stream.Url).DisplayName;
                hostArgs.AddRange(["--camera-url", stream.Url, "--camera-device", SyntheticCamera.BACK_NAME]);
            }
            host = HostOptions.Parse(hostArgs);
        }
        catch (Exception e) when (e is BenchOptionsException or HostOptionsException)
        {
            Console.Error.WriteLine($"bench: {e.Message}");
            return 2;
        }

        if (bench.ScreenshotDir != null) Directory.CreateDirectory(bench.ScreenshotDir);
        var driver = new BenchDriver(bench.Frames, bench.ScreenshotDir, cases, bench.Webcam, bench.Smoke);
        int exit;
        try
        {
            exit = DesktopHost.Run(host, script: null, driver: driver);
        }
        finally
        {
            stream?.Dispose();
            try { Directory.Delete(dataDir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a temporary folder */ }
        }

        if (!driver.Finished)
        {
            Console.Error.WriteLine($"bench: the run did not finish: {driver.Failure ?? $"the host ended with exit code {exit}"}");
            return 1;
        }

        var report = driver.Report();
        if (bench.Peers) report = report with { Peers = PeerPrograms.Run(host.Width, host.Height) };
        Console.WriteLine();
        Console.WriteLine($"SpectraCam benchmark: {host.Width}x{host.Height} window, {bench.Frames} frames a case");
        Console.Write(report.ToTable());
        if (bench.JsonPath != null) File.WriteAllText(bench.JsonPath, report.ToJson() + Environment.NewLine);
        return 0;
    }
}
