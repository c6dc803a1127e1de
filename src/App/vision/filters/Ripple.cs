/*
 * Passes two constants to the shader and keeps no timer, so nothing on this side changes from
 * frame to frame.
 */
using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>Still circular ripples around the centre, as on water.</summary>
public sealed class Ripple : ImageFilter
{
    public float waves = 4.0f;
    public float distortion = 5.0f;

    public Shader? rippleShader;
    private Material? rippleMaterial;

    protected override ref Shader? ShaderField => ref rippleShader;
    protected override ref Material? MaterialField => ref rippleMaterial;

    protected override void SetProperties(Material material)
    {
        // Read afresh on each draw, so a changed field shows in the next frame drawn.
        material.SetFloat("waves", waves);
        material.SetFloat("distortion", distortion);
    }
}
