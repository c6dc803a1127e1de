using System.Collections.Concurrent;
using SpectraCam.Desktop.Video;
using SpectraCam.Engine.IO;

namespace SpectraCam.Desktop.Cameras.Files;

/// <summary>
/// A video or image file shown as a camera. A video is decoded by an ffmpeg child (<see cref="FfmpegVideoDecoder"/>)
/// and played at the file's own rate, from the start again at its end; an image is decoded once and shown again
/// every <see cref="STILL_REPEAT_MS"/>, so the picture never counts as lost. The file is only read. Decoding runs
/// on a thread of its own; a file that cannot be decoded sets <see cref="Error"/> with the reason.
/// </summary>
public sealed class FileCamera : FrameExchangeCamera
{
    public const int STILL_REPEAT_MS = 500;

    private readonly string _path;
    private readonly Action<string> _log;
    private readonly ConcurrentQueue<string> _pendingLog = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly VideoFileInfo? _info;
    private Thread? _thread;
    private volatile bool _playing;
    private volatile string? _error;
    private int _session;

    /// <param name="info">What a probe read of the file, when it was probed already (a dropped file).</param>
    public FileCamera(string path, string name, Action<string> log, VideoFileInfo? info = null) : base(name)
    {
        _path = path;
        _log = log;
        _info = info;
    }

    public override bool IsPlaying
    {
        get
        {
            Flush();
            return _playing;
        }
    }

    public override string? Error
    {
        get
        {
            Flush();
            return _error;
        }
    }

    /// <summary>
    /// What the file is, or why it cannot be a camera, in words for a toast: "not a video or image" (ffmpeg reads
    /// no picture in it), "cannot be read" (missing, a folder, no permission).
    /// </summary>
    public static VideoFileInfo Probe(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("cannot be read (there is no such file)", path);
        try
        {
            // Opened without waiting: a named pipe would hold the start for ever; it is not a file to play.
            using (SafeFileReader.OpenRegular(path, long.MaxValue, out _)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot be read ({e.Message})", e);
        }

        try
        {
            return VideoFileProbe.Read(path);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"not a video or image ({e.Message})", e);
        }
    }

    public override void Play()
    {
        Flush();
        if (_playing) return;
        _error = null;
        Frames.DiscardPending();
        int session = Interlocked.Increment(ref _session);
        _playing = true;
        var previous = _thread;
        _thread = new Thread(() =>
        {
            previous?.Join();
            CameraThreads.NoteCurrent();
            Run(session);
        })
        {
            IsBackground = true,
            Name = "File camera",
        };
        _thread.Start();
    }

    public override void Stop()
    {
        Flush();
        if (!_playing) return;
        _playing = false;
        Interlocked.Increment(ref _session);
        _wake.Set();
    }

    public override void Dispose()
    {
        Stop();
        _thread?.Join(TimeSpan.FromSeconds(3));
        Flush();
    }

    private bool Current(int session) => Volatile.Read(ref _session) == session;

    private void Run(int session)
    {
        FfmpegVideoDecoder? decoder = null;
        try
        {
            decoder = FfmpegVideoDecoder.Open(_path, new VideoDecodeOptions { Loop = true }, _info);
            var info = decoder.Info;
            _pendingLog.Enqueue(info.IsStill
                ? $"Camera \"{DeviceName}\" started: a {decoder.Width}x{decoder.Height} picture."
                : $"Camera \"{DeviceName}\" started: a {decoder.Width}x{decoder.Height} video at {info.FramesPerSecond:0.##} fps, looped.");
            if (info.IsStill) ShowStill(decoder, session);
            else Play(decoder, info, session);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Fail(session, $"Camera \"{DeviceName}\" cannot be read: {e.Message}");
        }
        finally
        {
            decoder?.Dispose();
        }
    }

    private void ShowStill(FfmpegVideoDecoder decoder, int session)
    {
        if (!decoder.ReadFrame())
        {
            Fail(session, $"Camera \"{DeviceName}\" cannot be read: {decoder.Failure ?? "no picture"}");
            return;
        }

        while (Current(session))
        {
            Publish(decoder);
            _wake.WaitOne(STILL_REPEAT_MS);
        }
    }

    private void Play(FfmpegVideoDecoder decoder, VideoFileInfo info, int session)
    {
        double frameMs = 1000.0 / info.FramesPerSecond;
        long startedAt = Environment.TickCount64;
        for (long n = 0; Current(session); n++)
        {
            if (!decoder.ReadFrame())
            {
                Fail(session, $"Camera \"{DeviceName}\" stopped: {decoder.Failure ?? "the video ended"}");
                return;
            }

            long due = startedAt + (long)(n * frameMs);
            long wait = due - Environment.TickCount64;
            if (wait > 0) _wake.WaitOne((int)wait);
            else if (wait < -1000) (startedAt, n) = (Environment.TickCount64, 0); // fell far behind (a busy machine): keep the rate from now
            if (!Current(session)) return;
            Publish(decoder);
        }
    }

    private void Publish(FfmpegVideoDecoder decoder)
    {
        decoder.Frame.CopyTo(Frames.BeginWrite(decoder.Width, decoder.Height));
        Frames.Publish();
    }

    private void Fail(int session, string message)
    {
        if (Interlocked.CompareExchange(ref _session, session + 1, session) != session) return;
        _error = message;
        _playing = false;
        _pendingLog.Enqueue(message);
    }

    private void Flush()
    {
        while (_pendingLog.TryDequeue(out string? line)) _log(line);
    }
}
