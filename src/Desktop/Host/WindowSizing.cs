namespace SpectraCam.Desktop.Host;

/// <summary>A width and a height in pixels.</summary>
public readonly record struct PixelSize(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>
/// The size a shown window opens at. A size given on the command line is taken as it is; otherwise the size the
/// window had when it was last closed, else the portrait default; either is shrunk, keeping its shape, until it
/// takes at most 90% of the height and width of the monitor's work area, so the whole window (and its bottom bar)
/// can be reached. The given size and the default are in logical pixels: on a screen with a scale factor (2 on a
/// HiDPI screen) the window has that many more pixels, so the interface, which scales with the window, is as large
/// to the eye as on any screen. The remembered size is the window's own, in pixels.
/// </summary>
public static class WindowSizing
{
    /// <summary>The share of the monitor a window may take, leaving room for panels and the title bar.</summary>
    public const double MonitorShare = 0.9;

    /// <param name="monitor">The work area of the monitor the window opens on; none when it is not known (the size is then kept).</param>
    /// <param name="remembered">The size of the last run's window.</param>
    /// <param name="given">The size of <c>--size</c>.</param>
    /// <param name="scale">The screen's scale factor (its content scale).</param>
    public static PixelSize Choose(PixelSize? monitor, PixelSize? remembered, PixelSize? given, float scale = 1)
    {
        if (given is { } exact) return Scaled(exact, scale);
        var wanted = remembered ?? Scaled(new PixelSize(HostOptions.DefaultWidth, HostOptions.DefaultHeight), scale);
        return monitor is { Width: > 0, Height: > 0 } m ? FitInto(wanted, m) : wanted;
    }

    private static PixelSize Scaled(PixelSize logical, float scale) =>
        scale == 1 ? logical : new PixelSize(
            Math.Clamp((int)MathF.Round(logical.Width * scale), HostOptions.MinSize, HostOptions.MaxSize),
            Math.Clamp((int)MathF.Round(logical.Height * scale), HostOptions.MinSize, HostOptions.MaxSize));

    private static PixelSize FitInto(PixelSize wanted, PixelSize monitor)
    {
        double scale = Math.Min(1.0, Math.Min(
            Math.Floor(monitor.Height * MonitorShare) / wanted.Height,
            Math.Floor(monitor.Width * MonitorShare) / wanted.Width));
        if (scale >= 1.0) return wanted;
        // Rounded down, so the window never ends a pixel beyond its share; never below the smallest window.
        return new PixelSize(
            Math.Max(HostOptions.MinSize, (int)Math.Floor(wanted.Width * scale)),
            Math.Max(HostOptions.MinSize, (int)Math.Floor(wanted.Height * scale)));
    }
}
