namespace SpectraCam.Engine.Rendering;

/// <summary>Something drawable with a size: a picture, a render target, a camera's picture.</summary>
public abstract class Texture : Object
{
    public int width { get; protected set; }
    public int height { get; protected set; }

    /// <summary>The device object to draw with; none until the texture exists on the device.</summary>
    public abstract GpuHandle Handle { get; }

    /// <summary>
    /// The handle a draw would use, for a walk that only looks at what would be drawn: the same handle, without
    /// bringing the content up to date where that costs a pass (a camera's picture that arrived as YUV planes).
    /// </summary>
    internal virtual GpuHandle ProbeHandle => Handle;

    internal static IGraphicsDevice Device => Graphics.Device;

    private int _contentVersion;

    /// <summary>
    /// Grows whenever what the texture shows changes (new pixels, a draw into it): the interface's fingerprint does
    /// not see a texture's content, so the pipeline's cached picture of the interface compares this instead.
    /// </summary>
    internal virtual int contentVersion => _contentVersion;

    internal virtual void ContentChanged() => _contentVersion++;
}

/// <summary>
/// The pixel layout of a texture. Pictures are 8-bit RGBA; the one- and two-channel layouts are for the raw planes
/// of a camera's frame on the device (see <see cref="IGraphicsDevice.CreatePlaneTexture"/>).
/// </summary>
public enum TextureFormat
{
    RGBA32,

    /// <summary>One 8-bit channel, read as grey: red, green and blue are the channel, alpha is one.</summary>
    R8,

    /// <summary>Two 8-bit channels, read as grey and alpha: red, green and blue are the first, alpha the second.</summary>
    RG16,
}

