using SpectraCam.Engine.Rendering;

namespace SpectraCam.Engine.UI;

/// <summary>How the render pipeline asks the interface to draw itself, through <see cref="Graphics.Device"/>.</summary>
public static class CanvasDrawing
{
    /// <summary>
    /// Draws the canvases that <paramref name="camera"/> renders into the current target, lowest sorting order
    /// first. Called by the render pipeline for each enabled camera, before its image effects.
    /// </summary>
    public static void DrawForCamera(Camera camera, int targetWidth, int targetHeight) =>
        UIWorld.CurrentOrNull?.Draw(camera, targetWidth, targetHeight);

    /// <summary>
    /// Whether all that the canvases of <paramref name="camera"/> would draw at this target size is one textured
    /// quad (a raw image without effects); then its texture, corners (target pixels) and final colour. Nothing is drawn.
    /// </summary>
    internal static bool FindSinglePicture(Camera camera, int targetWidth, int targetHeight,
        out GpuHandle texture, out QuadVertices quad, out Color color)
    {
        if (UIWorld.CurrentOrNull is { } world) return world.FindSinglePicture(camera, targetWidth, targetHeight, out texture, out quad, out color);
        texture = GpuHandle.None;
        quad = default;
        color = default;
        return false;
    }

    /// <summary>
    /// Draws the screen-overlay canvases (and camera canvases without a live camera), lowest sorting order first,
    /// over everything else. Called by the render pipeline once per frame after the cameras.
    /// </summary>
    public static void DrawOverlays(int screenWidth, int screenHeight) =>
        UIWorld.CurrentOrNull?.Draw(null, screenWidth, screenHeight);

    /// <summary>
    /// Draws <paramref name="element"/> and its children over what <paramref name="target"/> holds (no clear), laid
    /// out as its canvas would be over a screen of the target's size: a part of the interface added to an
    /// off-screen picture. Main thread, during a frame.
    /// </summary>
    public static void DrawInto(RectTransform element, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(element);
        ArgumentNullException.ThrowIfNull(target);
        if (UIWorld.CurrentOrNull is not { } world) return;
        var device = Graphics.Device;
        target.BeginDrawing(device);
        try { world.DrawElement(element, target.width, target.height); }
        finally { device.EndTarget(); }
    }
}
