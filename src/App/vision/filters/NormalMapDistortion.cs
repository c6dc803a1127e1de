using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>The picture seen through rippled glass: a drifting normal map bends it.</summary>
public sealed class NormalMapDistortion : ImageFilter
{
    /// <summary>Seconds of drawing so far; advances only on frames drawn through the material.</summary>
    private float timer;

    public float speedX = 1.0f;
    public float speedY = 1.0f;
    public Texture? normalMap = null;

    public Shader? normalMapDistortionShader;
    private Material? normalMapDistortionMaterial;

    protected override ref Shader? ShaderField => ref normalMapDistortionShader;
    protected override ref Material? MaterialField => ref normalMapDistortionMaterial;

    protected override void SetProperties(Material material)
    {
        timer += Redraw.deltaTime;
        material.SetFloat("timer", timer);
        material.SetFloat("speedX", speedX);
        material.SetFloat("speedY", speedY);
        material.SetTexture("NormalMap", normalMap);
    }
}
