using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>The picture sways and doubles over time, by <c>strength</c>.</summary>
public sealed class Drunk : ImageFilter
{
    /// <summary>Seconds of drawing so far; advances only on frames drawn through the material.</summary>
    private float timer;

    public float strength = 2.0f;

    public Shader? drunkShader;
    private Material? drunkMaterial;

    protected override ref Shader? ShaderField => ref drunkShader;
    protected override ref Material? MaterialField => ref drunkMaterial;

    protected override void SetProperties(Material material)
    {
        timer += Redraw.deltaTime;
        material.SetFloat("timer", timer);
        material.SetFloat("strength", strength);
    }
}
