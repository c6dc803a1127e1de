using Raylib_cs;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// Puts a shown window on its monitor: it opens hidden (its monitor is known only once it exists), takes the size
/// of <see cref="WindowSizing"/> for the monitor's work area (the monitor less the desktop's panels), is centred in
/// it and then shown, so it never appears at a size that runs off the screen.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The window flag the window opens with until <see cref="ShowOnMonitor"/>.</summary>
    public const ConfigFlags OpenHidden = ConfigFlags.HiddenWindow;

    public static void ShowOnMonitor(PixelSize? remembered, PixelSize? given)
    {
        var area = UsableArea();
        var size = WindowSizing.Choose(area is { } a ? new PixelSize(a.Width, a.Height) : null, remembered, given, ContentScale());
        Raylib.SetWindowSize(size.Width, size.Height);
        if (area is { } at)
            Raylib.SetWindowPosition(at.X + Math.Max(0, (at.Width - size.Width) / 2), at.Y + Math.Max(0, (at.Height - size.Height) / 2));
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>
    /// The screen's scale factor: the window library's content scale, which on X is the Xft.dpi resource over 96
    /// (1 where it is not set). A value beyond what any screen uses is taken as 1.
    /// </summary>
    public static float ContentScale()
    {
        var scale = Raylib.GetWindowScaleDPI();
        float s = Math.Max(scale.X, scale.Y);
        return s is >= 0.5f and <= 4f ? s : 1f;
    }

    /// <summary>The window's monitor less the desktop's panels (where the window manager says where they are).</summary>
    private static (int X, int Y, int Width, int Height)? UsableArea()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int width = Raylib.GetMonitorWidth(monitor), height = Raylib.GetMonitorHeight(monitor);
        if (width <= 0 || height <= 0) return null;
        var origin = Raylib.GetMonitorPosition(monitor);
        var (x, y) = ((int)origin.X, (int)origin.Y);
        if (DesktopWorkArea.Current() is not { } work) return (x, y, width, height);
        // The work area spans every monitor; the window's share of it is where it meets this one.
        int left = Math.Max(x, work.X), top = Math.Max(y, work.Y);
        int right = Math.Min(x + width, work.X + work.Width), bottom = Math.Min(y + height, work.Y + work.Height);
        return right > left && bottom > top ? (left, top, right - left, bottom - top) : (x, y, width, height);
    }
}
