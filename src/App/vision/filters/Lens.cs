/*
 * Passes two distortion coefficients to the shader through the hook that the base render step
 * calls before drawing.
 */
using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>Radial lens distortion around the centre, quadratic and cubic.</summary>
public sealed class Lens : ImageFilter
{
    /// <summary>
    /// The defaults have opposite signs, so the quadratic and cubic terms work against each other.
    /// </summary>
    public float lensDistortion = -2.0f;
    public float cubicDistortion = 0.75f;

    public Shader? lensShader;
    private Material? lensMaterial;

    protected override ref Shader? ShaderField => ref lensShader;
    protected override ref Material? MaterialField => ref lensMaterial;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("lensDistortion", lensDistortion);
        material.SetFloat("cubicDistortion", cubicDistortion);
    }
}
