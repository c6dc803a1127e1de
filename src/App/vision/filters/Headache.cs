using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>The picture throbs at <c>speed</c>, by <c>strength</c>.</summary>
public sealed class Headache : ImageFilter
{
    /// <summary>Seconds of drawing so far; advances only on frames drawn through the material.</summary>
    private float timer;

    public float strength = 1.0f;
    public float speed = 10.0f;

    public Shader? headacheShader;
    private Material? headacheMaterial;

    protected override ref Shader? ShaderField => ref headacheShader;
    protected override ref Material? MaterialField => ref headacheMaterial;

    protected override void SetProperties(Material material)
    {
        timer += Redraw.deltaTime;
        material.SetFloat("timer", timer);
        material.SetFloat("strength", strength);
        material.SetFloat("speed", speed);
    }
}
