using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Rendering;

/// <summary>
/// The interface (the overlay canvases) kept drawn in a render texture of the screen's size, for frames whose
/// interface did not change: the screen camera's one pass then lays it over the picture in the same draw (see
/// <see cref="OnePassShader.WithLayer"/>) instead of the interface being drawn again over the finished picture.
/// <para>
/// The layer is drawn from transparent black with the device's usual blending (colour by alpha, alpha adding
/// coverage), so it holds the interface premultiplied, and picture * (1 - alpha) + layer equals drawing the interface
/// over the picture. It is used only once the interface stayed the same from one drawn frame to the next, so an
/// interface that changes every frame (a toast sliding in, a tween) is drawn as usual and never pays twice; and it
/// is drawn again whenever its key (<see cref="UIWorld.InterfaceKey"/>: what the overlays draw and the content of
/// the textures they show) differs from the one it was drawn with, so it is never shown out of date.
/// </para>
/// </summary>
internal sealed class InterfaceLayer
{
    private RenderTexture? _texture;

    /// <summary>The key the texture was drawn with; none until it is drawn.</summary>
    private int? _textureKey;

    /// <summary>The key of the last frame asked about, and which drawn frame that was (a drawn frame that did not ask
    /// breaks the run of steady frames).</summary>
    private int _lastKey;
    private int _lastFrame = -1;

    /// <summary>How many times the layer was drawn; how many frames it was handed out for (tests, the benchmark).</summary>
    internal int Redrawn { get; private set; }
    internal int Used { get; private set; }

    /// <summary>
    /// The layer for this frame, drawn again first if the interface changed since it was drawn; none when the
    /// interface draws nothing, changed since the last drawn frame, or is not there at all. Main thread, in the
    /// render phase, after every camera that draws before the screen camera: what they draw (a preview the
    /// interface shows) is in the key.
    /// </summary>
    internal RenderTexture? ForFrame(int drawnFrame, int width, int height)
    {
        if (UIWorld.CurrentOrNull is not { } world) return null;
        int key = world.InterfaceKey(width, height, out int drawn);
        bool steady = key == _lastKey && drawnFrame == _lastFrame + 1;
        _lastKey = key;
        _lastFrame = drawnFrame;
        if (!steady || drawn == 0) return null;

        if (_texture.IsAlive() && (_texture!.width != width || _texture.height != height))
        {
            Object.DestroyImmediate(_texture);
            _texture = null;
        }
        if (!_texture.IsAlive())
        {
            _texture = new RenderTexture(width, height) { name = "Interface layer" };
            _textureKey = null;
        }
        if (_textureKey != key) Draw(_texture!, width, height, key);
        Used++;
        _usedFrame = drawnFrame;
        return _texture;
    }

    /// <summary>How many drawn frames the layer may go unused before its texture is given back (another screen, a panel that moves).</summary>
    internal const int MAX_IDLE_FRAMES = 120;

    private int _usedFrame;

    /// <summary>Gives the texture back once no drawn frame used it for <see cref="MAX_IDLE_FRAMES"/>; called after each drawn frame.</summary>
    internal void ReleaseIdle(int drawnFrame)
    {
        if (_texture == null || drawnFrame - _usedFrame <= MAX_IDLE_FRAMES) return;
        if (_texture.IsAlive()) Object.DestroyImmediate(_texture);
        _texture = null;
    }

    private void Draw(RenderTexture texture, int width, int height, int key)
    {
        var device = Graphics.Device;
        texture.BeginDrawing(device);
        try
        {
            device.Clear(new Color(0, 0, 0, 0));
            CanvasDrawing.DrawOverlays(width, height);
            _textureKey = key;
            Redrawn++;
        }
        finally { device.EndTarget(); }
    }
}
