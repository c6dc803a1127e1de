namespace SpectraCam.Engine.Rendering;

/// <summary>Whether an object made at run time belongs to the screen's saved data.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    /// <summary>Made at run time and never saved with the screen.</summary>
    DontSave = 1,
}

/// <summary>
/// A shader with values for its properties (its uniforms, by name): floats, ints, colours and textures. Values
/// are kept until changed and handed to the shader on every draw through the material. Each property's uniform
/// location is looked up once; setting a property every frame costs one dictionary lookup and allocates nothing.
/// A property the shader does not have keeps its value but is not sent.
/// </summary>
public sealed class Material : Object
{
    private struct Property
    {
        public UniformKind kind;
        public int location;
        public float floatValue;
        public int intValue;
        public Color colorValue;
        public Texture? texture;
    }

    /// <summary>Room for the two source uniforms that every draw adds.</summary>
    private const int SOURCE_UNIFORMS = 2;

    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private string[] _names = new string[8];
    private Property[] _properties = new Property[8];
    private ShaderUniform[] _upload = new ShaderUniform[8 + SOURCE_UNIFORMS];
    private int _count;
    private Shader _shader;

    public HideFlags hideFlags;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    /// <summary>A material with the shader and the property values of <paramref name="source"/>.</summary>
    public Material(Material source) : this(source.shader)
    {
        for (int i = 0; i < source._count; i++) Slot(source._names[i]) = source._properties[i] with { location = _shader.Location(source._names[i]) };
    }

    /// <summary>The shader; changing it looks the locations of the properties up again.</summary>
    public Shader shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _shader) return;
            _shader = value;
            for (int i = 0; i < _count; i++) _properties[i].location = value.Location(_names[i]);
        }
    }

    /// <summary>True when the shader has a property of that name.</summary>
    public bool HasProperty(string name) => _shader.Location(name) >= 0;

    public void SetFloat(string name, float value)
    {
        ref var p = ref Slot(name);
        p.kind = UniformKind.Float;
        p.floatValue = value;
    }

    public void SetInt(string name, int value)
    {
        ref var p = ref Slot(name);
        p.kind = UniformKind.Int;
        p.intValue = value;
    }

    public void SetColor(string name, Color value)
    {
        ref var p = ref Slot(name);
        p.kind = UniformKind.Color;
        p.colorValue = value;
    }

    /// <summary>Binds a texture to a sampler property; none leaves the sampler without a texture.</summary>
    public void SetTexture(string name, Texture? value)
    {
        ref var p = ref Slot(name);
        p.kind = UniformKind.Texture;
        p.texture = value;
    }

    public float GetFloat(string name) => Get(name, UniformKind.Float) is int i ? _properties[i].floatValue : 0f;
    public int GetInt(string name) => Get(name, UniformKind.Int) is int i ? _properties[i].intValue : 0;
    public Color GetColor(string name) => Get(name, UniformKind.Color) is int i ? _properties[i].colorValue : Color.clear;
    public Texture? GetTexture(string name) => Get(name, UniformKind.Texture) is int i ? _properties[i].texture : null;

    private int? Get(string name, UniformKind kind) =>
        _index.TryGetValue(name, out var i) && _properties[i].kind == kind ? i : null;

    private ref Property Slot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_index.TryGetValue(name, out var i)) return ref _properties[i];
        if (_count == _properties.Length)
        {
            Array.Resize(ref _properties, _count * 2);
            Array.Resize(ref _names, _count * 2);
            Array.Resize(ref _upload, _count * 2 + SOURCE_UNIFORMS);
        }
        i = _count++;
        _index[name] = i;
        _names[i] = name;
        _properties[i] = new Property { location = _shader.Location(name) };
        return ref _properties[i];
    }

    /// <summary>
    /// The uniforms of a draw of a <paramref name="sourceWidth"/> x <paramref name="sourceHeight"/> source: the
    /// properties the shader has, in the order they were first set, then the source's sampler (unit 0) and texel
    /// size when the shader has them.
    /// </summary>
    internal ReadOnlySpan<ShaderUniform> UniformsForDraw(int sourceWidth, int sourceHeight) =>
        UniformsForDraw(_shader, sourceWidth, sourceHeight, 0);

    /// <summary>
    /// The same uniforms for a draw through <paramref name="through"/>, a form of this material's shader with the
    /// same property names (its locations are asked of it by name), followed by <paramref name="extra"/> entries
    /// left for the caller to fill.
    /// </summary>
    internal Span<ShaderUniform> UniformsForDraw(Shader through, int sourceWidth, int sourceHeight, int extra)
    {
        if (_upload.Length < _count + SOURCE_UNIFORMS + extra) Array.Resize(ref _upload, _count + SOURCE_UNIFORMS + extra);
        bool own = through == _shader;
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _properties[i];
            int location = own ? p.location : through.Location(_names[i]);
            if (location < 0) continue;
            _upload[n++] = new ShaderUniform
            {
                location = location,
                kind = p.kind,
                floatValue = p.floatValue,
                intValue = p.intValue,
                colorValue = p.colorValue,
                texture = p.kind == UniformKind.Texture && p.texture.IsAlive() ? p.texture!.Handle : GpuHandle.None,
            };
        }
        if (through.MainTexLocation >= 0)
            _upload[n++] = new ShaderUniform { location = through.MainTexLocation, kind = UniformKind.Int, intValue = 0 };
        if (through.TexelSizeLocation >= 0)
            _upload[n++] = new ShaderUniform
            {
                location = through.TexelSizeLocation,
                kind = UniformKind.Color,
                colorValue = new Color(1f / sourceWidth, 1f / sourceHeight, sourceWidth, sourceHeight),
            };
        return _upload.AsSpan(0, n + extra);
    }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        destroyed = true;
        _index.Clear();
        Array.Clear(_properties);
        _count = 0;
    }
}
