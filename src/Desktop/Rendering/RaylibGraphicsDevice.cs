using System.Text;
using Raylib_cs;
using SpectraCam.Engine.Rendering;
using EColor = SpectraCam.Engine.Color;
using EVector2 = SpectraCam.Engine.Vector2;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;
using Rect = SpectraCam.Engine.Rect;

namespace SpectraCam.Desktop.Rendering;

/// <summary>
/// The engine's graphics seam on OpenGL through Raylib.
/// <para>
/// Coordinates arrive in target pixels with the origin at the bottom left, y up; Raylib draws with the origin at the
/// top left, so every y is turned here as <c>targetHeight - y</c>. Every texture on the device, picture or render
/// target, holds its bottom row first (OpenGL's own order, and the order a render target is drawn in), so texture
/// coordinate (0, 0) is the bottom left of the picture everywhere: in quads, blits and shaders alike. The one place
/// that turns rows over is <see cref="FlipRows"/>: pictures arrive top row first and are read back top row first.
/// </para>
/// <para>
/// Drawing blends colour by alpha and adds coverage to the target's alpha; a blit replaces what the target held.
/// The draw paths allocate nothing: text goes through reused code-point and UTF-8 buffers, uniforms through a
/// reused list per shader.
/// </para>
/// All calls come from the thread that opened the window.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private const int GL_ZERO = 0, GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;

    private sealed class TextureEntry
    {
        public RTexture Texture;
        public RenderTexture2D Target;
        public bool IsTarget, Smooth, IsPlane;
        public int Width, Height;
        public TextureFormat Format;
    }

    private sealed class ShaderEntry
    {
        public RShader Shader;
        public ShaderUniform[] Pending = new ShaderUniform[8];
        public int PendingCount;
    }

    /// <summary>A target on the stack; its size is the device's own record (the screen's is the window's).</summary>
    private readonly struct TargetFrame(GpuHandle target, int clipBase, ClipRect? region = null)
    {
        public readonly GpuHandle Target = target;
        /// <summary>How many clip rectangles belonged to the targets below this one.</summary>
        public readonly int ClipBase = clipBase;
        /// <summary>The rectangle of the target drawn into, in its pixels (origin bottom left); none: all of it.</summary>
        public readonly ClipRect? Region = region;
    }

    private readonly record struct ClipRect(int X, int Y, int Width, int Height);

    private readonly Dictionary<int, TextureEntry> _textures = new();
    private readonly Dictionary<int, ShaderEntry> _shaders = new();
    private readonly Dictionary<int, SizedFont> _fonts = new();
    private readonly Dictionary<int, PixelBufferReader> _readers = new();
    private readonly List<TargetFrame> _targets = new();
    private readonly List<ClipRect> _clips = new();
    private readonly HashSet<int> _reportedMissingTargets = new();
    private int _nextId = 1;

    // The target being drawn into: its height turns y, its size is what a blit covers.
    private int _targetWidth, _targetHeight;
    private bool _inTextureMode;
    private uint _boundFramebuffer;

    // Reused buffers: code points and UTF-8 text for fonts, a band of rows for uploads.
    private const int UPLOAD_BAND_BYTES = 256 * 1024;
    private int[] _codepoints = new int[256];
    private byte[] _utf8 = new byte[1024];
    private byte[] _band = new byte[UPLOAD_BAND_BYTES];

    public RaylibGraphicsDevice()
    {
        RaylibLog.Install();
        _targetWidth = Math.Max(1, Raylib.GetRenderWidth());
        _targetHeight = Math.Max(1, Raylib.GetRenderHeight());
    }

    public bool SupportsImageEffects => true;

    /// <summary>
    /// The objects alive on the device now, by kind: "texture" (pictures), "target" (render targets), "shader",
    /// "font", "reader" (pixel readers); the soak run watches them for growth.
    /// </summary>
    public int LiveCount(string kind)
    {
        int count = 0;
        switch (kind)
        {
            case "texture":
            case "target":
                bool targets = kind == "target";
                foreach (var entry in _textures.Values)
                    if (entry.IsTarget == targets) count++;
                return count;
            case "shader":
                return _shaders.Count;
            case "font":
                return _fonts.Count;
            case "reader":
                return _readers.Count;
            default:
                throw new ArgumentException($"No device objects of the kind '{kind}'; the kinds are texture, target, shader, font and reader", nameof(kind));
        }
    }

    // ----------------------------------------------------------------------------------------------- textures

    public GpuHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth)
    {
        CheckPixels(width, height, rgba);
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"The graphics device could not make a {width}x{height} texture");
        Upload(id, rgba, width, height);
        var texture = new RTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return Add(_textures, new TextureEntry { Texture = texture, Smooth = smooth, Width = width, Height = height });
    }

    public void UpdateTexture(GpuHandle texture, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var entry) || entry.IsTarget || entry.IsPlane) return;
        CheckPixels(width, height, rgba);
        if (width != entry.Width || height != entry.Height)
        {
            // A new size needs a new texture object; the handle stays the same.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(entry.Texture);
            uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Upload(id, rgba, width, height);
            entry.Texture = new RTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(entry.Texture, entry.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
            entry.Width = width;
            entry.Height = height;
            return;
        }
        // Quads already batched with the old picture are drawn before it changes.
        Rlgl.DrawRenderBatchActive();
        Upload(entry.Texture.Id, rgba, width, height);
    }

    public void DestroyTexture(GpuHandle texture)
    {
        if (!_textures.TryGetValue(texture.Id, out var entry) || entry.IsTarget) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(entry.Texture);
        _textures.Remove(texture.Id);
    }

    public bool SupportsPlaneTextures => true;

    public GpuHandle CreatePlaneTexture(int width, int height, ReadOnlySpan<byte> pixels, TextureFormat format)
    {
        var texture = LoadPlaneTexture(width, height, pixels, format);
        return Add(_textures, new TextureEntry { Texture = texture, Smooth = true, Width = width, Height = height, Format = format, IsPlane = true });
    }

    public void UpdatePlaneTexture(GpuHandle texture, int width, int height, ReadOnlySpan<byte> pixels)
    {
        if (!_textures.TryGetValue(texture.Id, out var entry) || !entry.IsPlane) return;
        CheckPlanePixels(width, height, pixels, entry.Format);
        // Quads already batched with the old picture are drawn before it changes.
        Rlgl.DrawRenderBatchActive();
        if (width != entry.Width || height != entry.Height)
        {
            Raylib.UnloadTexture(entry.Texture);
            entry.Texture = LoadPlaneTexture(width, height, pixels, entry.Format);
            entry.Width = width;
            entry.Height = height;
            return;
        }
        // The rows go up as they are, top row first, in one call: no copy on the way.
        fixed (byte* data = pixels) Rlgl.UpdateTexture(entry.Texture.Id, 0, 0, width, height, RaylibFormat(entry.Format), data);
    }

    /// <summary>
    /// A plane texture. Raylib makes the one- and two-channel ones as its grey and grey-alpha formats, read as
    /// (first, first, first, 1) and (first, first, first, second): what <see cref="TextureFormat"/> promises.
    /// </summary>
    private static RTexture LoadPlaneTexture(int width, int height, ReadOnlySpan<byte> pixels, TextureFormat format)
    {
        CheckPlanePixels(width, height, pixels, format);
        var raylibFormat = RaylibFormat(format);
        uint id;
        fixed (byte* data = pixels) id = Rlgl.LoadTexture(data, width, height, raylibFormat, 1);
        if (id == 0) throw new InvalidOperationException($"The graphics device could not make a {width}x{height} {format} texture");
        var texture = new RTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = raylibFormat };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static PixelFormat RaylibFormat(TextureFormat format) => format switch
    {
        TextureFormat.R8 => PixelFormat.UncompressedGrayscale,
        TextureFormat.RG16 => PixelFormat.UncompressedGrayAlpha,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    private static void CheckPlanePixels(int width, int height, ReadOnlySpan<byte> pixels, TextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}");
        int bytes = width * height * (format switch { TextureFormat.R8 => 1, TextureFormat.RG16 => 2, _ => 4 });
        if (pixels.Length < bytes)
            throw new ArgumentException($"A {width}x{height} {format} texture needs {bytes} bytes, got {pixels.Length}", nameof(pixels));
    }

    public GpuHandle CreateRenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render target needs a positive size, not {width}x{height}");
        // Making a framebuffer unbinds the one being drawn into: draw what is batched first, then bind it again.
        Rlgl.DrawRenderBatchActive();
        var target = Raylib.LoadRenderTexture(width, height);
        if (_inTextureMode) Rlgl.EnableFramebuffer(_boundFramebuffer);
        if (target.Id == 0) throw new InvalidOperationException($"The graphics device could not make a {width}x{height} render target");
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return Add(_textures, new TextureEntry { Texture = target.Texture, Target = target, IsTarget = true, Width = width, Height = height });
    }

    public void DestroyRenderTarget(GpuHandle target)
    {
        if (!_textures.TryGetValue(target.Id, out var entry) || !entry.IsTarget) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadRenderTexture(entry.Target);
        _textures.Remove(target.Id);
    }

    /// <summary>
    /// Fills the device texture with RGBA rows given top row first: it holds them bottom row first, so the rows are
    /// turned over (<see cref="FlipRows"/>) a band at a time through one small reused buffer, whatever the picture's
    /// size.
    /// </summary>
    private void Upload(uint texture, ReadOnlySpan<byte> rgba, int width, int height)
    {
        int stride = width * 4;
        int bandRows = Math.Max(1, UPLOAD_BAND_BYTES / stride);
        if (_band.Length < bandRows * stride) _band = new byte[bandRows * stride];
        for (int bottom = 0; bottom < height; bottom += bandRows)
        {
            // Device rows bottom.. are the picture's rows from height - 1 - bottom upwards.
            int rows = Math.Min(bandRows, height - bottom);
            FlipRows(rgba.Slice((height - bottom - rows) * stride, rows * stride), _band, width, rows);
            fixed (byte* data = _band) Rlgl.UpdateTexture(texture, 0, bottom, width, rows, PixelFormat.UncompressedR8G8B8A8, data);
        }
    }

    private static void FlipRows(ReadOnlySpan<byte> from, Span<byte> to, int width, int height)
    {
        int stride = width * 4;
        for (int row = 0; row < height; row++)
            from.Slice(row * stride, stride).CopyTo(to.Slice((height - 1 - row) * stride, stride));
    }

    private static void CheckPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}");
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"A {width}x{height} texture needs {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
    }

    // ------------------------------------------------------------------------------------------------ shaders

    public GpuHandle CompileShader(string name, string fragmentSource, out string? error)
    {
        ArgumentNullException.ThrowIfNull(fragmentSource);
        RShader shader;
        IReadOnlyList<string> log;
        var source = NullTerminatedUtf8(fragmentSource);
        RaylibLog.BeginCapture();
        try
        {
            // No vertex source: Raylib's default vertex shader feeds fragTexCoord and fragColor.
            fixed (byte* fs = source) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }
        finally
        {
            log = RaylibLog.EndCapture();
        }

        // A shader that fails to compile or link comes back as Raylib's default shader.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(shader))
        {
            var detail = string.Join("\n", log.Where(l => !string.IsNullOrWhiteSpace(l)));
            error = $"Shader {name} does not compile" + (detail.Length > 0 ? ":\n" + detail : "");
            return GpuHandle.None;
        }
        // The picture being drawn is the shader's _MainTex: bind it where Raylib binds a draw's texture.
        int mainTex = Raylib.GetShaderLocation(shader, "_MainTex");
        if (mainTex >= 0) shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = mainTex;
        error = null;
        return Add(_shaders, new ShaderEntry { Shader = shader });
    }

    public void DestroyShader(GpuHandle shader)
    {
        if (!_shaders.TryGetValue(shader.Id, out var entry)) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadShader(entry.Shader);
        _shaders.Remove(shader.Id);
    }

    public int GetUniformLocation(GpuHandle shader, string name) =>
        _shaders.TryGetValue(shader.Id, out var entry) ? Raylib.GetShaderLocation(entry.Shader, name) : -1;

    /// <summary>
    /// Keeps the values until the shader's next blit, where they are set after the shader is bound: Raylib binds
    /// extra textures only for the batch that is open when they are set.
    /// </summary>
    public void SetUniforms(GpuHandle shader, ReadOnlySpan<ShaderUniform> uniforms)
    {
        if (!_shaders.TryGetValue(shader.Id, out var entry)) return;
        if (entry.Pending.Length < uniforms.Length) entry.Pending = new ShaderUniform[Math.Max(uniforms.Length, entry.Pending.Length * 2)];
        uniforms.CopyTo(entry.Pending);
        entry.PendingCount = uniforms.Length;
    }

    private void ApplyUniforms(ShaderEntry entry)
    {
        var shader = entry.Shader;
        for (int i = 0; i < entry.PendingCount; i++)
        {
            ref readonly var u = ref entry.Pending[i];
            if (u.location < 0) continue;
            switch (u.kind)
            {
                case UniformKind.Float:
                    Raylib.SetShaderValue(shader, u.location, u.floatValue, ShaderUniformDataType.Float);
                    break;
                case UniformKind.Int:
                    Raylib.SetShaderValue(shader, u.location, u.intValue, ShaderUniformDataType.Int);
                    break;
                case UniformKind.Color:
                    var c = u.colorValue;
                    Raylib.SetShaderValue(shader, u.location, new NVector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
                    break;
                case UniformKind.Texture:
                    // Further textures take units 1 and up; unit 0 is the picture being drawn.
                    if (_textures.TryGetValue(u.texture.Id, out var t)) Raylib.SetShaderValueTexture(shader, u.location, t.Texture);
                    break;
            }
        }
    }

    // ------------------------------------------------------------------------------------------------ targets

    public void BeginTarget(GpuHandle target, int width, int height)
    {
        _targets.Add(new TargetFrame(target, _clips.Count));
        Bind(_targets[^1]);
    }

    public void BeginTargetRegion(GpuHandle target, int x, int y, int width, int height)
    {
        _targets.Add(new TargetFrame(target, _clips.Count, new ClipRect(x, y, Math.Max(0, width), Math.Max(0, height))));
        Bind(_targets[^1]);
    }

    public void EndTarget()
    {
        if (_targets.Count == 0) return;
        var ended = _targets[^1];
        _targets.RemoveAt(_targets.Count - 1);
        // Clips left open inside the ended target end with it.
        if (_clips.Count > ended.ClipBase) _clips.RemoveRange(ended.ClipBase, _clips.Count - ended.ClipBase);
        if (_targets.Count > 0) Bind(_targets[^1]);
        else Bind(new TargetFrame(GpuHandle.None, 0));
    }

    private void Bind(in TargetFrame frame)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        if (!frame.Target.IsNone && _textures.TryGetValue(frame.Target.Id, out var entry) && entry.IsTarget)
        {
            Raylib.BeginTextureMode(entry.Target);
            _inTextureMode = true;
            _boundFramebuffer = entry.Target.Id;
            _targetWidth = entry.Width;
            _targetHeight = entry.Height;
            if (frame.Region is { } region)
            {
                // The region stands for the whole target: the viewport and the projection are its own, and the
                // scissor keeps clears and draws inside it. The framebuffer stays the same from region to region.
                Rlgl.Viewport(region.X, region.Y, region.Width, region.Height);
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.LoadIdentity();
                Rlgl.Ortho(0, region.Width, region.Height, 0, 0, 1);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                _targetWidth = region.Width;
                _targetHeight = region.Height;
            }
        }
        else
        {
            if (!frame.Target.IsNone && _reportedMissingTargets.Add(frame.Target.Id))
                Engine.Debug.LogError($"Drawing into render target {frame.Target.Id}, which does not exist (destroyed?); drawing on the screen instead");
            if (_inTextureMode)
            {
                Raylib.EndTextureMode();
                _inTextureMode = false;
            }
            // The window's own size, whatever the caller believes it to be.
            _targetWidth = Math.Max(1, Raylib.GetRenderWidth());
            _targetHeight = Math.Max(1, Raylib.GetRenderHeight());
        }
        // A mirrored quad winds the other way round: nothing is culled in two dimensions.
        Rlgl.DisableBackfaceCulling();
        SetDrawBlend();
        _region = !frame.Target.IsNone && _inTextureMode ? frame.Region : null;
        if (_clips.Count > frame.ClipBase) ApplyClip(_clips[^1]);
        else if (_region is { } r) ApplyClip(new ClipRect(0, 0, r.Width, r.Height));
    }

    /// <summary>The rectangle of the bound target being drawn into, when it is a region.</summary>
    private ClipRect? _region;

    /// <summary>
    /// Clears the colour alone. Nothing here tests depth, and clearing the depth buffer too (as Raylib's clear does)
    /// costs the software renderer more than the colour itself: depth shares its words with stencil, so each is
    /// read, masked and written back.
    /// </summary>
    public void Clear(EColor color)
    {
        Rlgl.DrawRenderBatchActive();
        var c = ToRaylib(color);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        glClear(GL_COLOR_BUFFER_BIT);
    }

    private const uint GL_COLOR_BUFFER_BIT = 0x4000;

    // The context's own entry point: the GL library dispatches to the context current on this thread, Raylib's.
    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);

    // ------------------------------------------------------------------------------------------------ drawing

    public void DrawQuad(GpuHandle texture, in QuadVertices quad, EColor color)
    {
        uint id = texture.IsNone || !_textures.TryGetValue(texture.Id, out var entry) ? Rlgl.GetTextureIdDefault() : entry.Texture.Id;
        var c = ToRaylib(color);
        float h = _targetHeight;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(quad.uvMin.x, quad.uvMin.y);
        Rlgl.Vertex2f(quad.bottomLeft.x, h - quad.bottomLeft.y);
        Rlgl.TexCoord2f(quad.uvMax.x, quad.uvMin.y);
        Rlgl.Vertex2f(quad.bottomRight.x, h - quad.bottomRight.y);
        Rlgl.TexCoord2f(quad.uvMax.x, quad.uvMax.y);
        Rlgl.Vertex2f(quad.topRight.x, h - quad.topRight.y);
        Rlgl.TexCoord2f(quad.uvMin.x, quad.uvMax.y);
        Rlgl.Vertex2f(quad.topLeft.x, h - quad.topLeft.y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Blit(GpuHandle source, int sourceWidth, int sourceHeight, GpuHandle shader)
    {
        if (!_textures.TryGetValue(source.Id, out var from)) return;
        ShaderEntry? program = shader.IsNone ? null : _shaders.GetValueOrDefault(shader.Id);
        SetCopyBlend();
        if (program != null)
        {
            Raylib.BeginShaderMode(program.Shader);
            ApplyUniforms(program);
        }
        float w = _targetWidth, h = _targetHeight;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(from.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(w, 0);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(0, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (program != null) Raylib.EndShaderMode();
        SetDrawBlend();
    }

    /// <summary>
    /// Colour blends by alpha; the target's alpha gains the drawn coverage, so a target stays composable. Raylib
    /// flushes its batch only when the mode really changes.
    /// </summary>
    private static void SetDrawBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>The source replaces the target, alpha and all.</summary>
    private static void SetCopyBlend()
    {
        Rlgl.SetBlendFactors(GL_ONE, GL_ZERO, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.Custom);
    }

    // ---------------------------------------------------------------------------------------------- clipping

    public void BeginClip(Rect rect)
    {
        int x0 = (int)MathF.Round(rect.x), y0 = (int)MathF.Round(rect.y);
        int x1 = (int)MathF.Round(rect.x + rect.width), y1 = (int)MathF.Round(rect.y + rect.height);
        // Inside a clip of the same target, the new one is the overlap of both.
        int clipBase = _targets.Count > 0 ? _targets[^1].ClipBase : 0;
        if (_clips.Count > clipBase)
        {
            var outer = _clips[^1];
            x0 = Math.Max(x0, outer.X);
            y0 = Math.Max(y0, outer.Y);
            x1 = Math.Min(x1, outer.X + outer.Width);
            y1 = Math.Min(y1, outer.Y + outer.Height);
        }
        var clip = new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Add(clip);
        ApplyClip(clip);
    }

    public void EndClip()
    {
        int clipBase = _targets.Count > 0 ? _targets[^1].ClipBase : 0;
        if (_clips.Count <= clipBase) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > clipBase) ApplyClip(_clips[^1]);
        else if (_region is { } r) ApplyClip(new ClipRect(0, 0, r.Width, r.Height));
        else
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Raylib's scissor takes a top-left origin in the current target. In a region the clip is the region's, kept
    /// inside it, in the framebuffer's own pixels (origin bottom left, as the engine's).
    /// </summary>
    private void ApplyClip(in ClipRect clip)
    {
        if (_region is not { } r)
        {
            Raylib.BeginScissorMode(clip.X, _targetHeight - (clip.Y + clip.Height), clip.Width, clip.Height);
            return;
        }
        int x0 = Math.Max(0, clip.X), y0 = Math.Max(0, clip.Y);
        int x1 = Math.Min(r.Width, clip.X + clip.Width), y1 = Math.Min(r.Height, clip.Y + clip.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.X + x0, r.Y + y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // --------------------------------------------------------------------------------------------------- text

    public GpuHandle LoadFont(string path, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        if (!File.Exists(fullPath)) throw new FileNotFoundException($"Font file not found: {fullPath}", fullPath);
        if (pixelSize <= 0) throw new ArgumentOutOfRangeException(nameof(pixelSize), $"A font needs a positive pixel size, not {pixelSize}");
        RFont font;
        IReadOnlyList<string> log;
        RaylibLog.BeginCapture();
        try
        {
            font = FontAtlas.Load(fullPath, pixelSize, codepoints);
        }
        finally
        {
            log = RaylibLog.EndCapture();
        }
        foreach (var line in log) Engine.Debug.LogWarning($"Font {Path.GetFileName(fullPath)}: {line}");
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return Add(_fonts, new SizedFont(font, fullPath, codepoints));
    }

    public void DestroyFont(GpuHandle font)
    {
        if (!_fonts.TryGetValue(font.Id, out var f)) return;
        f.Dispose();
        _fonts.Remove(font.Id);
    }

    public EVector2 MeasureText(GpuHandle font, ReadOnlySpan<char> text, float size, float spacing)
    {
        if (!_fonts.TryGetValue(font.Id, out var f) || text.IsEmpty) return EVector2.zero;
        int bytes = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < bytes) _utf8 = new byte[Math.Max(bytes, _utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        NVector2 measured;
        fixed (byte* p = _utf8) measured = Raylib.MeasureTextEx(f.Loaded, (sbyte*)p, size, spacing);
        return new EVector2(measured.X, measured.Y);
    }

    public void DrawText(GpuHandle font, ReadOnlySpan<char> text, EVector2 topLeft, float size, float spacing, EColor color)
    {
        if (!_fonts.TryGetValue(font.Id, out var f) || text.IsEmpty) return;
        if (_codepoints.Length < text.Length) _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        int count = 0;
        for (int i = 0; i < text.Length;)
        {
            System.Text.Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            _codepoints[count++] = rune.Value;
            i += used;
        }
        f.Draw(_codepoints.AsSpan(0, count), new NVector2(topLeft.x, _targetHeight - topLeft.y), size, spacing, ToRaylib(color));
    }

    // ------------------------------------------------------------------------------------------------ reading

    public byte[] ReadPixels(GpuHandle target, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (target.IsNone) return ReadScreen(width, height);
        var entry = TargetEntry(target);
        var pixels = new byte[entry.Width * entry.Height * 4];
        ReadTarget(target, entry, pixels);
        return pixels;
    }

    public void ReadPixels(GpuHandle target, int width, int height, Span<byte> into)
    {
        if (target.IsNone)
        {
            ReadPixels(target, width, height).CopyTo(into);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var entry = TargetEntry(target);
        if (into.Length < entry.Width * entry.Height * 4)
            throw new ArgumentException($"Reading render target {target.Id} needs {entry.Width * entry.Height * 4} bytes", nameof(into));
        ReadTarget(target, entry, into);
    }

    private TextureEntry TargetEntry(GpuHandle target) => _textures.TryGetValue(target.Id, out var entry)
        ? entry
        : throw new ArgumentException($"Reading render target {target.Id}, which does not exist", nameof(target));

    private static void ReadTarget(GpuHandle target, TextureEntry entry, Span<byte> into)
    {
        var read = (byte*)Rlgl.ReadTexturePixels(entry.Texture.Id, entry.Width, entry.Height, PixelFormat.UncompressedR8G8B8A8);
        if (read == null) throw new InvalidOperationException($"The pixels of render target {target.Id} could not be read");
        try { FlipRows(new ReadOnlySpan<byte>(read, entry.Width * entry.Height * 4), into, entry.Width, entry.Height); }
        finally { Raylib.MemFree(read); }
    }

    private byte[] ReadScreen(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        // The screen is read from the default framebuffer, whatever target is being drawn into.
        bool rebind = _inTextureMode;
        if (rebind)
        {
            Raylib.EndTextureMode();
            _inTextureMode = false;
        }
        var pixels = new byte[width * height * 4];
        // Raylib reads the bottom-left width x height pixels, top row first, with alpha set to opaque.
        byte* read = Rlgl.ReadScreenPixels(width, height);
        try
        {
            if (read == null) throw new InvalidOperationException("The screen's pixels could not be read");
            new ReadOnlySpan<byte>(read, pixels.Length).CopyTo(pixels);
        }
        finally
        {
            if (read != null) Raylib.MemFree(read);
            if (rebind && _targets.Count > 0) Bind(_targets[^1]);
        }
        return pixels;
    }

    /// <summary>Whether pixel readers copy through pixel buffers without waiting (else each read waits for the GPU).</summary>
    public static bool ReadsWithoutWaiting => PixelBufferReader.UsesPixelBuffers;

    public GpuHandle CreatePixelReader(int width, int height) => Add(_readers, new PixelBufferReader(width, height));

    public void DestroyPixelReader(GpuHandle reader)
    {
        if (!_readers.Remove(reader.Id, out var r)) return;
        r.Dispose();
    }

    public void BeginReadPixels(GpuHandle reader, GpuHandle target)
    {
        if (!_readers.TryGetValue(reader.Id, out var r)) throw new ArgumentException($"Pixel reader {reader.Id} does not exist", nameof(reader));
        if (!_textures.TryGetValue(target.Id, out var entry) || !entry.IsTarget)
            throw new ArgumentException($"Reading render target {target.Id}, which does not exist", nameof(target));
        Rlgl.DrawRenderBatchActive();
        r.Begin(entry.Target.Id, entry.Texture.Id, _inTextureMode ? _boundFramebuffer : 0);
    }

    public bool EndReadPixels(GpuHandle reader, Span<byte> rgba) =>
        _readers.TryGetValue(reader.Id, out var r) ? r.End(rgba)
            : throw new ArgumentException($"Pixel reader {reader.Id} does not exist", nameof(reader));

    // -------------------------------------------------------------------------------------------------- misc

    private GpuHandle Add<T>(Dictionary<int, T> table, T value)
    {
        int id = _nextId++;
        table.Add(id, value);
        return new GpuHandle(id);
    }

    private static RColor ToRaylib(EColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static byte[] NullTerminatedUtf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    /// <summary>Frees everything this device made; the window itself stays open.</summary>
    public void Dispose()
    {
        Rlgl.DrawRenderBatchActive();
        if (_inTextureMode)
        {
            Raylib.EndTextureMode();
            _inTextureMode = false;
        }
        foreach (var t in _textures.Values)
        {
            if (t.IsTarget) Raylib.UnloadRenderTexture(t.Target);
            else Raylib.UnloadTexture(t.Texture);
        }
        foreach (var s in _shaders.Values) Raylib.UnloadShader(s.Shader);
        foreach (var f in _fonts.Values) f.Dispose();
        foreach (var r in _readers.Values) r.Dispose();
        _readers.Clear();
        _textures.Clear();
        _shaders.Clear();
        _fonts.Clear();
        _targets.Clear();
        _clips.Clear();
    }
}
