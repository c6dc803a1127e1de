using System.Runtime.InteropServices;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Cameras.Jpeg;

/// <summary>
/// Photos as JPEG through the system's TurboJPEG library (the one the webcam decoder loads): a 1280x720 picture in
/// a few milliseconds, against about a hundred for the managed encoder. Chroma is halved both ways (4:2:0), as
/// every camera does. One compressor, used by one call at a time.
/// </summary>
public sealed unsafe class TurboJpegEncoder : IJpegEncoder
{
    private const int PIXEL_FORMAT_RGBA = 7;
    private const int SUBSAMPLING_420 = 2;

    private readonly object _gate = new();
    private readonly delegate* unmanaged<IntPtr, byte*, int, int, int, int, byte**, CULong*, int, int, int, int> _compress2;
    private readonly delegate* unmanaged<byte*, void> _free;
    private readonly delegate* unmanaged<IntPtr, IntPtr> _errorText;
    private readonly IntPtr _handle;

    private TurboJpegEncoder(IntPtr library)
    {
        var init = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(library, "tjInitCompress");
        _compress2 = (delegate* unmanaged<IntPtr, byte*, int, int, int, int, byte**, CULong*, int, int, int, int>)
            NativeLibrary.GetExport(library, "tjCompress2");
        _free = (delegate* unmanaged<byte*, void>)NativeLibrary.GetExport(library, "tjFree");
        _errorText = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(library, "tjGetErrorStr2");
        _handle = init();
        if (_handle == IntPtr.Zero) throw new InvalidOperationException("its compressor could not be made");
    }

    public string Name => "TurboJPEG";

    /// <summary>The system library's encoder; where it is missing or unusable, the managed one, with a log line.</summary>
    public static IJpegEncoder CreateOrManaged(Action<string> warn)
    {
        var library = TurboJpegLibrary.Load(out var failure);
        if (library != IntPtr.Zero)
        {
            try { return new TurboJpegEncoder(library); }
            catch (Exception e) when (e is EntryPointNotFoundException or InvalidOperationException) { failure = e.Message; }
        }
        warn($"[Photo] JPEG photos are encoded by the slower managed encoder: {failure}");
        return new ManagedJpegEncoder();
    }

    public byte[] Encode(byte[] rgba, int width, int height, int quality)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} pixels need {Math.Max(0, width * height * 4)} bytes, got {rgba.Length}", nameof(rgba));
        lock (_gate)
        {
            byte* jpeg = null;
            CULong size = default;
            try
            {
                fixed (byte* source = rgba)
                {
                    if (_compress2(_handle, source, width, width * 4, height, PIXEL_FORMAT_RGBA, &jpeg, &size,
                            SUBSAMPLING_420, Math.Clamp(quality, 1, 100), 0) != 0)
                    {
                        var text = _errorText(_handle);
                        throw new InvalidOperationException("the JPEG encoder failed: "
                            + (text == IntPtr.Zero ? "no reason given" : Marshal.PtrToStringUTF8(text)));
                    }
                }
                return new ReadOnlySpan<byte>(jpeg, checked((int)size.Value)).ToArray();
            }
            finally
            {
                if (jpeg != null) _free(jpeg);
            }
        }
    }
}
