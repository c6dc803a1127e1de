using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>A monitor being scanned: crawling scan lines. Here the line count is a float.</summary>
public sealed class Scanner : ImageFilter
{
    /// <summary>Seconds of drawing so far; advances only on frames drawn through the material.</summary>
    private float timer;

    public float linesIntensity = 0.5f;
    public float linesSpeed = 1.0f;
    public float linesAmount = 300.0f;

    public Shader? scannerShader;
    private Material? scannerMaterial;

    protected override ref Shader? ShaderField => ref scannerShader;
    protected override ref Material? MaterialField => ref scannerMaterial;

    protected override void SetProperties(Material material)
    {
        timer += Redraw.deltaTime;
        material.SetFloat("timer", timer);
        material.SetFloat("linesIntensity", linesIntensity);
        material.SetFloat("linesSpeed", linesSpeed);
        material.SetFloat("linesAmount", linesAmount);
    }
}
