using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>The picture's brightness as a ramp from black to green; <c>smoothness</c> widens the ramp.</summary>
public sealed class BlackAndGreen : ImageFilter
{
    public float smoothness = 0.25f;

    public Shader? blackAndGreenShader;
    private Material? blackAndGreenMaterial;

    protected override ref Shader? ShaderField => ref blackAndGreenShader;
    protected override ref Material? MaterialField => ref blackAndGreenMaterial;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("smoothness", smoothness);
    }
}
