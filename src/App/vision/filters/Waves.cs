using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>The picture sways in two travelling sine waves, across and along.</summary>
public sealed class Waves : ImageFilter
{
    /// <summary>Seconds of drawing so far; advances only on frames drawn through the material.</summary>
    private float timer;

    public float strengthX = 0.5f;
    public float strengthY = 0.5f;
    public float frequencyX = 10.0f;
    public float frequencyY = 10.0f;
    public float speed = 2.0f;

    public Shader? wavesShader;
    private Material? wavesMaterial;

    protected override ref Shader? ShaderField => ref wavesShader;
    protected override ref Material? MaterialField => ref wavesMaterial;

    protected override void SetProperties(Material material)
    {
        timer += Redraw.deltaTime;
        material.SetFloat("timer", timer);
        material.SetFloat("strengthX", strengthX);
        material.SetFloat("strengthY", strengthY);
        material.SetFloat("frequencyX", frequencyX);
        material.SetFloat("frequencyY", frequencyY);
        material.SetFloat("speed", speed);
    }
}
