using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Cameras;

/// <summary>
/// Hands complete frames (RGBA32, or a webcam's raw YUV layout) from one capture thread to the main thread through
/// three buffers.
/// </summary>
/// <remarks>
/// The writer owns one buffer, the reader owns another, and the third sits in the middle holding the newest
/// published frame. Publishing swaps the writer's buffer into the middle; taking swaps the middle into the
/// reader's hands. Both swaps are one atomic exchange, so neither side ever waits for the other, the reader never
/// sees a buffer that is being written, and a frame that the reader did not take in time is simply overwritten.
/// A buffer is reallocated only when it is written with another frame size than it had before.
/// One writer thread and one reader thread at a time.
/// </remarks>
public sealed class FrameExchange
{
    private const int FRESH = 4;
    private const int INDEX_MASK = 3;

    private sealed class Slot
    {
        public byte[] Pixels = [];
        public int Width;
        public int Height;
        public CameraFrameFormat Format;
    }

    private readonly Slot[] _slots = [new Slot(), new Slot(), new Slot()];

    // Index of the middle slot, with FRESH set when it holds a frame that the reader has not taken yet.
    private int _middle = 2;
    private int _writing;     // owned by the writer
    private int _reading = 1; // owned by the reader
    private bool _writeOpen;

    /// <summary>
    /// Capture thread: the buffer to fill with the next frame, Width*Height*4 bytes, top row first.
    /// Its old contents are undefined. Call <see cref="Publish"/> once it is complete.
    /// </summary>
    public Span<byte> BeginWrite(int width, int height) => BeginWrite(width, height, CameraFrameFormat.Rgba);

    /// <summary>
    /// Capture thread: the buffer for the next frame in <paramref name="format"/>'s layout
    /// (<see cref="CameraFrameFormats.ByteCount"/> bytes, rows top first); as <see cref="BeginWrite(int, int)"/>.
    /// </summary>
    public Span<byte> BeginWrite(int width, int height, CameraFrameFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var slot = _slots[_writing];
        int length = CameraFrameFormats.ByteCount(format, width, height);
        if (length == 0) throw new ArgumentException($"a {width}x{height} frame cannot be laid out as {format}", nameof(format));
        if (slot.Pixels.Length != length)
        {
            slot.Pixels = new byte[length];
        }

        slot.Width = width;
        slot.Height = height;
        slot.Format = format;
        _writeOpen = true;
        return slot.Pixels;
    }

    /// <summary>Capture thread: makes the frame filled since <see cref="BeginWrite"/> the newest one.</summary>
    public void Publish()
    {
        if (!_writeOpen)
        {
            throw new InvalidOperationException("Publish needs a frame begun with BeginWrite.");
        }

        _writeOpen = false;
        _writing = Interlocked.Exchange(ref _middle, _writing | FRESH) & INDEX_MASK;
    }

    /// <summary>
    /// Main thread: the newest frame published since the last successful call. It stays valid and unchanged until
    /// the next call.
    /// </summary>
    public bool TryTake(out ReadOnlySpan<byte> rgba, out int width, out int height)
    {
        if (!TryTake(out rgba, out width, out height, out var format)) return false;
        if (format == CameraFrameFormat.Rgba) return true;
        // A raw frame for a reader that takes only RGBA: converted here, into a buffer kept for it.
        int length = width * height * 4;
        if (_converted.Length != length) _converted = new byte[length];
        YuvConversion.ToRgba(format, rgba, width, height, _converted);
        rgba = _converted;
        return true;
    }

    private byte[] _converted = [];

    /// <summary>As <see cref="TryTake(out ReadOnlySpan{byte}, out int, out int)"/>, the frame in the layout it was written in.</summary>
    public bool TryTake(out ReadOnlySpan<byte> pixels, out int width, out int height, out CameraFrameFormat format)
    {
        if ((Volatile.Read(ref _middle) & FRESH) == 0)
        {
            pixels = default;
            width = 0;
            height = 0;
            format = CameraFrameFormat.Rgba;
            return false;
        }

        _reading = Interlocked.Exchange(ref _middle, _reading) & INDEX_MASK;
        var slot = _slots[_reading];
        pixels = slot.Pixels;
        width = slot.Width;
        height = slot.Height;
        format = slot.Format;
        return true;
    }

    /// <summary>Forgets a published frame that was not taken yet (so a stream that starts again shows no old frame).</summary>
    public void DiscardPending()
    {
        int current = Volatile.Read(ref _middle);
        while ((current & FRESH) != 0)
        {
            int seen = Interlocked.CompareExchange(ref _middle, current & INDEX_MASK, current);
            if (seen == current)
            {
                return;
            }

            current = seen;
        }
    }
}
