using System.Collections.Concurrent;
using System.Diagnostics;
using SpectraCam.Desktop.Cameras.Network;
using SpectraCam.Desktop.Tests.Support;
using StbImageWriteSharp;
using static SpectraCam.Desktop.Tests.Support.LoopbackCameraServer;

namespace SpectraCam.Desktop.Tests.Cameras.Network;

/// <summary>
/// A network camera against a real server on a loopback port: its pictures arrive, it is lost when the server goes
/// and back by itself soon after the server returns, and no broken stream crashes it, grows its memory or fills
/// the log.
/// </summary>
public sealed class HttpCameraTests
{
    private const int W = 64, H = 48;
    private static readonly byte[] Picture = MakePicture();
    private static readonly byte[] Jpeg = Encode(Picture);
    private readonly ConcurrentQueue<string> _lines = new();

    private static byte[] MakePicture()
    {
        var rgba = new byte[W * H * 4];
        for (int i = 0; i < W * H; i++)
        {
            rgba[i * 4] = (byte)(i % W * 4);
            rgba[i * 4 + 1] = (byte)(i / W * 5);
            rgba[i * 4 + 2] = 128;
            rgba[i * 4 + 3] = 255;
        }

        return rgba;
    }

    private static byte[] Encode(byte[] rgba)
    {
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, W, H, ColorComponents.RedGreenBlueAlpha, output, 95);
        return output.ToArray();
    }

    private HttpCamera Camera(string url) => new(CameraUrl.Parse(url), new ProblemLog("test camera", _lines.Enqueue));

    private static async Task GoodParts(Stream s, CancellationToken stop)
    {
        while (true)
        {
            await Part(s, Jpeg, stop);
            await Task.Delay(30, stop);
        }
    }

    // The main thread's view: the newest frame within the time, if any came.
    private static byte[]? NextFrame(HttpCamera camera, int withinMs)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < withinMs)
        {
            if (camera.TryGetNewFrame(out var rgba)) return rgba.ToArray();
            Thread.Sleep(10);
        }

        return null;
    }

    private static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / a.Length;
    }

    [Fact]
    public void The_stream_is_shown_lost_when_the_server_stops_and_back_within_two_seconds_of_its_return()
    {
        using var server = new LoopbackCameraServer(async (s, stop) =>
        {
            await StreamHeaders(s, stop);
            await GoodParts(s, stop);
        });
        using var camera = Camera(server.Url());
        camera.Play();

        var frame = NextFrame(camera, 5000);
        Assert.NotNull(frame);
        Assert.Equal((W, H), (camera.Width, camera.Height));
        Assert.True(MeanDifference(frame, Picture) < 4, "the picture differs from the one served");

        server.Stop();
        NextFrame(camera, 300); // one that was on its way
        Assert.Null(NextFrame(camera, 1500));
        Assert.True(camera.IsPlaying, "a camera that was live keeps trying by itself");
        Assert.Null(camera.Error);

        server.Start();
        var back = Stopwatch.StartNew();
        Assert.NotNull(NextFrame(camera, 2000));
        Assert.True(back.ElapsedMilliseconds < 2000, $"back after {back.ElapsedMilliseconds} ms");
        _ = camera.IsPlaying; // writes the camera's log lines
        Assert.Single(_lines, l => l.Contains("cannot be reached") || l.Contains("closed the stream"));
        Assert.Contains(_lines, l => l.Contains("is sending pictures again"));
    }

    [Fact]
    public void A_camera_that_never_answers_fails_with_the_reason()
    {
        using var server = new LoopbackCameraServer((_, _) => Task.CompletedTask);
        string url = server.Url();
        server.Stop();
        using var camera = Camera(url);
        camera.Play();

        var clock = Stopwatch.StartNew();
        while (camera.Error == null && clock.ElapsedMilliseconds < NetworkCamera.FIRST_PICTURE_MS + 3000) Thread.Sleep(50);

        Assert.Contains("gives no picture", camera.Error);
        Assert.Contains("Connection refused", camera.Error);
        Assert.False(camera.IsPlaying);
    }

    private static byte[] ClaimingSize(byte[] jpeg, int width, int height)
    {
        var patched = (byte[])jpeg.Clone();
        int sof = patched.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        patched[sof + 5] = (byte)(height >> 8);
        patched[sof + 6] = (byte)height;
        patched[sof + 7] = (byte)(width >> 8);
        patched[sof + 8] = (byte)width;
        return patched;
    }

    // Each bad stream: what the server sends, and the log line it must give (once).
    public static TheoryData<string, string> BadStreams => new()
    {
        { "no boundary", "names no boundary" },
        { "a part over 16 MB", "larger than 16 MB" },
        { "a part over 16 MB of no declared length", "larger than 16 MB" },
        { "a declared length that lies", "declared length does not end" },
        { "a truncated JPEG", "cut short" },
        { "a JPEG of 60000x60000", "60000x60000" },
        { "an endless part header", "headers run past" },
        { "endless answer headers", "cannot be reached" },
        { "a redirect loop", "redirects more than" },
        { "a slow trickle", "no whole picture for 2 s" },
        { "garbage", "not a JPEG picture" },
    };

    private static async Task Serve(string kind, Stream s, CancellationToken stop)
    {
        switch (kind)
        {
            case "no boundary":
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: multipart/x-mixed-replace\r\n\r\n", stop);
                await GoodParts(s, stop);
                return;
            case "endless answer headers":
                await Write(s, "HTTP/1.1 200 OK\r\n", stop);
                while (true) await Write(s, "X-Padding: " + new string('a', 1000) + "\r\n", stop);
            case "a redirect loop":
                await Write(s, "HTTP/1.1 302 Found\r\nLocation: /video\r\nContent-Length: 0\r\n\r\n", stop);
                return;
        }

        await StreamHeaders(s, stop);
        switch (kind)
        {
            case "a part over 16 MB":
                await Part(s, new byte[17 * 1024 * 1024], stop);
                break;
            case "a part over 16 MB of no declared length":
                await Part(s, new byte[17 * 1024 * 1024], stop, declaredLength: null);
                break;
            case "a declared length that lies":
                await Part(s, Jpeg, stop, declaredLength: Jpeg.Length / 2);
                break;
            case "a truncated JPEG":
                await Part(s, Jpeg[..(Jpeg.Length / 2)], stop);
                break;
            case "a JPEG of 60000x60000":
                await Part(s, ClaimingSize(Jpeg, 60000, 60000), stop);
                break;
            case "an endless part header":
                await Write(s, "--frame\r\nX-Padding: ", stop);
                while (true) await Write(s, new string('a', 1000), stop);
            case "a slow trickle":
                await Write(s, "--frame\r\nContent-Type: image/jpeg\r\n\r\n", stop);
                foreach (byte b in Jpeg)
                {
                    await s.WriteAsync(new[] { b }, stop);
                    await Task.Delay(20, stop);
                }

                return;
            case "garbage":
                await Part(s, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray(), stop);
                break;
        }

        await GoodParts(s, stop);
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void A_bad_stream_is_dropped_with_one_log_line_and_bounded_memory(string kind, string line)
    {
        using var server = new LoopbackCameraServer((s, stop) => Serve(kind, s, stop));
        long before = GC.GetTotalMemory(forceFullCollection: true);
        using var camera = Camera(server.Url());
        camera.Play();

        Thread.Sleep(4500);
        _ = camera.IsPlaying; // writes the camera's log lines
        long grown = GC.GetTotalMemory(forceFullCollection: true) - before;

        Assert.True(_lines.Count(l => l.Contains(line)) == 1, $"log:\n{string.Join("\n", _lines)}");
        Assert.True(grown < 40 * 1024 * 1024, $"memory grew by {grown / 1024 / 1024} MB");
        bool partOnly = kind is not ("no boundary" or "endless answer headers" or "a redirect loop" or "an endless part header" or "a slow trickle");
        if (partOnly)
        {
            Assert.NotNull(NextFrame(camera, 1000)); // the good pictures after the bad part are shown
            Assert.Null(camera.Error);
        }
    }
}
