/*
 * Times JPEG decoding in two ways and prints the results as console lines. First, one synthetic
 * picture is encoded once and the same bytes go through each available decoder on the calling
 * thread, giving a median, a 99th percentile and allocated bytes per frame. Then, if ffmpeg is
 * found, a network camera plays a local stream while the calling thread polls for its frames,
 * giving process-wide CPU time and allocations per frame. Both parts run warm-up frames before
 * they take their starting counters, so start-up costs stay out of the figures.
 */
using System.Diagnostics;
using SpectraCam.Desktop;
using SpectraCam.Desktop.Cameras.Jpeg;
using SpectraCam.Desktop.Cameras.Network;
using SpectraCam.Desktop.Cameras.Synthetic;
using SpectraCam.Desktop.Cameras;
using StbImageWriteSharp;

namespace SpectraCam.Bench;

/// <summary>
/// The MJPEG case: a 1280x720 frame of the synthetic back camera's scene, encoded as a webcam would send it
/// (JPEG, quality 85), decoded into a frame exchange by each decoder; the median time and the managed bytes
/// allocated per frame once warm.
/// </summary>
public static class MjpegDecodeBench
{
    private const int WARMUP = 20;

    public static int Run(int frames)
    {
        var jpeg = Frame();
        Console.WriteLine($"MJPEG decoding: {SyntheticScene.WIDTH}x{SyntheticScene.HEIGHT}, {jpeg.Length / 1024} KiB a frame, {frames} frames a decoder");
        Console.WriteLine($"{"decoder",-12} {"median ms",10} {"p99 ms",8} {"bytes/frame",12}");
        foreach (var decoder in Decoders())
        {
            // The sequence is lazy, so this decoder is disposed before the next one is created.
            using (decoder)
            {
                var (median, p99, bytes) = Measure(decoder, jpeg, frames);
                Console.WriteLine($"{decoder.Name,-12} {median,10:0.00} {p99,8:0.00} {bytes,12:0}");
            }
        }

        MeasureStream(frames);
        return 0;
    }

    /// <summary>
    /// A network camera on a local 1280x720 MJPEG stream at 30 frames a second: the process's CPU time and the
    /// bytes allocated on every thread per frame once warm (the camera's thread reads and decodes; this thread only
    /// takes the frames).
    /// </summary>
    private static void MeasureStream(int frames)
    {
        if (SystemPrograms.Find("ffmpeg") == null)
        {
            Console.WriteLine("stream: not measured, ffmpeg is missing");
            return;
        }

        using var server = MjpegStreamServer.Start();
        var lines = new List<string>();
        // Declared after the server, so it is disposed first and the camera closes before its
        // stream does.
        using var camera = new HttpCamera(CameraUrl.Parse(server.Url), new ProblemLog("stream", lines.Add));
        camera.Play();
        // Polls until count new frames have come or the timeout passes, and returns how many came,
        // which may be fewer than asked.
        int Take(int count, int timeoutMs)
        {
            int taken = 0;
            var clock = Stopwatch.StartNew();
            while (taken < count && clock.ElapsedMilliseconds < timeoutMs)
            {
                if (camera.TryGetNewFrame(out _)) taken++;
                else Thread.Sleep(2);
            }

            return taken;
        }

        if (Take(WARMUP, 15000) < WARMUP)
        {
            Console.WriteLine($"stream: no pictures came ({string.Join("; ", lines)})");
            return;
        }

        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var cpu = Environment.CpuUsage.TotalTime;
        var clock = Stopwatch.StartNew();
        // Allows 100 ms a frame, about three times the 33 ms of a 30 fps stream: 300 frames should
        // take 10 s and may take 30. After a timeout the averages divide by the frames that did
        // come.
        int taken = Take(frames, frames * 100);
        double seconds = clock.Elapsed.TotalSeconds;
        double cpuMs = (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds / Math.Max(1, taken);
        double bytes = (double)(GC.GetTotalAllocatedBytes(precise: true) - allocated) / Math.Max(1, taken);
        Console.WriteLine($"stream: {taken} frames at {taken / seconds:0.0} fps, {cpuMs:0.00} ms CPU a frame (reading and decoding), {bytes:0} bytes a frame on every thread");
    }

    private static IEnumerable<JpegDecoder> Decoders()
    {
        if (TurboJpegDecoder.TryCreate(out var native, out string? failure)) yield return native!;
        else Console.WriteLine($"TurboJPEG: not measured, {failure}");
        yield return new ManagedJpegDecoder();
    }

    private static byte[] Frame()
    {
        var scene = new SyntheticScene(SyntheticSceneKind.BackCamera);
        var rgba = new byte[SyntheticScene.WIDTH * SyntheticScene.HEIGHT * 4];
        scene.Render(rgba, 1.5);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, SyntheticScene.WIDTH, SyntheticScene.HEIGHT, ColorComponents.RedGreenBlueAlpha, output, 85);
        return output.ToArray();
    }

    /// <summary>
    /// Needs at least one frame, since the median is read from the array. Allocations are counted
    /// for the calling thread only, from after the times array is made.
    /// </summary>
    private static (double median, double p99, double bytesPerFrame) Measure(JpegDecoder decoder, byte[] jpeg, int frames)
    {
        var exchange = new FrameExchange();
        for (int i = 0; i < WARMUP; i++) Decode(decoder, jpeg, exchange);
        var times = new double[frames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Decode(decoder, jpeg, exchange);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);
        // Indexes into the sorted times: with 200 frames the median is item 100 and the 99th
        // percentile item 198.
        return (times[frames / 2], times[Math.Min(frames - 1, frames * 99 / 100)], (double)allocated / frames);
    }

    private static void Decode(JpegDecoder decoder, byte[] jpeg, FrameExchange exchange)
    {
        // A failed decode ends the run with an exception, so its time never enters the figures.
        if (!decoder.TryDecode(jpeg, exchange, out string? error)) throw new InvalidOperationException($"{decoder.Name}: {error}");
        // Taking the frame falls inside the timed span and counts towards each result.
        exchange.TryTake(out _, out _, out _);
    }
}
