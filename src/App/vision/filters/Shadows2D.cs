/*
 * Hands the shader a shadow strength and an offset strength as they stand, without clamping,
 * before each draw through the material.
 */
using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>Bright shapes cast shadows down and to the right.</summary>
public sealed class Shadows2D : ImageFilter
{
    public float shadowStrength = 2.0f;
    public float offsetStrength = 5.0f;

    public Shader? shadows2DShader;
    /// <summary>
    /// Handed back to CheckShaderAndCreateMaterial on each check, so one material is kept for
    /// reuse.
    /// </summary>
    private Material? shadows2DMaterial;

    protected override ref Shader? ShaderField => ref shadows2DShader;
    protected override ref Material? MaterialField => ref shadows2DMaterial;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("shadowStrength", shadowStrength);
        material.SetFloat("offsetStrength", offsetStrength);
    }
}
