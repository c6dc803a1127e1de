namespace SpectraCam.Desktop.Cameras.Jpeg;

/// <summary>
/// Decodes the JPEG frames of a webcam that sends MJPEG, on the camera's own thread, straight into the frame
/// exchange's buffer as RGBA rows, top row first. One instance per camera (a decoder is not shared between threads).
/// </summary>
public abstract class JpegDecoder : IDisposable
{
    /// <summary>The decoder's name for the log ("TurboJPEG", "managed").</summary>
    public abstract string Name { get; }

    /// <summary>
    /// Decodes one frame and publishes it. A frame that is not a whole JPEG picture (corrupt, cut short, not a
    /// JPEG at all) publishes nothing, so the previous frame stays, and says why.
    /// </summary>
    public bool TryDecode(ReadOnlySpan<byte> jpeg, FrameExchange frames, out string? error)
    {
        if (!IsWhole(jpeg))
        {
            error = jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8
                ? "a frame is not a JPEG picture"
                : "a frame is cut short";
            return false;
        }

        return TryDecodeWhole(jpeg, frames, out error);
    }

    /// <summary>Decodes a frame that starts and ends like a whole JPEG picture; publishes it only when it decoded cleanly.</summary>
    protected abstract bool TryDecodeWhole(ReadOnlySpan<byte> jpeg, FrameExchange frames, out string? error);

    public virtual void Dispose()
    {
    }

    /// <summary>
    /// Starts with the start-of-image marker and ends with the end-of-image marker (webcams may pad a frame with
    /// zero bytes after it). A frame cut short in transfer lacks the end, and a decoder would fill the rest in grey.
    /// </summary>
    public static bool IsWhole(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return false;
        int end = jpeg.Length;
        while (end > 2 && jpeg[end - 1] == 0) end--;
        return end >= 4 && jpeg[end - 2] == 0xFF && jpeg[end - 1] == 0xD9;
    }

    /// <summary>Frame sizes a camera can send; anything larger is taken for corrupt data.</summary>
    protected static bool PlausibleSize(int width, int height) => width is > 0 and <= 8192 && height is > 0 and <= 8192;

    /// <summary>
    /// The best decoder on this machine: TurboJPEG when its library loads, else the managed one, with the reason.
    /// </summary>
    public static JpegDecoder CreateBest(out string? whyNotNative)
    {
        if (TurboJpegDecoder.TryCreate(out var native, out whyNotNative)) return native!;
        return new ManagedJpegDecoder();
    }
}
