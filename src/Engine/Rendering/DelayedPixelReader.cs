namespace SpectraCam.Engine.Rendering;

/// <summary>
/// Reads render textures' pixels one read late, so that reading never waits for the GPU: each <see cref="Read"/>
/// starts the copy of this picture and hands back the previous one's, which the GPU finished meanwhile. A recording
/// uses it every frame; a single picture (a photo) reads at once with <see cref="Texture2D.ReadPixels"/> instead.
/// Main thread.
/// </summary>
public sealed class DelayedPixelReader : IDisposable
{
    private GpuHandle _reader;
    private readonly IGraphicsDevice _device;
    private bool _waiting;

    public readonly int width, height;

    /// <summary>Reads textures of exactly this size.</summary>
    public DelayedPixelReader(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A pixel reader needs a positive size, not {width}x{height}");
        this.width = width;
        this.height = height;
        _device = Graphics.Device;
        _reader = _device.CreatePixelReader(width, height);
    }

    /// <summary>The bytes of one picture: RGBA rows.</summary>
    public int ByteCount => width * height * 4;

    /// <summary>
    /// Starts copying <paramref name="source"/> and puts the pixels of the copy started by the call before into
    /// <paramref name="previous"/> (RGBA rows, top row first); false, with nothing written, on the first call.
    /// </summary>
    public bool Read(RenderTexture source, Span<byte> previous)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_reader.IsNone) throw new ObjectDisposedException(nameof(DelayedPixelReader));
        if (source.width != width || source.height != height)
            throw new ArgumentException($"This reader reads {width}x{height} pictures, not {source.width}x{source.height}", nameof(source));
        CheckSize(previous);
        _device.BeginReadPixels(_reader, source.Handle);
        if (!_waiting)
        {
            _waiting = true;
            return false;
        }
        return _device.EndReadPixels(_reader, previous);
    }

    /// <summary>Takes the copy of the last <see cref="Read"/>, waiting for it (at the end); false when none waits.</summary>
    public bool TakeLast(Span<byte> rgba)
    {
        if (_reader.IsNone || !_waiting) return false;
        CheckSize(rgba);
        _waiting = false;
        return _device.EndReadPixels(_reader, rgba);
    }

    private void CheckSize(Span<byte> rgba)
    {
        if (rgba.Length < ByteCount) throw new ArgumentException($"A {width}x{height} picture needs {ByteCount} bytes, got {rgba.Length}", nameof(rgba));
    }

    public void Dispose()
    {
        if (_reader.IsNone) return;
        _device.DestroyPixelReader(_reader);
        _reader = GpuHandle.None;
    }
}
