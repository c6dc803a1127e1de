using System.Numerics;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// The simulated vibration motor: each vibration shakes the window for <see cref="SECONDS"/>, strongest at the start.
/// Vibrate is safe from any thread; the main thread advances the shake and reads its offset.
/// </summary>
public sealed class SimulatedVibration : IVibration
{
    public const float SECONDS = 0.4f;
    private const float AMPLITUDE_PX = 8f;
    private const float FREQUENCY_HZ = 28f;

    private readonly object _gate = new();
    private readonly SimulatorLog _log;
    private float _left;
    private float _phase;
    private int _count;

    public SimulatedVibration(SimulatorLog log) => _log = log;

    public int Count { get { lock (_gate) return _count; } }

    public bool IsShaking { get { lock (_gate) return _left > 0; } }

    public void Vibrate()
    {
        lock (_gate)
        {
            _left = SECONDS;
            _count++;
        }
        _log.Info("vibrate");
    }

    public void Update(float dt)
    {
        lock (_gate)
        {
            if (_left <= 0) return;
            _left = Math.Max(0, _left - dt);
            _phase += dt;
            if (_left == 0) _phase = 0;
        }
    }

    /// <summary>How far the window is moved from its place now, in pixels; zero when still.</summary>
    public Vector2 Offset
    {
        get
        {
            lock (_gate)
            {
                if (_left <= 0) return Vector2.Zero;
                float strength = AMPLITUDE_PX * (_left / SECONDS);
                float a = _phase * FREQUENCY_HZ * MathF.Tau;
                return new Vector2(MathF.Round(MathF.Sin(a) * strength), MathF.Round(MathF.Cos(a * 1.3f) * strength * 0.5f));
            }
        }
    }
}
