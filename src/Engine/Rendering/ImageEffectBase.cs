namespace SpectraCam.Engine.Rendering;

/// <summary>
/// A camera image effect: a component on a render camera that the engine calls after the camera has rendered,
/// while both are enabled, with the picture so far.
/// </summary>
public interface IImageEffect
{
    /// <summary>
    /// Draws <paramref name="source"/> into <paramref name="destination"/> (none: the screen), changed or as it is.
    /// The source belongs to the engine: it is only valid during the call.
    /// </summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>
/// An image effect that draws its frame in one pass through one material. When it is the only enabled effect of
/// its camera and the camera's canvases draw nothing but one picture over the whole target, the render pipeline
/// runs that pass itself, straight from the picture's texture into the camera's target, instead of drawing the
/// canvases into a buffer for <see cref="IImageEffect.OnRenderImage"/>; the picture comes out the same.
/// </summary>
public interface IOnePassImageEffect : IImageEffect
{
    /// <summary>
    /// The material this frame's pass draws with, after the effect's checks for the frame; none when this frame the
    /// effect would pass the picture on unchanged (then the pipeline calls <see cref="IImageEffect.OnRenderImage"/>).
    /// </summary>
    Material? OnePassMaterial();

    /// <summary>Sets this frame's properties on the material, as a draw through it does (an animated effect advances here).</summary>
    void PrepareOnePass(Material material);

    /// <summary>
    /// Whether the shader reads the picture at many points for each pixel (edges, blooms, blurs). A camera picture
    /// that arrived as YUV planes is then read from its RGBA copy, converted once a frame, instead of being converted
    /// at every read: on a software renderer that costs more than the conversion pass.
    /// </summary>
    bool ReadsPictureOften => false;

    /// <summary>
    /// Whether the shader draws for less from a copy of the picture at the target's size, read unfiltered, than in
    /// one pass, where each of its reads is a filtered read of the camera's own texture: with nine reads a pixel the
    /// copy's extra pass costs a software renderer less. Such an effect always takes the general path.
    /// </summary>
    bool DrawsBetterFromCopy => false;
}

/// <summary>
/// The standard base of camera image effects. It keeps a supported flag and the materials it made for the
/// effect, and offers the checks an effect runs before it draws:
/// <list type="bullet">
/// <item><see cref="CheckSupport"/>: can this device run image effects at all?</item>
/// <item><see cref="CheckShaderAndCreateMaterial"/>: is the shader there and supported, and which material draws with it?</item>
/// <item><see cref="ReportAutoDisable"/>: a warning that the effect switched itself off.</item>
/// </list>
/// Over the component's life: on enable the supported flag is set again; on Start <see cref="CheckResources"/>
/// runs once; on destroy every material the base made is destroyed.
/// </summary>
public abstract class ImageEffectBase : MonoBehaviour, IImageEffect
{
    /// <summary>Cleared when the device or the shader is found unfit; set again each time the effect is enabled.</summary>
    protected bool isSupported = true;

    private readonly List<Material> _createdMaterials = new();

    /// <summary>The supported flag, for a look from outside.</summary>
    public bool Supported => isSupported;

    /// <summary>Finds the effect's shader and material; true when it can draw this frame. The base has nothing to check.</summary>
    public virtual bool CheckResources() => isSupported;

    public abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);

    protected override void OnEnable() => isSupported = true;

    protected override void Start() => CheckResources();

    protected override void OnDestroy()
    {
        foreach (var material in _createdMaterials) DestroyImmediate(material);
        _createdMaterials.Clear();
    }

    /// <summary>
    /// Sets the supported flag, then clears it and disables the effect when the device cannot run image effects,
    /// or when a depth texture is needed (cameras here render none).
    /// </summary>
    protected bool CheckSupport(bool needDepth)
    {
        isSupported = true;
        if (!SystemInfo.supportsImageEffects || (needDepth && !SystemInfo.supportsDepthTextures))
        {
            NotSupported();
            return false;
        }
        return true;
    }

    /// <summary>
    /// The material to draw with: none (and the effect disabled, with an error log) when there is no shader; the
    /// current material when it exists and already uses the shader; none (and the effect unsupported and
    /// disabled, with a log) when the device does not support the shader; otherwise a new material for the
    /// shader, not saved with the screen, destroyed with the effect.
    /// </summary>
    protected Material? CheckShaderAndCreateMaterial(Shader? shader, Material? current)
    {
        if (shader == null)
        {
            Debug.LogError($"{Describe()}: its shader is missing, so the effect is disabled");
            enabled = false;
            return null;
        }
        if (shader.isSupported && current.IsAlive() && current!.shader == shader) return current;
        if (!shader.isSupported)
        {
            NotSupported();
            Debug.LogWarning($"{Describe()}: the shader {shader.name} is not supported on this device");
            return null;
        }
        var material = new Material(shader) { hideFlags = HideFlags.DontSave };
        _createdMaterials.Add(material);
        return material;
    }

    /// <summary>Warns that the effect has switched itself off because this device does not support it.</summary>
    protected void ReportAutoDisable() =>
        Debug.LogWarning($"{Describe()} has been disabled, as this device does not support it");

    /// <summary>Clears the supported flag and disables the effect.</summary>
    protected void NotSupported()
    {
        isSupported = false;
        enabled = false;
    }

    private string Describe() => $"The image effect {GetType().Name} on '{name}'";
}
