namespace SpectraCam.Engine.Rendering;

/// <summary>
/// A render camera: when enabled, it draws the canvases assigned to it into its target (the screen when it has
/// none), then runs its image effects in component order. Cameras render in ascending depth; cameras of equal
/// depth render in the order they woke.
/// </summary>
public class Camera : Behaviour
{
    /// <summary>Cameras render from the lowest depth up, so a higher one draws over a lower one.</summary>
    public float depth;

    /// <summary>The colour the camera's picture is cleared to before its canvases are drawn.</summary>
    public Color backgroundColor = Color.black;

    /// <summary>Where the camera's picture goes; none: the screen. The camera renders at this texture's size.</summary>
    public RenderTexture? targetTexture;

    /// <summary>The pixel size the camera renders at: its target's, or the screen's.</summary>
    public int pixelWidth => targetTexture.IsAlive() ? targetTexture!.width : Screen.width;
    public int pixelHeight => targetTexture.IsAlive() ? targetTexture!.height : Screen.height;

    /// <summary>
    /// Renders this camera once, now, into <paramref name="target"/> at the target's size, whether or not it is
    /// enabled: the canvases drawn for <paramref name="canvasesOf"/> (none: this camera's own), then this camera's
    /// enabled image effects, as a frame would. Off-screen rendering (photos, previews) goes through here, so it
    /// takes the same path as the screen. Call it from the main thread during a frame.
    /// </summary>
    public void RenderInto(RenderTexture target, Camera? canvasesOf = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        RenderPipeline.Current.RenderOffscreen(this, canvasesOf ?? this, target);
    }

    internal override void InvokeAwake() => RenderPipeline.Current.Register(this);

    internal override void InvokeDestroy() => RenderPipeline.Current.Unregister(this);
}
