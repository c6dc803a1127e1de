using System.Diagnostics;
using SpectraCam.Desktop.Cameras;
using SpectraCam.Desktop.Cameras.Synthetic;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Bench;

/// <summary>
/// A webcam that sends YUYV, for the benchmark: the synthetic back camera's room at 1280x720, 30 frames a second,
/// made into YUYV frames once at the start, then handed over each frame as a webcam's capture thread does (one
/// copy into the frame exchange). With <see cref="ConvertOnProcessor"/> its thread turns each frame into RGBA
/// instead, as the webcam path did before the graphics device converted YUV: the figure to compare with.
/// </summary>
public sealed class YuyvSceneCamera : FrameExchangeCamera
{
    public const string NAME = "Benchmark YUYV Camera";
    private const int FRAMES = 8;

    private readonly byte[][] _frames;
    private readonly ManualResetEventSlim _wake = new(false);
    private Thread? _thread;
    private volatile bool _running;

    /// <summary>Whether the frames are converted to RGBA on the camera's thread (the former path) rather than sent raw.</summary>
    public static bool ConvertOnProcessor { get; set; }

    /// <summary>Whether the default camera (the one the run starts on) is this one rather than the app's.</summary>
    public static bool IsDefault { get; set; }

    public YuyvSceneCamera() : base(NAME)
    {
        var scene = new SyntheticScene(SyntheticSceneKind.BackCamera);
        var rgba = new byte[SyntheticScene.FRAME_BYTES];
        _frames = new byte[FRAMES][];
        for (int i = 0; i < FRAMES; i++)
        {
            scene.Render(rgba, i / 30.0 * 4);
            _frames[i] = YuvConversion.FromRgba(rgba, SyntheticScene.WIDTH, SyntheticScene.HEIGHT, CameraFrameFormat.Yuyv);
        }
    }

    public override bool IsPlaying => _running;
    public override string? Error => null;

    public override void Play()
    {
        if (_running) return;
        Frames.DiscardPending();
        _wake.Reset();
        _running = true;
        _thread = new Thread(Send) { IsBackground = true, Name = NAME };
        _thread.Start();
    }

    public override void Stop()
    {
        _running = false;
        _wake.Set();
        _thread?.Join();
        _thread = null;
    }

    public override void Dispose()
    {
        Stop();
        _wake.Dispose();
    }

    private void Send()
    {
        CameraThreads.NoteCurrent();
        var clock = Stopwatch.StartNew();
        const int w = SyntheticScene.WIDTH, h = SyntheticScene.HEIGHT;
        for (long n = 0; _running; n++)
        {
            var frame = _frames[n % FRAMES];
            if (ConvertOnProcessor) YuvConversion.ToRgba(CameraFrameFormat.Yuyv, frame, w, h, Frames.BeginWrite(w, h));
            else frame.CopyTo(Frames.BeginWrite(w, h, CameraFrameFormat.Yuyv));
            Frames.Publish();
            long wait = (n + 1) * 1000 / 30 - clock.ElapsedMilliseconds;
            if (wait > 0) _wake.Wait((int)wait);
        }
    }
}
