namespace SpectraCam.Engine.Rendering;

/// <summary>
/// A render camera: when enabled, it draws the canvases assigned to it into its target (the screen when it has
/// none), then runs its image effects in component order. Cameras render in ascending depth.
/// </summary>
public class Camera : Behaviour
{
    public float depth;
    public Color backgroundColor = Color.black;
    public RenderTexture? targetTexture;
}
