using System.Runtime.InteropServices;

namespace SpectraCam.Desktop.Cameras.Jpeg;

/// <summary>
/// JPEG decoding by the system's TurboJPEG library (libturbojpeg.so.0 on Linux, turbojpeg.dll on Windows), loaded
/// at run time. It decodes straight into the frame buffer and allocates no managed memory per frame. A frame with
/// any decoding warning (corrupt data, a premature end) is refused rather than shown half grey.
/// </summary>
public sealed unsafe class TurboJpegDecoder : JpegDecoder
{
    /// <summary>
    /// These numbers go to the library as plain ints, so they must equal the constants in
    /// TurboJPEG's C header; the compiler cannot check them.
    /// </summary>
    private const int PIXEL_FORMAT_RGBA = 7;
    private const int FLAG_FAST_DCT = 2048;
    private const int FLAG_STOP_ON_WARNING = 8192;

    private static readonly object LoadGate = new();
    /// <summary>
    /// Both fields are guarded by LoadGate. Both null means loading was not tried yet; afterwards
    /// exactly one of them is set.
    /// </summary>
    private static Api? _api;
    private static string? _loadFailure;

    private readonly Api _lib;
    /// <summary>
    /// Zero once disposed; TryDecodeWhole and Dispose both test for that.
    /// </summary>
    private IntPtr _handle;

    private TurboJpegDecoder(Api lib, IntPtr handle)
    {
        _lib = lib;
        _handle = handle;
    }

    public override string Name => "TurboJPEG";

    /// <summary>A decoder over the system's library, or none with the reason when the library is missing or unusable.</summary>
    public static bool TryCreate(out TurboJpegDecoder? decoder, out string? failure)
    {
        decoder = null;
        var lib = Load(out failure);
        if (lib == null) return false;
        var handle = lib.InitDecompress();
        if (handle == IntPtr.Zero)
        {
            // Load left the reason null because the library itself loaded, so it has to be
            // supplied here.
            failure = "its decompressor could not be made";
            return false;
        }

        decoder = new TurboJpegDecoder(lib, handle);
        return true;
    }

    protected override bool TryDecodeWhole(ReadOnlySpan<byte> jpeg, FrameExchange frames, out string? error)
    {
        if (_handle == IntPtr.Zero) throw new ObjectDisposedException(nameof(TurboJpegDecoder));
        fixed (byte* source = jpeg)
        {
            // The C parameter is an unsigned long, 32 bits wide on Windows but 64 on 64-bit Linux;
            // CULong follows the platform.
            var size = new CULong((nuint)jpeg.Length);
            int width, height, subsampling, colorspace;
            if (_lib.DecompressHeader3(_handle, source, size, &width, &height, &subsampling, &colorspace) != 0)
            {
                error = "a frame's JPEG header is damaged (" + LastError() + ")";
                return false;
            }

            // Checked before BeginWrite, which allocates by this size. At the 8192x8192 limit a
            // frame takes 268,435,456 bytes, which still fits an int.
            if (!PlausibleSize(width, height))
            {
                error = $"a frame claims a size of {width}x{height}";
                return false;
            }

            var target = frames.BeginWrite(width, height);
            fixed (byte* destination = target)
            {
                // The pitch of width * 4 means rows without padding, 5120 bytes at 1280 pixels,
                // matching BeginWrite's layout. Stopping on a warning makes damaged data return
                // non-zero; leaving without Publish then keeps the half-filled buffer on the
                // writer's side, to be reused by the next BeginWrite.
                if (_lib.Decompress2(_handle, source, size, destination, width, width * 4, height, PIXEL_FORMAT_RGBA,
                        FLAG_FAST_DCT | FLAG_STOP_ON_WARNING) != 0)
                {
                    error = "a frame could not be decoded (" + LastError() + ")";
                    return false;
                }
            }
        }

        frames.Publish();
        error = null;
        return true;
    }

    public override void Dispose()
    {
        // Clearing the handle afterwards makes a second Dispose harmless instead of destroying it
        // twice.
        if (_handle != IntPtr.Zero) _lib.Destroy(_handle);
        _handle = IntPtr.Zero;
    }

    private string LastError()
    {
        // The text belongs to the library, so it is copied into a managed string and must be read
        // before another call on this handle replaces it.
        var text = _lib.GetErrorStr2(_handle);
        return text == IntPtr.Zero ? "no reason given" : Marshal.PtrToStringUTF8(text) ?? "no reason given";
    }

    private static Api? Load(out string? failure)
    {
        lock (LoadGate)
        {
            // A failure is remembered like a success, so later cameras get the same reason without
            // searching again.
            if (_api == null && _loadFailure == null)
            {
                _api = Api.TryLoad(out _loadFailure);
            }

            failure = _loadFailure;
            return _api;
        }
    }

    /// <summary>The library's entry points, looked up once.</summary>
    private sealed class Api
    {
        /// <summary>
        /// Each signature must match the C function exactly in order and width of arguments, since
        /// calls through these pointers are not checked.
        /// </summary>
        public delegate* unmanaged<IntPtr> InitDecompress;
        public delegate* unmanaged<IntPtr, byte*, CULong, int*, int*, int*, int*, int> DecompressHeader3;
        public delegate* unmanaged<IntPtr, byte*, CULong, byte*, int, int, int, int, int, int> Decompress2;
        public delegate* unmanaged<IntPtr, IntPtr> GetErrorStr2;
        public delegate* unmanaged<IntPtr, int> Destroy;

        public static Api? TryLoad(out string? failure)
        {
            var library = TurboJpegLibrary.Load(out failure);
            if (library == IntPtr.Zero) return null;

            try
            {
                var api = new Api
                {
                    InitDecompress = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(library, "tjInitDecompress"),
                    DecompressHeader3 = (delegate* unmanaged<IntPtr, byte*, CULong, int*, int*, int*, int*, int>)
                        NativeLibrary.GetExport(library, "tjDecompressHeader3"),
                    Decompress2 = (delegate* unmanaged<IntPtr, byte*, CULong, byte*, int, int, int, int, int, int>)
                        NativeLibrary.GetExport(library, "tjDecompress2"),
                    GetErrorStr2 = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(library, "tjGetErrorStr2"),
                    Destroy = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(library, "tjDestroy"),
                };
                failure = null;
                return api;
            }
            catch (EntryPointNotFoundException e)
            {
                failure = "the TurboJPEG library is too old (" + e.Message + ")";
                return null;
            }
        }
    }
}
