using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using SpectraCam.Engine;

namespace SpectraCam.Desktop.Rendering;

/// <summary>
/// Raylib's trace log, taken over: its warnings and errors go to the engine's log, except while a caller captures
/// them (the driver's shader compile log is read this way). Raylib's chatty information lines are left out.
/// Installed once per process; all Raylib calls come from the thread that opened the window.
/// </summary>
public static class RaylibLog
{
    private static readonly object Gate = new();
    private static List<string>? _capture;

    /// <summary>True once Raylib reported a fatal error (for example, no display to open a window on).</summary>
    public static string? LastFatal { get; private set; }

    /// <summary>
    /// Routes Raylib's log through this class. Called again (each graphics device does), it takes the log back from
    /// whatever else set Raylib's callback in between.
    /// </summary>
    public static unsafe void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>Starts collecting Raylib's lines instead of logging them, until <see cref="EndCapture"/>.</summary>
    public static void BeginCapture()
    {
        lock (Gate) _capture = new List<string>();
    }

    /// <summary>The lines Raylib wrote since <see cref="BeginCapture"/>; logging resumes.</summary>
    public static IReadOnlyList<string> EndCapture()
    {
        lock (Gate)
        {
            var lines = _capture ?? new List<string>();
            _capture = null;
            return lines;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string line = Logging.GetLogMessage((nint)format, (nint)args);
            lock (Gate)
            {
                if (level >= (int)TraceLogLevel.Fatal) LastFatal = line;
                if (_capture != null)
                {
                    _capture.Add(line);
                    return;
                }
            }
            if (level >= (int)TraceLogLevel.Error) Debug.LogError("raylib: " + line);
            else Debug.LogWarning("raylib: " + line);
        }
        catch
        {
            // An exception must never cross back into native code.
        }
    }
}
