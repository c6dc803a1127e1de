using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>Fast, fine wobbling of rows and columns.</summary>
public sealed class Wiggle : ImageFilter
{
    /// <summary>Seconds of drawing so far; advances only on frames drawn through the material.</summary>
    private float timer;

    public float amplitudeX = 20.0f;
    public float amplitudeY = 10.0f;
    public float distortionX = 1.0f;
    public float distortionY = 1.0f;
    public float speed = 5.0f;

    public Shader? wiggleShader;
    private Material? wiggleMaterial;

    protected override ref Shader? ShaderField => ref wiggleShader;
    protected override ref Material? MaterialField => ref wiggleMaterial;

    protected override void SetProperties(Material material)
    {
        // Each call adds one frame's time: two calls at 0.02 s bring the timer to 0.04. Preparing
        // the material twice for the same frame would therefore run the wobble at double speed.
        timer += Redraw.deltaTime;
        material.SetFloat("timer", timer);
        material.SetFloat("amplitudeX", amplitudeX);
        material.SetFloat("amplitudeY", amplitudeY);
        material.SetFloat("distortionX", distortionX);
        material.SetFloat("distortionY", distortionY);
        material.SetFloat("speed", speed);
    }
}
