using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>
/// An image intensifier seen through its eyepiece, in one pass: brightness amplified by <c>gain</c> into phosphor
/// green, brightest in the middle (<c>centreBoost</c>), darkening to black at the round eyepiece's edge
/// (<c>vignette</c>), with moving grain (<c>grain</c>).
/// </summary>
public sealed class NightScope : ImageFilter
{
    /// <summary>Seconds of drawing so far; advances only on frames drawn through the material.</summary>
    private float timer;

    public float gain = 1.45f;
    public float centreBoost = 0.6f;
    public float vignette = 0.95f;
    public float grain = 0.5f;

    public Shader? nightScopeShader;
    private Material? nightScopeMaterial;

    protected override ref Shader? ShaderField => ref nightScopeShader;
    protected override ref Material? MaterialField => ref nightScopeMaterial;

    protected override void SetProperties(Material material)
    {
        timer += Redraw.deltaTime;
        material.SetFloat("timer", timer);
        material.SetFloat("gain", gain);
        material.SetFloat("centreBoost", centreBoost);
        material.SetFloat("vignette", vignette);
        material.SetFloat("grain", grain);
    }
}
