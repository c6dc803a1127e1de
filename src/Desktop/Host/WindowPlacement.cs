using Raylib_cs;

namespace SpectraCam.Desktop;

/// <summary>
/// Puts a shown window on its monitor: it opens hidden (its monitor is known only once it exists), takes the size
/// of <see cref="WindowSizing"/>, is centred on the monitor and then shown, so it never appears at a size that
/// runs off the screen.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The window flag the window opens with until <see cref="ShowOnMonitor"/>.</summary>
    public const ConfigFlags OpenHidden = ConfigFlags.HiddenWindow;

    public static void ShowOnMonitor(PixelSize? remembered, PixelSize? given)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var area = new PixelSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var size = WindowSizing.Choose(area.Width > 0 && area.Height > 0 ? area : null, remembered, given);
        Raylib.SetWindowSize(size.Width, size.Height);
        if (area.Width > 0 && area.Height > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (area.Width - size.Width) / 2),
                (int)origin.Y + Math.Max(0, (area.Height - size.Height) / 2));
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }
}
