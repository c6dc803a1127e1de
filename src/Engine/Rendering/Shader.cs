using SpectraCam.Engine.Devices;

namespace SpectraCam.Engine.Rendering;

/// <summary>
/// A fragment shader (GLSL 330) of the assets, found by its name: "MorePPEffects/NightVision" is the asset
/// shaders/MorePPEffects/NightVision.frag of the engine's store. A shader is compiled once, the first time
/// it is asked for, and kept; one that did not compile on the device exists but is not supported.
/// </summary>
public sealed class Shader : Object
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private GpuHandle _handle;

    internal Shader(string name, GpuHandle handle, string? source = null)
    {
        this.name = name;
        _handle = handle;
        Source = source;
        MainTexLocation = Location("_MainTex");
        TexelSizeLocation = Location("_MainTex_TexelSize");
    }

    /// <summary>False when the shader did not compile on this device (or has been destroyed).</summary>
    public bool isSupported => !_handle.IsNone && !destroyed;

    internal GpuHandle Handle => destroyed ? GpuHandle.None : _handle;

    /// <summary>The fragment source it was compiled from; none for a shader made another way.</summary>
    internal string? Source { get; }

    /// <summary>The sampler of the source picture, and its texel size (1/w, 1/h, w, h); -1 when the shader has none.</summary>
    internal int MainTexLocation { get; }
    internal int TexelSizeLocation { get; }

    /// <summary>The uniform location of a property, asked of the device once per name; -1 when there is none.</summary>
    internal int Location(string property)
    {
        if (_handle.IsNone) return -1;
        if (!_locations.TryGetValue(property, out var location))
            _locations[property] = location = Graphics.Device.GetUniformLocation(_handle, property);
        return location;
    }

    /// <summary>The shader of that name, or none when the assets have no such shader.</summary>
    public static Shader? Find(string name) => RenderPipeline.Current.Shaders.Find(name);

    /// <summary>Compiles every shader of the assets now, so that no frame later waits for a compilation.</summary>
    public static void WarmupAllShaders() => RenderPipeline.Current.Shaders.WarmUpAll();

    internal override void DestroyNow()
    {
        if (destroyed) return;
        destroyed = true;
        if (!_handle.IsNone) Graphics.Device.DestroyShader(_handle);
        _handle = GpuHandle.None;
        RenderPipeline.Current.Shaders.Forget(this);
    }
}

/// <summary>The shaders found by name so far, and the names that were looked for and not found.</summary>
internal sealed class ShaderLibrary
{
    internal const string Extension = ".frag";

    private readonly Dictionary<string, Shader?> _byName = new(StringComparer.Ordinal);
    private const string Folder = "shaders";

    internal Shader? Find(string name)
    {
        if (name == null) return null;
        if (_byName.TryGetValue(name, out var known)) return known;
        var shader = AssetNames.IsValid(name) ? Load(name) : null;
        _byName[name] = shader;
        return shader;
    }

    internal void WarmUpAll()
    {
        foreach (var file in AssetStore.Current.List(Folder, Extension))
            Find(file[(Folder.Length + 1)..^Extension.Length]);
    }

    internal void Forget(Shader shader)
    {
        if (_byName.TryGetValue(shader.name, out var known) && known == shader) _byName.Remove(shader.name);
        foreach (var picture in Enum.GetValues<CameraFrameFormat>())
            if (_onePass.Remove((shader, picture), out var variant) && variant.IsAlive()) Object.DestroyImmediate(variant);
        if (_withLayer.Remove(shader, out var layered) && layered.IsAlive()) Object.DestroyImmediate(layered);
    }

    private readonly Dictionary<Shader, Shader?> _withLayer = new();

    /// <summary>
    /// The form of a one-pass variant that also lays the cached interface layer over its picture (see
    /// <see cref="OnePassShader.WithLayer"/>), compiled once; none when it has no such form or it does not compile
    /// (a warning, once), so the interface is drawn over the picture as usual.
    /// </summary>
    internal Shader? WithLayerVariant(Shader onePass)
    {
        if (_withLayer.TryGetValue(onePass, out var known)) return known;
        Shader? variant = null;
        if (onePass.Source != null && OnePassShader.WithLayer(onePass.Source) is { } source)
        {
            var handle = Graphics.Device.CompileShader(onePass.name, source, out var error);
            if (handle.IsNone) Debug.LogWarning($"Shader {onePass.name} cannot lay the interface over its picture on this device, so the interface is drawn over it: {error}");
            else variant = new Shader(onePass.name, handle, source);
        }
        _withLayer[onePass] = variant;
        return variant;
    }

    private readonly Dictionary<(Shader, CameraFrameFormat), Shader?> _onePass = new();

    /// <summary>
    /// The one-pass form of <paramref name="shader"/> (see <see cref="OnePassShader"/>) for a picture of the layout
    /// <paramref name="picture"/>, compiled once; none when the shader has no such form or it does not compile (a
    /// warning, once), so its effect takes the general path.
    /// </summary>
    internal Shader? OnePassVariant(Shader shader, CameraFrameFormat picture = CameraFrameFormat.Rgba)
    {
        if (_onePass.TryGetValue((shader, picture), out var known)) return known;
        Shader? variant = null;
        if (shader.Source != null && OnePassShader.Rewrite(shader.Source, picture) is { } source)
        {
            var handle = Graphics.Device.CompileShader(shader.name, source, out var error);
            if (handle.IsNone) Debug.LogWarning($"Shader {shader.name} has no one-pass form on this device for {picture} pictures, so its effect draws in two passes: {error}");
            else variant = new Shader(shader.name, handle, source);
        }
        _onePass[(shader, picture)] = variant;
        return variant;
    }

    private Shader? Load(string name)
    {
        var assets = AssetStore.Current;
        var file = Folder + "/" + name + Extension;
        string source;
        try
        {
            if (!assets.Exists(file)) return null;
            source = assets.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Shader {name} could not be read: {e.Message}");
            return null;
        }
        var handle = Graphics.Device.CompileShader(name, source, out var error);
        if (handle.IsNone) Debug.LogError($"Shader {name} does not compile on this device and is not supported: {error}");
        return new Shader(name, handle, source);
    }
}
