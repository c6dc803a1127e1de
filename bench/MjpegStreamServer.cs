using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using SpectraCam.Desktop;

namespace SpectraCam.Bench;

/// <summary>
/// A local MJPEG camera for the network camera cases: an ffmpeg child serving a moving 1280x720 test picture as
/// <c>multipart/x-mixed-replace</c> at 30 frames a second on a loopback port, to one client. A child rather than a
/// server in the benchmark's process, so that the process's allocations are the camera's alone.
/// </summary>
public sealed class MjpegStreamServer : IDisposable
{
    private readonly Process _ffmpeg;

    private MjpegStreamServer(Process ffmpeg, string url)
    {
        _ffmpeg = ffmpeg;
        Url = url;
    }

    public string Url { get; }

    /// <summary>Starts the server.</summary>
    public static MjpegStreamServer Start(int width = 1280, int height = 720, int fps = 30)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string url = $"http://127.0.0.1:{port}/video";
        var info = SystemPrograms.StartInfo("ffmpeg",
        [
            "-hide_banner", "-loglevel", "fatal", "-nostdin", "-re", "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate={fps}",
            "-q:v", "5", "-f", "mpjpeg", "-listen", "1", url,
        ]);
        info.UseShellExecute = false;
        info.RedirectStandardInput = true;
        // It listens a moment after it starts; a camera that asks before is refused and asks again a second later.
        var ffmpeg = Process.Start(info)!;
        return new MjpegStreamServer(ffmpeg, url);
    }

    public void Dispose()
    {
        try
        {
            if (!_ffmpeg.HasExited) _ffmpeg.Kill();
        }
        catch (InvalidOperationException)
        {
        }

        _ffmpeg.Dispose();
    }
}
