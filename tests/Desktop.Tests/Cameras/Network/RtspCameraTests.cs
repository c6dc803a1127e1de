using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using SpectraCam.Desktop.Cameras.Network;

namespace SpectraCam.Desktop.Tests.Cameras.Network;

public sealed class RtspCameraTests
{
    [Fact]
    public void A_stream_that_cannot_be_opened_fails_with_the_reason_and_one_log_line()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop(); // nothing listens there now
        var lines = new ConcurrentQueue<string>();
        using var camera = new RtspCamera(CameraUrl.Parse($"rtsp://me:pw@127.0.0.1:{port}/live"), new ProblemLog("rtsp camera", lines.Enqueue));
        camera.Play();

        var clock = Stopwatch.StartNew();
        while (camera.Error == null && clock.ElapsedMilliseconds < NetworkCamera.FIRST_PICTURE_MS + 5000) Thread.Sleep(50);

        Assert.Contains("the stream cannot be opened", camera.Error);
        Assert.False(camera.IsPlaying);
        Assert.Single(lines, l => l.Contains("cannot be opened") && !l.Contains("failed"));
        Assert.DoesNotContain(lines, l => l.Contains("pw"));
    }
}
