using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>A relief lit from the top left, by <c>strength</c>; grey relief when <c>grayscale</c> is set.</summary>
public sealed class Emboss : ImageFilter
{
    public float strength = 0.6f;
    public bool grayscale = false;

    public Shader? embossShader;
    private Material? embossMaterial;

    protected override ref Shader? ShaderField => ref embossShader;
    protected override ref Material? MaterialField => ref embossMaterial;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("strength", strength);
        material.SetInt("grayscale", grayscale ? 1 : 0);
    }
}
