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
    /// Draws the screen-overlay canvases (and camera canvases without a live camera), lowest sorting order first,
    /// over everything else. Called by the render pipeline once per frame after the cameras.
    /// </summary>
    public static void DrawOverlays(int screenWidth, int screenHeight) =>
        UIWorld.CurrentOrNull?.Draw(null, screenWidth, screenHeight);
}
