using System.Runtime.InteropServices;
using FlashCap;

namespace SpectraCam.Desktop.Cameras.Webcams;

/// <summary>
/// Emulated webcams for tests and for trying the webcam path without a camera (tools/emulated-webcam.sh): when
/// <see cref="VARIABLE"/> names the emulation library, FlashCap's calls into the C library (open, ioctl, mmap,
/// poll, close ...), and those of <see cref="BusyDeviceProbe"/>, go to that library instead, which answers those on its emulated devices and forwards the rest.
/// Only these calls are redirected; the rest of the program, and the program without the variable, use the
/// system's C library as always. The variable is set only by the harness; the switch says so in the log.
/// </summary>
public static class WebcamEmulation
{
    public const string VARIABLE = "SPECTRACAM_WEBCAM_EMULATION";

    private static readonly object _gate = new();
    private static bool _installed;

    /// <summary>Installs the redirection once, before FlashCap's first call, when the variable is set.</summary>
    public static void InstallIfAsked(Action<string> log)
    {
        string? library = Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrEmpty(library)) return;
        lock (_gate)
        {
            if (_installed) return;
            _installed = true;
            if (!OperatingSystem.IsLinux())
            {
                log($"Cameras: {VARIABLE} is set, but webcams are emulated on Linux only; it is ignored.");
                return;
            }

            IntPtr handle;
            try
            {
                handle = NativeLibrary.Load(library);
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or ArgumentException)
            {
                log($"Cameras: the webcam emulation {library} could not be loaded ({e.Message}); the real webcams are used.");
                return;
            }

            // FlashCap's platform calls live in its core assembly; each asks for "libc". The look for busy devices
            // that FlashCap leaves out asks for its own name, which nothing else in this program uses.
            NativeLibrary.SetDllImportResolver(typeof(CaptureDevices).Assembly,
                (name, _, _) => name == "libc" ? handle : IntPtr.Zero);
            NativeLibrary.SetDllImportResolver(typeof(WebcamEmulation).Assembly,
                (name, _, _) => name == BusyDeviceProbe.LIBRARY ? handle : IntPtr.Zero);
            log($"Cameras: webcams are emulated by {library} (set by {VARIABLE}).");
        }
    }
}
