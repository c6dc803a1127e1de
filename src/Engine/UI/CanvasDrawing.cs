using SpectraCam.Engine.Rendering;

namespace SpectraCam.Engine.UI;

/// <summary>How the render pipeline asks the interface to draw itself.</summary>
public static class CanvasDrawing
{
    /// <summary>Draws the canvases that <paramref name="camera"/> renders into the current target.</summary>
    public static void DrawForCamera(Camera camera, int targetWidth, int targetHeight) { }

    /// <summary>Draws the screen-overlay canvases, lowest sorting order first, over everything else.</summary>
    public static void DrawOverlays(int screenWidth, int screenHeight) { }
}
