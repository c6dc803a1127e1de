using System.Text.RegularExpressions;

namespace SpectraCam.Engine.Rendering;

/// <summary>
/// The headless graphics device: it draws nothing and records what was asked of it, so tests can check which
/// shaders ran with which uniforms, and which objects are still alive on the device. A shader whose source
/// declares uniforms ("uniform float speed;") has exactly those; one that declares none takes any name.
/// </summary>
public sealed class RecordingGraphicsDevice : IGraphicsDevice
{
    private int _next = 1;
    private readonly Dictionary<int, string> _live = new();
    private readonly Dictionary<int, Dictionary<string, int>> _uniformNames = new();
    private readonly Dictionary<int, Dictionary<int, string>> _uniformByLocation = new();
    private readonly Dictionary<int, HashSet<string>?> _declaredUniforms = new();

    /// <summary>Shaders by name that fail to compile here.</summary>
    public HashSet<string> FailingShaders { get; } = new();
    public bool SupportsImageEffects { get; set; } = true;

    public List<string> Calls { get; } = new();
    public int Blits { get; private set; }
    public int DrawnQuads { get; private set; }
    public int DrawnTexts { get; private set; }

    /// <summary>How many shaders were compiled, and how many uniform locations were asked for.</summary>
    public int Compilations { get; private set; }
    public int UniformLookups { get; private set; }

    /// <summary>The colours of every clear, in order.</summary>
    public List<Color> Clears { get; } = new();

    /// <summary>The uniform names of the last <see cref="SetUniforms"/> of each shader, by shader name, in the order sent.</summary>
    public Dictionary<string, string[]> LastUniformOrder { get; } = new();

    /// <summary>What <see cref="ReadPixels"/> returns (target, width, height); none: transparent black.</summary>
    public Func<GpuHandle, int, int, byte[]>? PixelSource { get; set; }

    /// <summary>The device objects that exist now, by kind ("texture", "target", "shader", "font").</summary>
    public int LiveCount(string kind) => _live.Values.Count(v => v == kind);

    /// <summary>Uniform values as last set, by shader name, then uniform name.</summary>
    public Dictionary<string, Dictionary<string, object>> Uniforms { get; } = new();
    private readonly Dictionary<int, string> _shaderNames = new();

    private GpuHandle Make(string kind)
    {
        var id = _next++;
        _live[id] = kind;
        return new GpuHandle(id);
    }

    /// <summary>How many times pixels were sent to a texture (made or updated).</summary>
    public int TextureUploads { get; private set; }

    /// <summary>The pixels each live texture holds, as last sent (RGBA rows, top row first).</summary>
    public byte[] PixelsOf(GpuHandle texture) => _texturePixels[texture.Id];
    private readonly Dictionary<int, byte[]> _texturePixels = new();

