/*
 * Supplies the base class with a shader slot and a material slot, and sends one number to the
 * shader whenever a frame is prepared through that material.
 */
using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>Bleach bypass: deep shadows, bleached highlights, drained colour, by <c>darkness</c>.</summary>
public sealed class BleachBypass : ImageFilter
{
    public float darkness = 1.0f;

    public Shader? bleachBypassShader;
    private Material? bleachBypassMaterial;

    /// <summary>
    /// Returned by ref because the base class's CheckResources writes the looked-up shader through
    /// it.
    /// </summary>
    protected override ref Shader? ShaderField => ref bleachBypassShader;
    protected override ref Material? MaterialField => ref bleachBypassMaterial;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("darkness", darkness);
    }
}
