using SpectraCam.Engine.Rendering;

namespace MorePPEffects;

/// <summary>
/// What every filter of this namespace does, so that each filter class holds only its fields and the
/// properties it hands its shader. A filter draws the camera's picture through its own shader,
/// "MorePPEffects/" + its class name.
/// <para>Resource check (every frame, and once on Start): look the shader up by name into the filter's shader
/// field; check that the device runs image effects; check the shader and keep the material it gives in the
/// filter's material field (the same material from the first success on); when the device or the shader is
/// unfit, report the automatic disabling and fail.</para>
/// <para>Render step: check the resources; when that fails, or there is no material (no shader), copy the
/// picture unchanged. Otherwise set the filter's properties on the material and draw through it.</para>
/// </summary>
public abstract class ImageFilter : ImageEffectBase, IOnePassImageEffect, IMovingImageEffect
{
    private readonly string _shaderName;

    protected ImageFilter() => _shaderName = "MorePPEffects/" + GetType().Name;

    /// <summary>The filter's public shader field.</summary>
    protected abstract ref Shader? ShaderField { get; }

    /// <summary>The filter's private material field.</summary>
    protected abstract ref Material? MaterialField { get; }

    /// <summary>
    /// Hands the filter's parameters to its shader, in the filter's order. Runs only on frames that draw through
    /// the material, so an animated filter advances its timer here.
    /// </summary>
    protected virtual void SetProperties(Material material) { }

    public override bool CheckResources()
    {
        ShaderField = Shader.Find(_shaderName);
        CheckSupport(false);
        MaterialField = CheckShaderAndCreateMaterial(ShaderField, MaterialField);
        if (isSupported) return true;
        ReportAutoDisable();
        return isSupported;
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (OnePassMaterial() is not { } material)
        {
            Graphics.Blit(source, destination);
            return;
        }
        SetProperties(material);
        Graphics.Blit(source, destination, material);
    }

    /// <summary>The render step's material: none when the resource check fails or there is no material.</summary>
    public Material? OnePassMaterial() => CheckResources() ? MaterialField : null;

    public void PrepareOnePass(Material material) => SetProperties(material);

    /// <summary>Whether the shader reads the picture at many points a pixel (see <see cref="IOnePassImageEffect.ReadsPictureOften"/>).</summary>
    public virtual bool ReadsPictureOften => false;

    /// <summary>Whether the filter draws for less from a copy of the picture (see <see cref="IOnePassImageEffect.DrawsBetterFromCopy"/>).</summary>
    public virtual bool DrawsBetterFromCopy => false;

    /// <summary>A filter whose shader takes a timer moves by itself (its timer advances by <see cref="Redraw.deltaTime"/>).</summary>
    public bool MovesByItself => MaterialField is { } material && material.HasProperty("timer");
}
