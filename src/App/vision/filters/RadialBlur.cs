using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>A zoom blur of <c>samples</c> taps toward the centre (<c>centerX</c>, <c>centerY</c>; the shader's "blurCenterX" and "blurCenterY"). The sample count goes to the shader as an int.</summary>
public sealed class RadialBlur : ImageFilter
{
    public float blurStrength = 1.0f;
    public int samples = 16;
    public float centerX = 0.5f;
    public float centerY = 0.5f;

    public Shader? radialBlurVisionShader;
    private Material? radialBlurMaterial;

    protected override ref Shader? ShaderField => ref radialBlurVisionShader;
    protected override ref Material? MaterialField => ref radialBlurMaterial;

    /// <summary>It reads the picture around each pixel: a camera's YUV picture comes from its RGBA copy.</summary>
    public override bool ReadsPictureOften => true;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("blurStrength", blurStrength);
        material.SetInt("samples", samples);
        material.SetFloat("blurCenterX", centerX);
        material.SetFloat("blurCenterY", centerY);
    }
}
