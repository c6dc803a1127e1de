using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace SpectraCam.Desktop.Cameras.Network;

/// <summary>
/// A camera at an <c>rtsp://</c> address, received by an ffmpeg child over TCP that writes raw RGBA frames of the
/// probed size to a pipe, read straight into the frame exchange. Each connection probes the stream's size first
/// (ffprobe), so the frames on the pipe have a known length; a size change of the camera is scaled to it. The
/// child is killed when the connection stalls or the camera stops, and ends by itself when this program dies.
/// The address's user name and password go to the child in its address, the only way it takes them.
/// </summary>
public sealed class RtspCamera : NetworkCamera
{
    private const int MAX_SIDE = 8192;

    public RtspCamera(CameraUrl url, ProblemLog log) : base(url, log)
    {
    }

    /// <summary>The address the child opens, with the user name and password.</summary>
    private string ChildAddress => Url.Credential is { } c
        ? new UriBuilder(Url.Address) { UserName = Uri.EscapeDataString(c.UserName), Password = Uri.EscapeDataString(c.Password) }.Uri.AbsoluteUri
        : Url.Address.AbsoluteUri;

    internal static IReadOnlyList<string> ProbeArguments(string address) =>
    [
        "-v", "error", "-rtsp_transport", "tcp", "-timeout", "2000000", "-select_streams", "v:0",
        "-show_entries", "stream=width,height", "-of", "csv=p=0:s=x", address,
    ];

    internal static IReadOnlyList<string> DecodeArguments(string address, int width, int height) =>
    [
        "-hide_banner", "-loglevel", "error", "-nostdin", "-nostats", "-rtsp_transport", "tcp", "-timeout", "2000000",
        "-i", address, "-map", "0:v:0", "-an", "-sn", "-dn", "-vf", $"scale={width}:{height}",
        "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
    ];

    protected override void Connect(CancellationTokenSource connection)
    {
        var token = connection.Token;
        var (width, height) = ProbeSize(token);
        using var child = Start("ffmpeg", DecodeArguments(ChildAddress, width, height));
        using var killing = token.Register(static p => Kill((Process)p!), child);
        var output = Watch(child.StandardOutput.BaseStream);
        int length = width * height * 4;
        while (true)
        {
            var frame = Frames.BeginWrite(width, height);
            int filled = 0;
            while (filled < length)
            {
                int n = output.Read(frame[filled..]);
                if (n == 0) return; // the stream ended (the camera went away)
                filled += n;
            }

            Frames.Publish();
            Picture(connection);
        }
    }

    private (int Width, int Height) ProbeSize(CancellationToken token)
    {
        using var probe = Start("ffprobe", ProbeArguments(ChildAddress));
        using var killing = token.Register(static p => Kill((Process)p!), probe);
        string output = probe.StandardOutput.ReadToEnd();
        probe.WaitForExit();
        token.ThrowIfCancellationRequested();
        var parts = output.Trim().Split('\n')[0].Trim().Split('x');
        if (probe.ExitCode != 0 || parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new StreamProblemException(StreamProblem.Unreachable, "the stream cannot be opened (" +
                (_lastWords ?? "no video in it, or the server does not answer") + ")");
        if (w is <= 0 or > MAX_SIDE || h is <= 0 or > MAX_SIDE)
            throw new StreamProblemException(StreamProblem.BadPicture, $"the stream claims a size of {w}x{h}");
        return (w, h);
    }

    private volatile string? _lastWords;

    // A line of the child's with the address (and so the password) replaced by the camera's name.
    private string Masked(string line)
    {
        string address = ChildAddress;
        line = line.Replace(address, DeviceName, StringComparison.Ordinal);
        if (Url.Credential is { Password.Length: > 0 } c)
        {
            line = line.Replace(Uri.EscapeDataString(c.Password), "***", StringComparison.Ordinal)
                       .Replace(c.Password, "***", StringComparison.Ordinal);
        }

        return line.Length > 300 ? line[..300] : line;
    }

    private Process Start(string program, IReadOnlyList<string> arguments)
    {
        var info = SystemPrograms.StartInfo(program, arguments);
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        // The child's words name the address with its password: they are read here, never passed on as they are.
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        var process = new Process { StartInfo = info };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            process.Dispose();
            throw new IOException($"{info.FileName} could not be started: {e.Message}", e);
        }

        process.StandardInput.Close();
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data)) _lastWords = Masked(e.Data.Trim());
        };
        process.BeginErrorReadLine();
        return process;
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // it has just ended
        }
    }
}
