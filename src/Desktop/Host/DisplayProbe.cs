namespace SpectraCam.Desktop.Host;

/// <summary>
/// Says plainly why no window can open, before the window library finds out the hard way: it crashes the process
/// on an X display it cannot reach (a stale remote session's DISPLAY, a stopped X server) and on a display that
/// cannot give it an OpenGL 3.3 context (an old driver).
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>
    /// Why no window can open here, or none. An X display is asked only when no Wayland display is named; where
    /// the X or GL library is missing, the window library is left to report its own failure.
    /// </summary>
    /// <param name="environment">Reads an environment variable.</param>
    public static string? WhyNoWindow(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = environment("DISPLAY"), wayland = environment("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland)) return null;
        if (string.IsNullOrEmpty(x))
            return "no display (neither DISPLAY nor WAYLAND_DISPLAY is set); without one, run it under xvfb-run";
        return GlxProbe.CanMakeCoreContext(x) switch
        {
            GlxAnswer.NoDisplay =>
                $"the X display '{x}' (DISPLAY) cannot be reached: is the X server running, or is DISPLAY left over from another session?",
            GlxAnswer.NoOpenGl33 =>
                $"the display '{x}' offers no OpenGL 3.3 (core profile), which the vision modes' shaders need; "
                + "update the graphics driver, or install Mesa (libgl1-mesa-dri) for software drawing",
            _ => null,
        };
    }

    private enum GlxAnswer { Usable, NoDisplay, NoOpenGl33, Unknown }
}
