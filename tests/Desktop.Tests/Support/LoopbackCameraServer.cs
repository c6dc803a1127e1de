using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SpectraCam.Desktop.Tests.Support;

/// <summary>
/// A small HTTP server on a loopback port for the network camera tests: every request is answered by the test's
/// own function, which writes whatever bytes it likes (a good MJPEG stream, a broken one, a redirect). It can be
/// stopped (every connection cut, the port closed) and started again on the same port, as a camera that goes away
/// and comes back.
/// </summary>
public sealed class LoopbackCameraServer : IDisposable
{
    private readonly Func<Stream, CancellationToken, Task> _answer;
    private TcpListener? _listener;
    private CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = [];

    public LoopbackCameraServer(Func<Stream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop(_listener, _stop.Token);
    }

    public int Port { get; }

    public string Url(string path = "/video") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Closes the port and cuts every connection.</summary>
    public void Stop()
    {
        _stop.Cancel();
        _listener?.Stop();
        _listener = null;
        lock (_clients)
        {
            foreach (var c in _clients) c.Dispose();
            _clients.Clear();
        }
    }

    /// <summary>Listens on the same port again.</summary>
    public void Start()
    {
        _stop = new CancellationTokenSource();
        _listener = new TcpListener(IPAddress.Loopback, Port);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        _ = AcceptLoop(_listener, _stop.Token);
    }

    private async Task AcceptLoop(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop);
            }
            catch (Exception)
            {
                return;
            }

            lock (_clients) _clients.Add(client);
            _ = Serve(client, stop);
        }
    }

    private async Task Serve(TcpClient client, CancellationToken stop)
    {
        try
        {
            var stream = client.GetStream();
            await ReadRequest(stream, stop);
            await _answer(stream, stop);
        }
        catch (Exception)
        {
            // the client went away or the server stopped
        }
        finally
        {
            client.Dispose();
        }
    }

    private static async Task ReadRequest(Stream stream, CancellationToken stop)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 65536 && await stream.ReadAsync(one, stop) == 1)
        {
            seen.Add(one[0]);
            if (seen.Count >= 4 && seen[^1] == '\n' && seen[^2] == '\r' && seen[^3] == '\n' && seen[^4] == '\r') return;
        }
    }

    /// <summary>Writes text as ASCII.</summary>
    public static Task Write(Stream stream, string text, CancellationToken stop) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop).AsTask();

    /// <summary>The answer's headers for an MJPEG stream with this boundary.</summary>
    public static Task StreamHeaders(Stream stream, CancellationToken stop, string boundary = "frame") =>
        Write(stream, $"HTTP/1.1 200 OK\r\nContent-Type: multipart/x-mixed-replace; boundary={boundary}\r\nCache-Control: no-cache\r\nConnection: close\r\n\r\n", stop);

    /// <summary>One part: its boundary line, headers (with the length, unless none) and the bytes.</summary>
    public static async Task Part(Stream stream, byte[] body, CancellationToken stop, long? declaredLength = -1, string boundary = "frame")
    {
        long length = declaredLength == -1 ? body.Length : declaredLength ?? -1;
        string headers = $"--{boundary}\r\nContent-Type: image/jpeg\r\n" + (length >= 0 ? $"Content-Length: {length}\r\n" : "") + "\r\n";
        await Write(stream, headers, stop);
        await stream.WriteAsync(body, stop);
        await Write(stream, "\r\n", stop);
    }

    public void Dispose() => Stop();
}
