/*
 * Sends a tone count and a gamma value to the shader when the base class prepares a draw.
 */
using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>Each channel reduced to <c>tonesAmount</c> tones after a gamma curve (the shader's "gammaFactor").</summary>
public sealed class Posterization : ImageFilter
{
    public float tonesAmount = 25.0f;
    public float gamma = 0.5f;

    public Shader? posterizationShader;
    private Material? posterizationMaterial;

    protected override ref Shader? ShaderField => ref posterizationShader;
    protected override ref Material? MaterialField => ref posterizationMaterial;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("tonesAmount", tonesAmount);
        // The shader's name for this value differs from the field's, so renaming the field must
        // leave this string alone.
        material.SetFloat("gammaFactor", gamma);
    }
}
