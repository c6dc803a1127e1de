using System.Runtime.InteropServices;

namespace SpectraCam.Desktop.Cameras.Jpeg;

/// <summary>The system's TurboJPEG library, loaded once for the decoder and the encoder alike.</summary>
internal static class TurboJpegLibrary
{
    private static readonly string[] Names = ["libturbojpeg.so.0", "libturbojpeg.so", "turbojpeg", "libturbojpeg.0.dylib"];
    private static readonly Lazy<IntPtr> Handle = new(() =>
    {
        foreach (var name in Names)
            if (NativeLibrary.TryLoad(name, out var library)) return library;
        return IntPtr.Zero;
    });

    /// <summary>The library's handle, or zero with the reason when it is not installed.</summary>
    public static IntPtr Load(out string? failure)
    {
        var handle = Handle.Value;
        failure = handle == IntPtr.Zero ? "libturbojpeg.so.0 was not found" : null;
        return handle;
    }
}
