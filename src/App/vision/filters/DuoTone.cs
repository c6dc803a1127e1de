/*
 * Keeps two colours and two brightness limits, and copies them to the material each time the base
 * class prepares a draw.
 */
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>Two tones: brightness up to <c>minLimit</c> becomes <c>color2</c>, from <c>maxLimit</c> on <c>color1</c>, blended between.</summary>
public sealed class DuoTone : ImageFilter
{
    public Color color1 = Color.white;
    public Color color2 = Color.black;
    /// <summary>
    /// With the defaults, brightness 0.2 or less gives black, 0.9 or more gives white, and 0.55
    /// lies midway in the blend.
    /// </summary>
    public float minLimit = 0.2f;
    public float maxLimit = 0.9f;

    public Shader? duoToneShader;
    private Material? duoToneMaterial;

    protected override ref Shader? ShaderField => ref duoToneShader;
    protected override ref Material? MaterialField => ref duoToneMaterial;

    protected override void SetProperties(Material material)
    {
        material.SetColor("color1", color1);
        material.SetColor("color2", color2);
        material.SetFloat("minLimit", minLimit);
        material.SetFloat("maxLimit", maxLimit);
    }
}
