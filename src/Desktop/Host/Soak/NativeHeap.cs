using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Rendering;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Host.Soak;

/// <summary>The C heap's free pages given back to the system, where the C library can (glibc on Linux).</summary>
internal static partial class NativeHeap
{
    private static bool _unavailable;

    public static void Trim()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): its heap is read as it is.
            _unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
