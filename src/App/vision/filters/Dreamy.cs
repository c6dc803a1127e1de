using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>A soft bloom screened over the picture, by <c>strength</c>.</summary>
public sealed class Dreamy : ImageFilter
{
    public float strength = 0.6f;

    /// <summary>
    /// CheckResources overwrites this on every check, so a shader assigned from outside does not
    /// last.
    /// </summary>
    public Shader? dreamyShader;
    private Material? dreamyMaterial;

    protected override ref Shader? ShaderField => ref dreamyShader;
    protected override ref Material? MaterialField => ref dreamyMaterial;

    /// <summary>It reads the picture around each pixel: a camera's YUV picture comes from its RGBA copy.</summary>
    public override bool ReadsPictureOften => true;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("strength", strength);
    }
}
