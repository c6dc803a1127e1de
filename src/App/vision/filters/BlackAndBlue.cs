using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>The picture's brightness as a ramp from black to blue; <c>smoothness</c> widens the ramp.</summary>
public sealed class BlackAndBlue : ImageFilter
{
    public float smoothness = 0.25f;

    public Shader? blackAndBlueShader;
    private Material? blackAndBlueMaterial;

    protected override ref Shader? ShaderField => ref blackAndBlueShader;
    protected override ref Material? MaterialField => ref blackAndBlueMaterial;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("smoothness", smoothness);
    }
}
