namespace SpectraCam.Desktop.Host;

/// <summary>
/// Says plainly why no window can open, before the window library finds out the hard way: it crashes the process
/// on an X display it cannot reach (a stale remote session's DISPLAY, a stopped X server) and on a display that
/// cannot give it an OpenGL 3.3 context (an old driver).
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>How long the X server may take to answer the probe before it counts as not answering.</summary>
    public static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Why no window can open here, or none. The window library shipped with the app draws through X only (its
    /// Wayland support is not built in), so the X display is asked whatever Wayland display is named: under a
    /// Wayland desktop that is XWayland's. A server that takes the connection and never answers counts as not
    /// there after <see cref="AnswerWithin"/>. Where the X or GL library is missing, the window library is left to
    /// report its own failure.
    /// </summary>
    /// <param name="environment">Reads an environment variable.</param>
    public static string? WhyNoWindow(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = environment("DISPLAY"), wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland)
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set); without one, run it under xvfb-run"
                : $"no X display (DISPLAY is not set): the app draws through X, and the Wayland display '{wayland}' "
                  + "needs XWayland for it (most Wayland desktops start it and set DISPLAY)";
        // The probe runs on a thread of its own, so that a server that never answers cannot hold up the start.
        var probe = Task.Factory.StartNew(() => GlxProbe.CanMakeCoreContext(x), TaskCreationOptions.LongRunning);
        if (!probe.Wait(AnswerWithin))
            return $"the X display '{x}' (DISPLAY) took the connection but did not answer within {AnswerWithin.TotalSeconds:0} s";
        return probe.Result switch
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
