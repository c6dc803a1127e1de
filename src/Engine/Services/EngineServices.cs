namespace SpectraCam.Engine;

/// <summary>
/// The device services behind the engine's seams. The desktop host fills them with real implementations; tests
/// with fakes. Each subsystem adds its seam here.
/// </summary>
public sealed class EngineServices
{
    public Rendering.IGraphicsDevice Graphics { get; init; } = new Rendering.RecordingGraphicsDevice();
    public Devices.ICameraBackend? Cameras { get; init; }
}
