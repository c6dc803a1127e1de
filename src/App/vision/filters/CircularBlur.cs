using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>A spin blur around the centre of <c>samples</c> taps, its arc widened by <c>strength</c>. The sample count goes to the shader as a float.</summary>
public sealed class CircularBlur : ImageFilter
{
    public float strength = 1.0f;
    public int samples = 12;

    public Shader? circularBlurShader;
    private Material? circularBlurMaterial;

    protected override ref Shader? ShaderField => ref circularBlurShader;
    protected override ref Material? MaterialField => ref circularBlurMaterial;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("strength", strength);
        material.SetFloat("samples", (float)samples);
    }
}
