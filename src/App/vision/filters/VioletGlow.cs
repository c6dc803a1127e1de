using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>
/// Ultraviolet light in one pass: the picture's brightness tinted with the colour (<c>Rchannel</c>,
/// <c>Gchannel</c>, <c>Bchannel</c>) as <see cref="Colorization"/> tints it, with its bright parts blooming
/// softly (what is above <c>glowThreshold</c>, within <c>glowRadius</c> of the picture's height, added back at
/// <c>glowStrength</c>).
/// </summary>
public sealed class VioletGlow : ImageFilter
{
    public float Rchannel = 0.62f;
    public float Gchannel = 0.22f;
    public float Bchannel = 1.0f;
    public float glowStrength = 1.0f;
    public float glowThreshold = 0.55f;
    public float glowRadius = 0.016f;

    public Shader? violetGlowShader;
    private Material? violetGlowMaterial;

    protected override ref Shader? ShaderField => ref violetGlowShader;
    protected override ref Material? MaterialField => ref violetGlowMaterial;

    /// <summary>It reads the picture around each pixel: a camera's YUV picture comes from its RGBA copy.</summary>
    public override bool ReadsPictureOften => true;

    /// <summary>
    /// Its nine reads a pixel cost less from a copy of the picture than as filtered reads of the camera's texture in
    /// one pass (with one renderer thread: 3.2 times the plain picture's frame in one pass, 2.0 from the copy).
    /// </summary>
    public override bool DrawsBetterFromCopy => true;

    protected override void SetProperties(Material material)
    {
        material.SetFloat("Rchannel", Rchannel);
        material.SetFloat("Gchannel", Gchannel);
        material.SetFloat("Bchannel", Bchannel);
        material.SetFloat("glowStrength", glowStrength);
        material.SetFloat("glowThreshold", glowThreshold);
        material.SetFloat("glowRadius", glowRadius);
    }
}
