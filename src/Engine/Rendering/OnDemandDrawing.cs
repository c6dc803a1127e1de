namespace SpectraCam.Engine.Rendering;

/// <summary>
/// The render phase's choice, for a host that draws on demand, of whether a frame is drawn (see
/// <see cref="Redraw"/>): when what it would draw differs from the last drawn frame (a colour, a sprite, a text, a
/// position, something shown or hidden, another camera or effect), when something asked for it, when input came or a new screen or screen size appeared in
/// the last <see cref="SETTLE_SECONDS"/> (what a tap starts often shows a frame or two later), and at
/// <see cref="MOVING_LOOK_RATE"/> while an image effect that moves by itself is drawn. When the host draws every
/// frame (<see cref="Enabled"/> off) every frame is drawn; requests are still taken, so none lingers.
/// </summary>
internal sealed class OnDemandDrawing
{
    internal const double SETTLE_SECONDS = 0.5;

    /// <summary>The camera's frame rate, at which a look that moves by itself is drawn.</summary>
    internal const double MOVING_LOOK_RATE = 30;

    /// <summary>Set by the host: frames are drawn only on demand.</summary>
    internal bool Enabled;

    /// <summary>Frames drawn since the engine started, and whether this frame was.</summary>
    internal int DrawnFrames { get; private set; }
    internal bool DrewThisFrame { get; private set; }

    /// <summary>See <see cref="Redraw.deltaTime"/>.</summary>
    internal float DeltaTime { get; private set; }

    private double _settleUntil = double.NegativeInfinity;
    private double _nextMovingFrame = double.PositiveInfinity;
    private Scene? _scene;
    private int _width, _height;
    private float _undrawnTime;
    private int _skippedFrame = -1;
    private int _lastFingerprint;

    /// <summary>
    /// Decides this frame: true when it is to be drawn. Called once per frame by the render phase, with the
    /// fingerprint of what the frame would draw (see <see cref="RenderPipeline"/>): a frame that would look
    /// different from the last drawn one is drawn.
    /// </summary>
    internal bool WantsFrame(EngineRuntime runtime, int fingerprint)
    {
        bool requested = Redraw.TakeRequest();
        bool changed = fingerprint != _lastFingerprint;
        _lastFingerprint = fingerprint;
        double now = runtime.Time.realtimeSinceStartup;
        var scene = runtime.Scenes.Active;
        if (runtime.Input.changedThisFrame || scene != _scene || runtime.ScreenWidth != _width || runtime.ScreenHeight != _height)
        {
            _settleUntil = now + SETTLE_SECONDS;
            _scene = scene;
            _width = runtime.ScreenWidth;
            _height = runtime.ScreenHeight;
        }
        return !Enabled || requested || changed || now < _settleUntil || now >= _nextMovingFrame || DrawnFrames == 0;
    }

    /// <summary>This frame is being drawn: the time since the last drawn one is known, the next moving frame not yet.</summary>
    internal void BeginDrawn(EngineRuntime runtime)
    {
        DrewThisFrame = true;
        DrawnFrames++;
        // A frame drawn late (after it was skipped, for a read of the screen) is in the undrawn time already.
        DeltaTime = _undrawnTime + (runtime.Time.frameCount == _skippedFrame ? 0 : runtime.Time.deltaTime);
        _undrawnTime = 0;
        _nextMovingFrame = double.PositiveInfinity;
    }

    /// <summary>A look that moves by itself was drawn: the next frame is due at the camera's rate.</summary>
    internal void MovingLookDrawn(EngineRuntime runtime) =>
        // A little early, so that on a frame loop at twice the rate every second frame is due, not every third.
        _nextMovingFrame = Math.Min(_nextMovingFrame, runtime.Time.realtimeSinceStartup + 0.9 / MOVING_LOOK_RATE);

    /// <summary>This frame is left undrawn.</summary>
    internal void Skipped(EngineRuntime runtime)
    {
        DrewThisFrame = false;
        _undrawnTime += runtime.Time.deltaTime;
        _skippedFrame = runtime.Time.frameCount;
    }
}
