using System.Net.Sockets;
using SpectraCam.Desktop.Cameras.Jpeg;

namespace SpectraCam.Desktop.Cameras.Network;

/// <summary>
/// Base of the cameras reached over the network. While it plays, a thread of its own connects, reads pictures
/// into the frame exchange and, when the connection ends or goes wrong, connects again, at most once a second. A connection that brings no whole picture for <see cref="STALL_MS"/>
/// (the server silent, trickling, or sending only garbage) is dropped, so the picture is judged lost (the app's
/// rule, no frame for 1.5 s) and comes back within a second of the server's return. A camera that never gives a
/// picture within <see cref="FIRST_PICTURE_MS"/> of being started fails, with the reason as its <see cref="Error"/>.
/// What goes wrong is logged through the camera's <see cref="ProblemLog"/>, each kind once until pictures come.
/// </summary>
public abstract class NetworkCamera : FrameExchangeCamera
{
    public const int STALL_MS = 2000;
    public const int FIRST_PICTURE_MS = 5000;
    public const int RETRY_MS = 1000;

    private readonly AutoResetEvent _wake = new(false);
    private readonly object _gate = new();
    private Thread? _thread;
    private CancellationTokenSource? _connection;
    private JpegDecoder? _decoder;
    private volatile bool _playing;
    private volatile string? _error;
    private int _session;
    private bool _hadPicture;
    private long _lastByteAt;
    private long _lastPictureAt;

    protected NetworkCamera(CameraUrl url, ProblemLog log) : base(url.DisplayName)
    {
        Url = url;
        Log = log;
    }

    public CameraUrl Url { get; }

    protected ProblemLog Log { get; }

    public override bool IsPlaying
    {
        get
        {
            Log.Flush();
            return _playing;
        }
    }

    public override string? Error
    {
        get
        {
            Log.Flush();
            return _error;
        }
    }

    /// <summary>The JPEG decoder of this camera's thread (made on first need).</summary>
    protected JpegDecoder Decoder => _decoder ??= JpegDecoder.CreateBest(out _);

    public override void Play()
    {
        Log.Flush();
        if (_playing) return;
        _error = null;
        Frames.DiscardPending();
        int session;
        lock (_gate)
        {
            session = ++_session;
            _playing = true;
        }

        var previous = _thread;
        _thread = new Thread(() =>
        {
            previous?.Join(); // one reader of the camera at a time
            CameraThreads.NoteCurrent();
            Run(session);
        })
        {
            IsBackground = true,
            Name = "Network camera",
        };
        _thread.Start();
    }

    public override void Stop()
    {
        Log.Flush();
        if (!_playing) return;
        EndSession();
    }

    public override void Dispose()
    {
        if (_playing) EndSession();
        if (_thread == null || _thread.Join(TimeSpan.FromSeconds(3)))
        {
            _decoder?.Dispose();
            _decoder = null;
        }

        Log.Flush();
    }

    /// <summary>
    /// Camera thread: one connection, reading pictures until it ends (returns) or fails (throws). Each picture is
    /// decoded into the frame exchange and counted with <see cref="Picture"/>; bytes received are counted through
    /// <see cref="Watch"/>. The token is cancelled when the camera stops or the connection stalls.
    /// </summary>
    protected abstract void Connect(CancellationTokenSource connection);

    /// <summary>Camera thread: decodes one JPEG picture and publishes it; a bad one is reported and dropped.</summary>
    protected void DecodeAndPublish(ReadOnlySpan<byte> jpeg, CancellationTokenSource connection)
    {
        if (Decoder.TryDecode(jpeg, Frames, out string? error)) Picture(connection);
        else Log.Report(StreamProblem.BadPicture, $"{error}; dropped (the previous picture stays)");
    }

    /// <summary>Camera thread: a picture was published; the connection may go on for another stall time.</summary>
    protected void Picture(CancellationTokenSource connection)
    {
        if (!_hadPicture) Log.Note(_decoder == null ? "started." : $"started, decoded by {_decoder.Name}.");
        _hadPicture = true;
        Volatile.Write(ref _lastPictureAt, Environment.TickCount64);
        connection.CancelAfter(STALL_MS);
        Log.Recovered();
    }

    /// <summary>A stream that notes each byte's arrival, so a stall can be told from a trickle.</summary>
    protected Stream Watch(Stream stream) => new WatchedStream(stream, this);

    /// <summary>Camera thread: frees what a connection holds once the camera stops for good (a child program).</summary>
    protected virtual void Disconnected()
    {
    }

    private void EndSession()
    {
        lock (_gate)
        {
            _session++;
            _playing = false;
            _connection?.Cancel();
        }

        _wake.Set();
    }

    private bool Current(int session) => Volatile.Read(ref _session) == session;

    private void Run(int session)
    {
        long startedAt = Environment.TickCount64;
        _hadPicture = false;
        string lastProblem = "no picture came";
        while (Current(session))
        {
            long attemptAt = Environment.TickCount64;
            using var connection = new CancellationTokenSource();
            lock (_gate)
            {
                if (!Current(session)) break;
                _connection = connection;
            }

            Volatile.Write(ref _lastByteAt, attemptAt);
            Volatile.Write(ref _lastPictureAt, attemptAt);
            connection.CancelAfter(STALL_MS);
            try
            {
                Connect(connection);
                lastProblem = "the server closed the stream";
                Log.Report(StreamProblem.Unreachable, lastProblem);
            }
            catch (Exception) when (!Current(session))
            {
                break;
            }
            catch (Exception e) when (connection.IsCancellationRequested)
            {
                _ = e;
                bool heard = Volatile.Read(ref _lastByteAt) > Volatile.Read(ref _lastPictureAt);
                lastProblem = heard
                    ? $"no whole picture for {STALL_MS / 1000} s (the stream is too slow or not pictures); connecting again"
                    : $"nothing received for {STALL_MS / 1000} s; connecting again";
                Log.Report(heard ? StreamProblem.TooSlow : StreamProblem.Stalled, lastProblem);
            }
            catch (StreamProblemException e)
            {
                lastProblem = e.Message;
                Log.Report(e.Problem, e.Message);
            }
            catch (Exception e)
            {
                lastProblem = Describe(e);
                Log.Report(StreamProblem.Unreachable, lastProblem);
            }
            finally
            {
                lock (_gate)
                {
                    if (_connection == connection) _connection = null;
                }
            }

            if (!_hadPicture && Environment.TickCount64 - startedAt >= FIRST_PICTURE_MS)
            {
                Fail(session, $"Camera \"{DeviceName}\" gives no picture: {lastProblem}.");
                break;
            }

            // At most one attempt a second: straight back after a connection that lasted, a pause after one that failed at once.
            long wait = attemptAt + RETRY_MS - Environment.TickCount64;
            if (wait > 0 && Current(session)) _wake.WaitOne((int)wait);
        }

        Disconnected();
    }

    private void Fail(int session, string message)
    {
        lock (_gate)
        {
            if (!Current(session)) return;
            _session++;
            _error = message;
            _playing = false;
        }

        Log.Note($"failed: {message}");
    }

    /// <summary>The innermost reason of a failed connection, as a person would say it.</summary>
    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner is SocketException socket
            ? $"cannot be reached ({socket.Message})"
            : $"cannot be reached ({inner.Message})";
    }

    private sealed class WatchedStream(Stream inner, NetworkCamera camera) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Heard(inner.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => Heard(inner.Read(buffer));

        private int Heard(int n)
        {
            if (n > 0) Volatile.Write(ref camera._lastByteAt, Environment.TickCount64);
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
