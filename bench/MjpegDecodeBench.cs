using System.Diagnostics;
using SpectraCam.Desktop.Cameras.Jpeg;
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
            using (decoder)
            {
                var (median, p99, bytes) = Measure(decoder, jpeg, frames);
                Console.WriteLine($"{decoder.Name,-12} {median,10:0.00} {p99,8:0.00} {bytes,12:0}");
            }
        }

        return 0;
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
        return (times[frames / 2], times[Math.Min(frames - 1, frames * 99 / 100)], (double)allocated / frames);
    }

    private static void Decode(JpegDecoder decoder, byte[] jpeg, FrameExchange exchange)
    {
        if (!decoder.TryDecode(jpeg, exchange, out string? error)) throw new InvalidOperationException($"{decoder.Name}: {error}");
        exchange.TryTake(out _, out _, out _);
    }
}