    public GpuHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth)
    {
        var handle = Make("texture");
        UpdateTexture(handle, width, height, rgba);
        return handle;
    }

    public void UpdateTexture(GpuHandle texture, int width, int height, ReadOnlySpan<byte> rgba)
    {
        TextureUploads++;
        var kept = _texturePixels.GetValueOrDefault(texture.Id);
        if (kept == null || kept.Length != width * height * 4) _texturePixels[texture.Id] = kept = new byte[width * height * 4];
        rgba[..kept.Length].CopyTo(kept);
    }

    public void DestroyTexture(GpuHandle texture)
    {
        _live.Remove(texture.Id);
        _texturePixels.Remove(texture.Id);
    }
    public GpuHandle CreateRenderTarget(int width, int height) => Make("target");
    public void DestroyRenderTarget(GpuHandle target) => _live.Remove(target.Id);

    public GpuHandle CompileShader(string name, string fragmentSource, out string? error)
    {
        Compilations++;
        if (FailingShaders.Contains(name)) { error = "0:1(1): error: not supported here"; return GpuHandle.None; }
        error = null;
        var h = Make("shader");
        _shaderNames[h.Id] = name;
        _uniformNames[h.Id] = new Dictionary<string, int>();
        _uniformByLocation[h.Id] = new Dictionary<int, string>();
        _declaredUniforms[h.Id] = DeclaredUniforms(fragmentSource);
        return h;
    }

    private static HashSet<string>? DeclaredUniforms(string source)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var code = Regex.Replace(source, @"//[^\n]*|/\*.*?\*/", " ", RegexOptions.Singleline);
        foreach (Match m in Regex.Matches(code, @"\buniform\s+\w+\s+([^;]+);"))
            foreach (var part in m.Groups[1].Value.Split(','))
            {
                var id = part.Trim();
                var bracket = id.IndexOf('[');
                if (bracket >= 0) id = id[..bracket].Trim();
                if (id.Length > 0) names.Add(id);
            }
        return names.Count > 0 ? names : null;
    }

    public void DestroyShader(GpuHandle shader) => _live.Remove(shader.Id);

    public int GetUniformLocation(GpuHandle shader, string name)
    {
        UniformLookups++;
        if (!_uniformNames.TryGetValue(shader.Id, out var names)) return -1;
        if (_declaredUniforms.GetValueOrDefault(shader.Id) is { } declared && !declared.Contains(name)) return -1;
        if (!names.TryGetValue(name, out var loc))
        {
            names[name] = loc = names.Count;
            _uniformByLocation[shader.Id][loc] = name;
        }
        return loc;
    }

    public void BeginTarget(GpuHandle target, int width, int height) => Calls.Add($"begin {target.Id}");
    public void BeginTargetRegion(GpuHandle target, int x, int y, int width, int height) => Calls.Add($"begin {target.Id} at {x},{y} {width}x{height}");
    public void EndTarget() => Calls.Add("end");
    public void Clear(Color color) => Clears.Add(color);
    public void DrawQuad(GpuHandle texture, in QuadVertices quad, Color color) => DrawnQuads++;
    public void BeginClip(Rect rect) { }
    public void EndClip() { }

    public void Blit(GpuHandle source, int sourceWidth, int sourceHeight, GpuHandle shader)
    {
        Blits++;
        Calls.Add(shader.IsNone ? "blit copy" : $"blit {_shaderNames.GetValueOrDefault(shader.Id, "?")}");
    }

    public void SetUniforms(GpuHandle shader, ReadOnlySpan<ShaderUniform> uniforms)
    {
        var name = _shaderNames.GetValueOrDefault(shader.Id, "?");
        if (!Uniforms.TryGetValue(name, out var values)) Uniforms[name] = values = new();
        var names = _uniformByLocation.GetValueOrDefault(shader.Id);
        var order = new string[uniforms.Length];
        for (int i = 0; i < uniforms.Length; i++)
        {
            var u = uniforms[i];
            var uname = names?.GetValueOrDefault(u.location) ?? u.location.ToString();
            order[i] = uname;
            values[uname] = u.kind switch
            {
                UniformKind.Float => u.floatValue,
                UniformKind.Int => u.intValue,
                UniformKind.Color => u.colorValue,
                _ => u.texture,
            };
        }
        LastUniformOrder[name] = order;
    }

    public GpuHandle LoadFont(string path, int pixelSize, ReadOnlySpan<int> codepoints) => Make("font");
    public void DestroyFont(GpuHandle font) => _live.Remove(font.Id);

    /// <summary>Every character is half the size wide and the size tall, so layout tests can predict widths.</summary>
    public Vector2 MeasureText(GpuHandle font, ReadOnlySpan<char> text, float size, float spacing) =>
        new(text.Length * (size * 0.5f) + Math.Max(0, text.Length - 1) * spacing, size);

    public void DrawText(GpuHandle font, ReadOnlySpan<char> text, Vector2 topLeft, float size, float spacing, Color color) => DrawnTexts++;

    public byte[] ReadPixels(GpuHandle target, int width, int height) =>
        PixelSource?.Invoke(target, width, height) ?? new byte[width * height * 4];

    private readonly Dictionary<int, (int Width, int Height, Queue<byte[]> Waiting)> _readers = new();

    /// <summary>How many delayed copies were started and taken.</summary>
    public int ReadsBegun { get; private set; }
    public int ReadsEnded { get; private set; }

    public GpuHandle CreatePixelReader(int width, int height)
    {
        var handle = Make("reader");
        _readers[handle.Id] = (width, height, new Queue<byte[]>());
        return handle;
    }

    public void DestroyPixelReader(GpuHandle reader)
    {
        _live.Remove(reader.Id);
        _readers.Remove(reader.Id);
    }

    /// <summary>The copy is made at once (through <see cref="PixelSource"/>) and handed out when taken, like the real one.</summary>
    public void BeginReadPixels(GpuHandle reader, GpuHandle target)
    {
        var (width, height, waiting) = _readers[reader.Id];
        if (waiting.Count == 2) throw new InvalidOperationException("Both buffers of the pixel reader hold copies; take one first");
        waiting.Enqueue(ReadPixels(target, width, height));
        ReadsBegun++;
    }

    public bool EndReadPixels(GpuHandle reader, Span<byte> rgba)
    {
        var waiting = _readers[reader.Id].Waiting;
        if (waiting.Count == 0) return false;
        waiting.Dequeue().CopyTo(rgba);
        ReadsEnded++;
        return true;
    }
}
