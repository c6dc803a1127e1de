using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>An image intensifier's green picture: brightness amplified above a luminosity threshold, moving grain and scan lines.</summary>
public sealed class NightVision : ImageFilter
{
    /// <summary>Seconds of drawing so far; advances only on frames drawn through the material.</summary>
    private float timer;

    public float noiseStrength = 1.0f;
    public float linesStrength = 0.5f;
    public int linesAmount = 1000;
    public float amplification = 1.2f;
    public float luminosityThreshold = 0.2f;
    public bool noiseSaturation = false;
    public float textureOffset = 1.0f;

    public Shader? nightVisionShader;
    private Material? nightVisionMaterial;

    protected override ref Shader? ShaderField => ref nightVisionShader;
    protected override ref Material? MaterialField => ref nightVisionMaterial;

    protected override void SetProperties(Material material)
    {
        timer += Redraw.deltaTime;
        material.SetFloat("timer", timer);
        material.SetFloat("noiseStrength", noiseStrength);
        material.SetFloat("linesStrength", linesStrength);
        material.SetFloat("amplification", amplification);
        material.SetFloat("luminosityThreshold", luminosityThreshold);
        material.SetInt("linesAmount", linesAmount);
        material.SetInt("noiseSaturation", noiseSaturation ? 1 : 0);
        material.SetFloat("textureOffset", textureOffset);
    }
}
