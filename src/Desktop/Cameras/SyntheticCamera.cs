using System.Diagnostics;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Cameras;

/// <summary>
/// A camera that films a <see cref="SyntheticScene"/>: 1280x720 frames at 30 frames per second, rendered on a
/// thread of its own while it plays. The scene's time runs from the camera's creation, so the world goes on moving
/// while the camera is stopped, and its clock shows the time of day.
/// </summary>
public sealed class SyntheticCamera : ICameraStream
{
    public const string BACK_NAME = "Synthetic Back Camera";
    public const string FRONT_NAME = "Synthetic Front Camera";
    public const int FRAMES_PER_SECOND = 30;

    private readonly SyntheticScene _scene;
    private readonly FrameExchange _exchange = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ManualResetEventSlim _wake = new(false);
    private Thread? _thread;
    private volatile bool _running;
    private volatile string? _error;
    private int _width = 16;
    private int _height = 16;

    private readonly Func<bool>? _torchOn;

    /// <param name="torchOn">Whether the phone's torch is on now; it lights the back camera's scene. Read on the camera's thread.</param>
    public SyntheticCamera(SyntheticSceneKind kind, Func<bool>? torchOn = null)
    {
        _torchOn = kind == SyntheticSceneKind.BackCamera ? torchOn : null;
        _scene = new SyntheticScene(kind) { ClockOffsetSeconds = DateTime.Now.TimeOfDay.TotalSeconds };
        DeviceName = kind == SyntheticSceneKind.BackCamera ? BACK_NAME : FRONT_NAME;
    }

    public SyntheticSceneKind Kind => _scene.Kind;
    public string DeviceName { get; }
    public bool IsPlaying => _running;
    public int Width => _width;
    public int Height => _height;
    public int RotationAngle => 0;
    public bool VerticallyMirrored => false;
    public string? Error => _error;

    public void Play()
    {
        if (_running)
        {
            return;
        }

        _error = null;
        _exchange.DiscardPending();
        _wake.Reset();
        _running = true;
        _thread = new Thread(RenderLoop) { IsBackground = true, Name = DeviceName };
        _thread.Start();
    }

    public void Stop()
    {
        _running = false;
        _wake.Set();
        _thread?.Join();
        _thread = null;
        _exchange.DiscardPending();
    }

    public bool TryGetNewFrame(out ReadOnlySpan<byte> rgba)
    {
        if (_running && _exchange.TryTake(out rgba, out int width, out int height))
        {
            _width = width;
            _height = height;
            return true;
        }

        rgba = default;
        return false;
    }

    public void Dispose()
    {
        Stop();
        _wake.Dispose();
    }

    private void RenderLoop()
    {
        long frameTicks = Stopwatch.Frequency / FRAMES_PER_SECOND;
        long next = _clock.ElapsedTicks;
        try
        {
            while (_running)
            {
                var frame = _exchange.BeginWrite(SyntheticScene.WIDTH, SyntheticScene.HEIGHT);
                _scene.Lit = _torchOn?.Invoke() ?? false;
                _scene.Render(frame, _clock.Elapsed.TotalSeconds);
                _exchange.Publish();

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
