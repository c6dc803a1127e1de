using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>The picture in <c>resolutionX</c> x <c>resolutionY</c> flat blocks (the shader's "pixelsX" and "pixelsY").</summary>
public sealed class LowResolution : ImageFilter
{
    public int resolutionX = 200;
    public int resolutionY = 200;

    public Shader? lowShader;
    private Material? lowMaterial;

    protected override ref Shader? ShaderField => ref lowShader;
    protected override ref Material? MaterialField => ref lowMaterial;

    protected override void SetProperties(Material material)
    {
        material.SetInt("pixelsX", resolutionX);
        material.SetInt("pixelsY", resolutionY);
    }
}
