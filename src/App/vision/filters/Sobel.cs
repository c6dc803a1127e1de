using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>Sobel edges above <c>threshold</c> in <c>edgeColor</c>, elsewhere <c>backgroundColor</c> (or the picture, when <c>showBackground</c> is off).</summary>
public sealed class Sobel : ImageFilter
{
    public Color edgeColor = Color.black;
    public Color backgroundColor = Color.white;
    /// <summary>
    /// True fills the area between edges with backgroundColor; false leaves the picture there.
    /// </summary>
    public bool showBackground = true;
    public float threshold = 3.0f;

    public Shader? sobelShader;
    private Material? sobelMaterial;

    protected override ref Shader? ShaderField => ref sobelShader;
    protected override ref Material? MaterialField => ref sobelMaterial;

    /// <summary>It reads the picture around each pixel: a camera's YUV picture comes from its RGBA copy.</summary>
    public override bool ReadsPictureOften => true;

    protected override void SetProperties(Material material)
    {
        material.SetColor("edgeColor", edgeColor);
        material.SetColor("backgroundColor", backgroundColor);
        material.SetFloat("threshold", threshold);
        // The switch travels as an int, 1 for true and 0 for false.
        material.SetInt("showBackground", showBackground ? 1 : 0);
    }
}
