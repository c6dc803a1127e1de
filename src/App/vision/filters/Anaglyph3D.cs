using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>A red-cyan anaglyph: the picture split into a red left view and a cyan right view.</summary>
public sealed class Anaglyph3D : ImageFilter
{
    public Shader? anaglyph3DShader;
    private Material? anaglyph3DMaterial;

    protected override ref Shader? ShaderField => ref anaglyph3DShader;
    protected override ref Material? MaterialField => ref anaglyph3DMaterial;
}
