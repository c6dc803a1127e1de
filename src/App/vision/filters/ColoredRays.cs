using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>Three fans of coloured rays, one per colour channel, turning at their own speeds.</summary>
public sealed class ColoredRays : ImageFilter
{
    /// <summary>Seconds of drawing so far; advances only on frames drawn through the material.</summary>
    private float timer;

    public float strength = 1.0f;
    public float RraysStrength = 2.0f;
    public float GraysStrength = 2.0f;
    public float BraysStrength = 2.0f;
    public float RraysSpeed = 5.0f;
    public float GraysSpeed = 5.0f;
    public float BraysSpeed = 5.0f;

    public Shader? coloredRaysShader;
    private Material? coloredRaysMaterial;

    protected override ref Shader? ShaderField => ref coloredRaysShader;
    protected override ref Material? MaterialField => ref coloredRaysMaterial;

    protected override void SetProperties(Material material)
    {
        timer += Redraw.deltaTime;
        material.SetFloat("timer", timer);
        material.SetFloat("strength", strength);
        material.SetFloat("RraysStrength", RraysStrength);
        material.SetFloat("GraysStrength", GraysStrength);
        material.SetFloat("BraysStrength", BraysStrength);
        material.SetFloat("RraysSpeed", RraysSpeed);
        material.SetFloat("GraysSpeed", GraysSpeed);
        material.SetFloat("BraysSpeed", BraysSpeed);
    }
}
