using System.Diagnostics;

namespace SpectraCam.Desktop.Cameras.Synthetic;

/// <summary>
/// A camera that films a <see cref="SyntheticScene"/>: 1280x720 frames at 30 frames per second, rendered on a
/// thread of its own while it plays. The scene's time runs from the camera's creation, so the world goes on moving
/// while the camera is stopped, and its clock shows the time of day.
/// </summary>
public sealed class SyntheticCamera : FrameExchangeCamera
{
    public const string BACK_NAME = "Synthetic Back Camera";
    public const string FRONT_NAME = "Synthetic Front Camera";
    public const int FRAMES_PER_SECOND = 30;

    private readonly SyntheticScene _scene;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ManualResetEventSlim _wake = new(false);
    private Thread? _thread;
    private volatile bool _running;
    private volatile string? _error;

    private readonly Func<bool>? _torchOn;

    /// <param name="torchOn">Whether the phone's torch is on now; it lights the back camera's scene. Read on the camera's thread.</param>
    public SyntheticCamera(SyntheticSceneKind kind, Func<bool>? torchOn = null)
        : base(kind == SyntheticSceneKind.BackCamera ? BACK_NAME : FRONT_NAME)
    {
        _torchOn = kind == SyntheticSceneKind.BackCamera ? torchOn : null;
        _scene = new SyntheticScene(kind) { ClockOffsetSeconds = DateTime.Now.TimeOfDay.TotalSeconds };
    }

    public SyntheticSceneKind Kind => _scene.Kind;
    public override bool IsPlaying => _running;
    public override string? Error => _error;

    public override void Play()
    {
        if (_running)
        {
            return;
        }

        _error = null;
        Frames.DiscardPending();
        _wake.Reset();
        _running = true;
        _thread = new Thread(RenderLoop) { IsBackground = true, Name = DeviceName };
        _thread.Start();
    }

    public override void Stop()
    {
        _running = false;
        _wake.Set();
        _thread?.Join();
        _thread = null;
        Frames.DiscardPending();
    }

    public override void Dispose()
    {
        Stop();
        _wake.Dispose();
    }

    private void RenderLoop()
    {
        CameraThreads.NoteCurrent();
        long frameTicks = Stopwatch.Frequency / FRAMES_PER_SECOND;
        long next = _clock.ElapsedTicks;
        try
        {
            while (_running)
            {
                var frame = Frames.BeginWrite(SyntheticScene.WIDTH, SyntheticScene.HEIGHT);
                _scene.Lit = _torchOn?.Invoke() ?? false;
                _scene.Render(frame, _clock.Elapsed.TotalSeconds);
                Frames.Publish();

                next += frameTicks;
                long now = _clock.ElapsedTicks;
                if (next < now - frameTicks)
                {
                    next = now; // fell behind: do not try to catch up with a burst of frames
                }

                int waitMs = (int)((next - now) * 1000 / Stopwatch.Frequency);
                if (waitMs > 0)
                {
                    _wake.Wait(waitMs);
                }
            }
        }
        catch (Exception e)
        {
            _error = $"Synthetic camera \"{DeviceName}\" stopped: {e.Message}";
            _running = false;
        }
    }
}
