using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>A thermal look: the picture's warmth on a heat palette from cold to hot.</summary>
public sealed class ThermalVision : ImageFilter
{
    public Shader? thermalVisionShader;
    private Material? thermalVisionMaterial;

    protected override ref Shader? ShaderField => ref thermalVisionShader;
    protected override ref Material? MaterialField => ref thermalVisionMaterial;
}
