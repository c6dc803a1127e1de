using SpectraCam.Capture;
using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace SpectraCam.Scenes;

/// <summary>
/// The play screen's capture: the <see cref="FrameCapture"/> service that renders the view off-screen for photos,
/// recordings and previews.
/// </summary>
partial class PlayScreen
{
    partial void BuildCapture(GameObject uiCanvas, Canvas viewCanvas, RawImage picture)
    {
        var frames = new GameObject("FrameCapture").AddComponent<FrameCapture>();
        frames.viewCanvas = viewCanvas;
        frames.picture = picture;
    }
}
