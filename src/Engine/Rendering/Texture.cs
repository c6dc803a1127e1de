namespace SpectraCam.Engine.Rendering;

/// <summary>Something drawable with a size: a picture, a render target, a camera's picture.</summary>
public abstract class Texture : Object
{
    public int width { get; protected set; }
    public int height { get; protected set; }

    /// <summary>The device object to draw with; none until the texture exists on the device.</summary>
    public abstract GpuHandle Handle { get; }

    internal static IGraphicsDevice Device => Graphics.Device;
}

/// <summary>A picture held in memory and uploaded to the device when it changes.</summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;
    private GpuHandle _handle;
    private bool _dirty = true;

    /// <summary>Bilinear filtering when drawn scaled; pixel-exact otherwise.</summary>
    public bool smooth = true;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>RGBA rows, top row first.</summary>
    public Span<byte> Pixels => _pixels;

    /// <summary>Replaces the pixels (RGBA rows, top row first); the device copy is refreshed before the next draw.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} bytes, got {rgba.Length}");
        rgba.CopyTo(_pixels);
        _dirty = true;
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        _pixels = new byte[newWidth * newHeight * 4];
        if (!_handle.IsNone) { Device.DestroyTexture(_handle); _handle = GpuHandle.None; }
        _dirty = true;
    }

    /// <summary>Marks the pixels as changed after writing into <see cref="Pixels"/>.</summary>
    public void Apply() => _dirty = true;

    public override GpuHandle Handle
    {
        get
        {
            if (destroyed) return GpuHandle.None;
            if (_handle.IsNone) { _handle = Device.CreateTexture(width, height, _pixels, smooth); _dirty = false; }
            else if (_dirty) { Device.UpdateTexture(_handle, width, height, _pixels); _dirty = false; }
            return _handle;
        }
    }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        destroyed = true;
        if (!_handle.IsNone) Device.DestroyTexture(_handle);
        _handle = GpuHandle.None;
    }
}

/// <summary>A texture that can be drawn into.</summary>
public sealed class RenderTexture : Texture
{
    private GpuHandle _handle;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size");
        this.width = width;
        this.height = height;
    }

    public override GpuHandle Handle
    {
        get
        {
            if (destroyed) return GpuHandle.None;
            if (_handle.IsNone) _handle = Device.CreateRenderTarget(width, height);
            return _handle;
        }
    }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        destroyed = true;
        if (!_handle.IsNone) Device.DestroyRenderTarget(_handle);
        _handle = GpuHandle.None;
    }
}

/// <summary>A part of a texture to draw in the interface, with the borders that stay unscaled when it is sliced.</summary>
public sealed class Sprite : Object
{
    public Sprite(Texture texture, Rect rect, Vector4Border border = default)
    {
        this.texture = texture;
        this.rect = rect;
        this.border = border;
    }

    public Texture texture { get; }

    /// <summary>The sprite's pixels in the texture (origin bottom left).</summary>
    public Rect rect { get; }

    /// <summary>Left, bottom, right and top borders in pixels for sliced drawing.</summary>
    public Vector4Border border { get; }

    public static Sprite Create(Texture texture, Vector4Border border = default) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), border) { name = texture.name };

    internal override void DestroyNow() => destroyed = true;
}

/// <summary>Left, bottom, right, top in pixels.</summary>
public readonly record struct Vector4Border(float left, float bottom, float right, float top)
{
    public bool IsZero => left == 0 && bottom == 0 && right == 0 && top == 0;
}

/// <summary>A TrueType font, loaded at one pixel size with the code points that the texts use.</summary>
public sealed class Font : Object
{
    private GpuHandle _handle;
    private readonly string _path;
    private readonly int[] _codepoints;

    public Font(string path, int pixelSize, IEnumerable<int> codepoints)
    {
        _path = path;
        this.pixelSize = pixelSize;
        _codepoints = codepoints.Distinct().Order().ToArray();
        name = Path.GetFileNameWithoutExtension(path);
    }

    public int pixelSize { get; }

    public GpuHandle Handle
    {
        get
        {
            if (destroyed) return GpuHandle.None;
            if (_handle.IsNone) _handle = Graphics.Device.LoadFont(_path, pixelSize, _codepoints);
            return _handle;
        }
    }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        destroyed = true;
        if (!_handle.IsNone) Graphics.Device.DestroyFont(_handle);
    }
}
