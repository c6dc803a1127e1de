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

    /// <summary>It reads the picture around each pixel: a camera's YUV picture comes from its RGBA copy.</summary>
    public override bool ReadsPictureOften => true;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("strength", strength);
        material.SetFloat("samples", (float)samples);
    }
}
