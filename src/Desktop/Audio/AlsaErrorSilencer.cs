using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SpectraCam.Desktop.Audio;

/// <summary>
/// On Linux without a sound card, the ALSA library prints a screenful of configuration errors to standard error
/// while the audio device looks for an output. The device reports the outcome in one line of its own, so those
/// messages are dropped: the library's error handler is replaced by one that does nothing. Where the library is
/// missing, nothing happens.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static bool _installed;

    internal static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Ignore);
    }

    // The library's handler is variadic; the fixed arguments are all it needs to accept, as the caller cleans up.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
