namespace SpectraCam.Engine.Rendering;

/// <summary>The graphics device of the running engine, and full-screen copies through it.</summary>
public static class Graphics
{
    /// <summary>The device the host gave the engine; a recording fake when it gave none.</summary>
    public static IGraphicsDevice Device => EngineRuntime.Current.Services.Graphics;
}
