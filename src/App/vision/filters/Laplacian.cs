using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>The picture's edges as glowing lines on a dark ground.</summary>
public sealed class Laplacian : ImageFilter
{
    public Shader? laplacianShader;
    private Material? laplacianMaterial;

    protected override ref Shader? ShaderField => ref laplacianShader;
    protected override ref Material? MaterialField => ref laplacianMaterial;
}
