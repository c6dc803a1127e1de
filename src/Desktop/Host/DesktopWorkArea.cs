using System.Runtime.InteropServices;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// The part of the desktop that windows may use, without the panels and docks, as the X window manager publishes it
/// (the root window's _NET_WORKAREA for the current desktop). None where there is no such manager (a bare X server,
/// Wayland, other systems): the caller then takes the whole monitor.
/// </summary>
public static unsafe class DesktopWorkArea
{
    /// <summary>The work area in desktop pixels: left, top, width, height.</summary>
    public static (int X, int Y, int Width, int Height)? Current()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            try
            {
                var root = XDefaultRootWindow(display);
                var desktop = ReadCardinals(display, root, "_NET_CURRENT_DESKTOP", 1) is [var d] ? (int)d : 0;
                var area = ReadCardinals(display, root, "_NET_WORKAREA", 4 * (desktop + 1));
                if (area == null || area.Length < 4 * (desktop + 1)) return null;
                int at = 4 * desktop;
                var (x, y, w, h) = ((int)area[at], (int)area[at + 1], (int)area[at + 2], (int)area[at + 3]);
                return w > 0 && h > 0 ? (x, y, w, h) : null;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Up to <paramref name="count"/> 32-bit values of a root-window property (X hands them over as longs).</summary>
    private static long[]? ReadCardinals(IntPtr display, IntPtr window, string name, int count)
    {
        var atom = XInternAtom(display, name, 1);
        if (atom == IntPtr.Zero) return null;
        const IntPtr AnyPropertyType = 0;
        int status = XGetWindowProperty(display, window, atom, 0, count, 0, AnyPropertyType,
            out _, out int format, out var items, out _, out var data);
        if (status != 0 || data == IntPtr.Zero) return null;
        try
        {
            if (format != 32) return null;
            var values = new long[(int)Math.Min((ulong)count, items)];
            for (int i = 0; i < values.Length; i++) values[i] = ((nint*)data)[i];
            return values;
        }
        finally
        {
            XFree(data);
        }
    }

    private const string X11 = "libX11.so.6";

    [DllImport(X11, CharSet = CharSet.Ansi)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11, CharSet = CharSet.Ansi)] private static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XFree(IntPtr data);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length,
        int delete, IntPtr requestedType, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter,
        out IntPtr data);
}