/// <summary>
/// A picture held in memory and uploaded to the device when it changes; or, made with <see cref="OnDeviceOnly"/>,
/// a picture that never changes and lives on the device only.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[]? _pixels;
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

    private Texture2D(int width, int height, GpuHandle handle)
    {
        this.width = width;
        this.height = height;
        _handle = handle;
        _dirty = false;
    }

    /// <summary>
    /// A texture made on the device from these pixels (RGBA rows, top row first) and not held in memory, so that a
    /// large picture that never changes (a background) is not kept twice. It is not readable: reading or writing its
    /// pixels is a mistake and throws, until <see cref="Reinitialize"/> gives it a memory copy again.
    /// </summary>
    public static Texture2D OnDeviceOnly(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        return new Texture2D(width, height, Device.CreateTexture(width, height, rgba, smooth)) { smooth = smooth };
    }

    /// <summary>A texture of 8-bit red, green, blue and alpha; every texture here is of that format and drawn
    /// without mipmaps, so the last two arguments only say what the caller expects.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : this(width, height) { }

    /// <summary>The pixels are held in memory and can be read and changed; false once they live on the device only.</summary>
    public bool isReadable => _pixels != null;

    /// <summary>RGBA rows, top row first.</summary>
    public Span<byte> Pixels => ReadablePixels();

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> (a rectangle of <see cref="RenderTexture.active"/>, or of the
    /// screen when none is active; origin bottom left) into this texture with its bottom-left corner at
    /// (<paramref name="destX"/>, <paramref name="destY"/>). What falls outside either is left out. Call
    /// <see cref="Apply"/> afterwards, as after any change of the pixels.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var from = RenderTexture.active;
        bool fromScreen = !from.IsAlive();
        int fromWidth = fromScreen ? Screen.width : from!.width, fromHeight = fromScreen ? Screen.height : from!.height;
        var pixels = ReadablePixels();
        if (fromScreen) RenderPipeline.Current.EnsureScreenDrawn();
        var read = Device.ReadPixels(fromScreen ? GpuHandle.None : from!.Handle, fromWidth, fromHeight);

        int x0 = (int)source.x, y0 = (int)source.y, w = (int)source.width, h = (int)source.height;
        // The columns that lie inside both pictures.
        int firstCol = Math.Max(0, Math.Max(-x0, -destX));
        int endCol = Math.Min(w, Math.Min(fromWidth - x0, width - destX));
        if (endCol > firstCol)
        {
            for (int row = 0; row < h; row++)
            {
                int fromY = y0 + row, toY = destY + row; // rows counted from the bottom
                if (fromY < 0 || fromY >= fromHeight || toY < 0 || toY >= height) continue;
                int fromStart = ((fromHeight - 1 - fromY) * fromWidth + x0 + firstCol) * 4;
                int toStart = ((height - 1 - toY) * width + destX + firstCol) * 4;
                read.AsSpan(fromStart, (endCol - firstCol) * 4).CopyTo(pixels.AsSpan(toStart));
            }
        }
        MarkChanged();
    }

    /// <summary>Replaces the pixels (RGBA rows, top row first); the device copy is refreshed before the next draw.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        var pixels = ReadablePixels();
        if (rgba.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} bytes, got {rgba.Length}");
        rgba.CopyTo(pixels);
        MarkChanged();
    }

    /// <summary>Changes the size; the pixels are cleared, and held in memory again.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth == width && newHeight == height && _pixels != null) return;
        width = newWidth;
        height = newHeight;
        _pixels = new byte[newWidth * newHeight * 4];
        if (!_handle.IsNone) { Device.DestroyTexture(_handle); _handle = GpuHandle.None; }
        MarkChanged();
    }

    /// <summary>Marks the pixels as changed after writing into <see cref="Pixels"/>.</summary>
    public void Apply() => MarkChanged();

    /// <summary>The device copy is refreshed before the next draw; the content counts as changed at once, before that upload.</summary>
    private void MarkChanged()
    {
        _dirty = true;
        ContentChanged();
    }

    public override GpuHandle Handle
    {
        get
        {
            if (destroyed) return GpuHandle.None;
            if (_pixels == null) return _handle;
            if (_handle.IsNone) { _handle = Device.CreateTexture(width, height, _pixels, smooth); _dirty = false; }
            else if (_dirty)
            {
                Device.UpdateTexture(_handle, width, height, _pixels);
                _dirty = false;
                Redraw.Request(); // a picture that shows it changed
            }
            return _handle;
        }
    }

    private byte[] ReadablePixels() =>
        _pixels ?? throw new InvalidOperationException($"The texture '{name}' is not readable: its pixels live on the device only");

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

    /// <summary>Made by <see cref="GetTemporary"/>; handed out (not waiting in the pool); released in that frame.</summary>
    internal bool isTemporary, temporaryInUse;
    internal int releasedFrame;

    /// <summary>The render texture a region is a part of; none for a whole one.</summary>
    private readonly RenderTexture? _whole;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size");
        this.width = width;
        this.height = height;
    }

    private RenderTexture(RenderTexture whole, int x, int y, int width, int height) : this(width, height)
    {
        _whole = whole;
        regionX = x;
        regionY = y;
        name = whole.name;
    }

    /// <summary>
    /// A rectangle of this texture (x, y: its bottom-left pixel) that is drawn into as a render texture of its own:
    /// a camera or a blit into it draws at the rectangle's size and leaves the rest alone. Pictures that are drawn
    /// into the regions of one texture (an atlas) cost one switch of render target between them, not one each. It
    /// shares this texture's pixels: destroying it leaves them; once this texture is destroyed it cannot be drawn into.
    /// </summary>
    public RenderTexture Region(int x, int y, int width, int height)
    {
        if (_whole != null) throw new InvalidOperationException("a region has no regions of its own");
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > this.width || y + height > this.height)
            throw new ArgumentOutOfRangeException(nameof(x), $"the region {x},{y} {width}x{height} is not inside {this.width}x{this.height}");
        return new RenderTexture(this, x, y, width, height);
    }

    /// <summary>A region shares the pixels of its whole texture, so it shares their count of changes too.</summary>
    internal override int contentVersion => _whole?.contentVersion ?? base.contentVersion;

    internal override void ContentChanged()
    {
        if (_whole != null) _whole.ContentChanged();
        else base.ContentChanged();
    }

    /// <summary>The texture this region is a part of, or none for a whole texture.</summary>
    public RenderTexture? whole => _whole;

    /// <summary>Where a region starts in its whole texture (bottom-left pixel); 0 for a whole texture.</summary>
    public int regionX { get; }
    public int regionY { get; }

    /// <summary>Starts drawing into this texture (a region: into its rectangle) at its size.</summary>
    internal void BeginDrawing(IGraphicsDevice device)
    {
        ContentChanged();
        if (_whole == null) device.BeginTarget(Handle, width, height);
        else if (!_whole.IsAlive()) throw new InvalidOperationException($"{name}: the texture this region is a part of has been destroyed");
        else device.BeginTargetRegion(Handle, regionX, regionY, width, height);
    }

    /// <summary>
    /// A render texture of the size from the pool, made only when the pool has none free. Its content is whatever
    /// was drawn into it last; give it back with <see cref="ReleaseTemporary"/> when done, in the same frame.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height) => RenderPipeline.Current.Temporaries.Get(width, height);

    /// <summary>Returns a texture of <see cref="GetTemporary"/> to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture != null) RenderPipeline.Current.Temporaries.Release(texture);
    }

    /// <summary>The render texture that <see cref="Texture2D.ReadPixels"/> reads from; none: the screen.</summary>
    public static RenderTexture? active
    {
        get => RenderPipeline.Current.Active;
        set => RenderPipeline.Current.Active = value;
    }

    /// <summary>
    /// Reads what was drawn into this texture into <paramref name="rgba"/> (width x height x 4 bytes), as RGBA rows,
    /// top row first.
    /// </summary>
    public void ReadPixels(Span<byte> rgba)
    {
        if (destroyed) throw new InvalidOperationException($"{name} has been destroyed");
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"{name} needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        if (_whole == null)
        {
            Device.ReadPixels(Handle, width, height, rgba);
            return;
        }
        // A region's rows out of its whole texture's (top row first, where the region's origin is its bottom).
        var all = Device.ReadPixels(Handle, _whole.width, _whole.height);
        int top = _whole.height - (regionY + height), rowBytes = width * 4;
        for (int row = 0; row < height; row++)
            all.AsSpan(((top + row) * _whole.width + regionX) * 4, rowBytes).CopyTo(rgba.Slice(row * rowBytes, rowBytes));
    }

    public override GpuHandle Handle
    {
        get
        {
            if (destroyed) return GpuHandle.None;
            if (_whole != null) return _whole.Handle;
            if (_handle.IsNone) _handle = Device.CreateRenderTarget(width, height);
            return _handle;
        }
    }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        destroyed = true;
        if (_whole == null && !_handle.IsNone) Device.DestroyRenderTarget(_handle);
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
