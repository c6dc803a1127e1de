/*
 * Gives the base render step its shader and material slots and passes three separate floats, not a
 * Color, to the shader.
 */
using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>The picture's brightness tinted with the colour (<c>Rchannel</c>, <c>Gchannel</c>, <c>Bchannel</c>).</summary>
public sealed class Colorization : ImageFilter
{
    /// <summary>
    /// Equal values in the three channels give a neutral tint, so the defaults of 0.7 add no hue.
    /// </summary>
    public float Rchannel = 0.7f;
    public float Gchannel = 0.7f;
    public float Bchannel = 0.7f;

    public Shader? colorizationShader;
    private Material? colorizationMaterial;

    protected override ref Shader? ShaderField => ref colorizationShader;
    protected override ref Material? MaterialField => ref colorizationMaterial;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("Rchannel", Rchannel);
        material.SetFloat("Gchannel", Gchannel);
        material.SetFloat("Bchannel", Bchannel);
    }
}
