/*
 * Takes no parameters, so the base class's empty SetProperties stays in force and only the two
 * slots are supplied.
 */
using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>Every colour inverted.</summary>
public sealed class Negative : ImageFilter
{
    public Shader? negativeShader;
    private Material? negativeMaterial;

    protected override ref Shader? ShaderField => ref negativeShader;
    protected override ref Material? MaterialField => ref negativeMaterial;
}
