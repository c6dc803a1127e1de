using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>The picture's edges as glowing lines on a dark ground.</summary>
public sealed class Laplacian : ImageFilter
{
    public Shader? laplacianShader;
    private Material? laplacianMaterial;

    protected override ref Shader? ShaderField => ref laplacianShader;
    protected override ref Material? MaterialField => ref laplacianMaterial;

    /// <summary>It reads the picture around each pixel: a camera's YUV picture comes from its RGBA copy.</summary>
    public override bool ReadsPictureOften => true;

    /// <summary>
    /// Its nine reads a pixel cost less from a copy of the picture than as filtered reads of the camera's texture in
    /// one pass (with one renderer thread: 3.2 times the plain picture's frame in one pass, 1.9 from the copy).
    /// </summary>
    public override bool DrawsBetterFromCopy => true;
}
