/*
 * Plays a video file as timed RGBA frames, or takes its first frame as a still. Both ways probe
 * the file once and share the same sizing step before the decoder starts. During playback a
 * background thread reads, waits until each frame is due and publishes it, while the caller polls
 * for the newest one. Errors on that thread end playback and surface as a failure text instead of
 * an exception.
 */
using SpectraCam.Desktop.Cameras;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Video;

/// <summary>
/// The desktop's video player (the gallery's): <see cref="FfmpegVideoDecoder"/> looping the file on a thread of its
/// own, paced at the file's rate, each frame handed over through a <see cref="FrameExchange"/>, so the frame loop
/// only copies the newest one. Silent: the decoder reads the picture only.
/// </summary>
public sealed class FfmpegVideoPlayer : IVideoPlayer
{
    public IVideoPlayback Play(string path, int maxSide) => new Playback(Open(path, maxSide, loop: true));

    public (byte[] Rgba, int Width, int Height) FirstFrame(string path, int maxSide)
    {
        using var decoder = Open(path, maxSide, loop: false);
        if (!decoder.ReadFrame()) throw new InvalidDataException(decoder.Failure ?? "the video has no picture");
        return (decoder.Frame.ToArray(), decoder.Width, decoder.Height);
    }

    private static FfmpegVideoDecoder Open(string path, int maxSide, bool loop)
    {
        // Probed here because the size must be known first; passing the result on spares the
        // decoder a second probe.
        var info = VideoFileProbe.Read(path);
        double scale = Math.Min(1.0, (double)maxSide / Math.Max(info.Width, info.Height));
        // Never enlarges, and rounds each side down to an even number of at least 2: 1280x720 with
        // maxSide 500 gives scale 0.390625, so 500x281 becomes 500x280.
        int width = Math.Max(2, (int)(info.Width * scale) & ~1), height = Math.Max(2, (int)(info.Height * scale) & ~1);
        return FfmpegVideoDecoder.Open(path, new VideoDecodeOptions { Loop = loop, Width = width, Height = height }, info);
    }

    private sealed class Playback : IVideoPlayback
    {
        private readonly FfmpegVideoDecoder _decoder;
        private readonly FrameExchange _frames = new();
        private readonly Thread _thread;
        private readonly ManualResetEventSlim _stop = new();
        /// <summary>
        /// Written by the playback thread and read by the caller's, hence volatile.
        /// </summary>
        private volatile string? _failure;

        public Playback(FfmpegVideoDecoder decoder)
        {
            _decoder = decoder;
            _thread = new Thread(Run) { IsBackground = true, Name = "Video playback" };
            _thread.Start();
        }

        public int Width => _decoder.Width;
        public int Height => _decoder.Height;
        public TimeSpan Duration => _decoder.Info.Duration;
        public string? Failure => _failure;

        /// <summary>
        /// False leaves the span untouched; otherwise it must hold at least Width x Height x 4
        /// bytes.
        /// </summary>
        public bool TryTakeFrame(Span<byte> rgba)
        {
            if (!_frames.TryTake(out var frame, out _, out _)) return false;
            frame.CopyTo(rgba);
            return true;
        }

        private void Run()
        {
            double frameMs = 1000.0 / Math.Max(1, _decoder.Info.FramesPerSecond);
            long startedAt = Environment.TickCount64;
            try
            {
                for (long n = 0; !_stop.IsSet; n++)
                {
                    if (!_decoder.ReadFrame())
                    {
                        // The input loops without end, so even a clean end of output counts as a
                        // failure.
                        _failure = _decoder.Failure ?? "the video ended";
                        return;
                    }
                    // Due times count from the start, so small delays do not add up: at 25 frames
                    // a second, frame 50 is due after 2000 ms.
                    long wait = startedAt + (long)(n * frameMs) - Environment.TickCount64;
                    // Waiting on the stop event instead of sleeping lets Dispose cut the pause
                    // short.
                    if (wait > 0) _stop.Wait((int)wait);
                    else if (wait < -1000) (startedAt, n) = (Environment.TickCount64, 0); // far behind: the rate from now
                    _decoder.Frame.CopyTo(_frames.BeginWrite(_decoder.Width, _decoder.Height));
                    _frames.Publish();
                    Engine.Rendering.Redraw.Request();
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException or InvalidOperationException)
            {
                _failure ??= e.Message;
            }
        }

        public void Dispose()
        {
            // Set before the decoder goes, so a paused loop wakes and finishes.
            _stop.Set();
            _decoder.Dispose(); // ends the child, so a read waiting for it returns
            _thread.Join(TimeSpan.FromSeconds(3));
        }
    }
}
