using SpectraCam.Desktop.Video;

namespace SpectraCam.Desktop.Processing;

/// <summary>
/// A video's frames decoded ahead on a worker thread, a few at a time: while the play screen renders one frame,
/// the decoder makes the next ones. <see cref="Next"/> gives frames in order; <see cref="Failure"/> says why the
/// frames ended early, once they have ended.
/// </summary>
internal sealed class VideoFrameSource : IDisposable
{
    private const int AHEAD = 3;

    /// <summary>One decoded frame: its pixels (the decoder's size) and its time in the video.</summary>
    public sealed class Frame(int bytes)
    {
        public readonly byte[] Rgba = new byte[bytes];
        public TimeSpan Time;
    }

    private readonly FfmpegVideoDecoder _decoder;
    private readonly FramePipe<Frame> _pipe;
    private readonly Thread _worker;
    private volatile string? _failure;
    private Frame? _current;

    public int Width => _decoder.Width;
    public int Height => _decoder.Height;

    public string? Failure => _failure;

    public VideoFrameSource(FfmpegVideoDecoder decoder)
    {
        _decoder = decoder;
        _pipe = new FramePipe<Frame>(AHEAD, () => new Frame(decoder.Frame.Length));
        _worker = new Thread(Decode) { IsBackground = true, Name = "Video decoding" };
        _worker.Start();
    }

    private void Decode()
    {
        try
        {
            while (_decoder.ReadFrame())
            {
                var frame = _pipe.TakeFree();
                if (frame == null) return; // the reader has gone
                Buffer.BlockCopy(_decoder.Frame, 0, frame.Rgba, 0, frame.Rgba.Length);
                frame.Time = _decoder.FrameTime;
                _pipe.Send(frame);
            }
            _failure = _decoder.Failure;
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            // Disposed while decoding: the reader has gone.
        }
        finally
        {
            try { _pipe.Close(); }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>The next frame (valid until the next call), or none at the end.</summary>
    public Frame? Next(CancellationToken cancel)
    {
        if (_current != null) _pipe.Free(_current);
        _current = _pipe.Receive(cancel);
        if (_current == null) _worker.Join();
        return _current;
    }

    public void Dispose()
    {
        _pipe.Abandon();
        _decoder.Dispose(); // ends a worker blocked on the decoder's output
        _worker.Join();
        _pipe.Dispose();
    }
}
