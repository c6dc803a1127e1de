namespace SpectraCam.Engine.Rendering;

/// <summary>
/// The host's handle on how the running engine draws the screen: drawing on demand (a frame is drawn only when what
/// it shows changed, or a moving look asks for one), whether this frame drew, and drawing the current frame now.
/// </summary>
public static class ScreenDrawing
{
    private static OnDemandDrawing Drawing => RenderPipeline.Current.OnDemand;

    /// <summary>Whether frames are drawn only on demand; the host sets it each frame, before the frame runs.</summary>
    public static bool OnDemand
    {
        get => Drawing.Enabled;
        set => Drawing.Enabled = value;
    }

    /// <summary>Whether the frame that just ran drew the screen (always true while <see cref="OnDemand"/> is off).</summary>
    public static bool DrewThisFrame => Drawing.DrewThisFrame;

    /// <summary>How many frames drew the screen since the engine started.</summary>
    public static int DrawnFrames => Drawing.DrawnFrames;

    /// <summary>
    /// Layers left out of every drawn frame, to measure what each one costs (the host's layer switch); none in use.
    /// </summary>
    public static ScreenLayers Skipped
    {
        get => RenderPipeline.Current.SkippedLayers;
        set => RenderPipeline.Current.SkippedLayers = value;
    }

    /// <summary>Draws the frame that just ran if it was not drawn, so that a read of the screen sees it.</summary>
    public static void EnsureDrawn() => RenderPipeline.Current.EnsureScreenDrawn();
}
