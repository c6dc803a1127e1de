using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>The picture's brightness as a ramp from black to red; <c>smoothness</c> widens the ramp.</summary>
public sealed class BlackAndRed : ImageFilter
{
    public float smoothness = 0.25f;

    public Shader? blackAndRedShader;
    private Material? blackAndRedMaterial;

    protected override ref Shader? ShaderField => ref blackAndRedShader;
    protected override ref Material? MaterialField => ref blackAndRedMaterial;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("smoothness", smoothness);
    }
}
