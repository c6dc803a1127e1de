using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Rendering;

/// <summary>
/// The interface (the overlay canvases) kept drawn in a render texture of the screen's size, for frames whose
/// interface did not change: the screen camera's one pass then lays it over the picture in the same draw (see
/// <see cref="OnePassShader.WithLayer"/>) instead of the interface being drawn again over the finished picture.
/// <para>
/// The layer is drawn from transparent black with the device's usual blending (colour by alpha, alpha adding
/// coverage), so it holds the interface premultiplied, and picture * (1 - alpha) + layer equals drawing the interface
/// over the picture. Only the parts of the screen where the layer holds anything read it (<see cref="Parts"/>, found
/// when it is drawn); the rest is drawn by the plain one pass, each part scissored. It is used only once the interface stayed the same from one drawn frame to the next, so an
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
        }
        finally { device.EndTarget(); }
        FindCoveredParts(texture, width, height);
        _textureKey = key;
        Redrawn++;
    }

    /// <summary>The side of the squares the screen is split into to find where the layer holds anything.</summary>
    internal const int TILE = 32;

    /// <summary>
    /// The screen in rectangles (target pixels, origin bottom left), each either covered by the layer somewhere
    /// (drawn with it) or not at all (drawn without it), so that only the covered part pays for reading the layer.
    /// </summary>
    internal readonly List<(Rect Area, bool Covered)> Parts = new();

    private byte[] _pixels = [];
    private readonly List<(int X0, int X1, bool Covered)> _runs = new(), _bandRuns = new();

    /// <summary>
    /// Reads the layer back (once per drawing of it, not per frame) and splits the screen into squares of
    /// <see cref="TILE"/>: each row of squares into runs that are covered or not, and rows with the same runs into
    /// one band, so the parts are few (about twenty on the play screen).
    /// </summary>
    private void FindCoveredParts(RenderTexture texture, int width, int height)
    {
        Parts.Clear();
        if (_pixels.Length != width * height * 4) _pixels = new byte[width * height * 4];
        texture.ReadPixels(_pixels);
        int rows = (height + TILE - 1) / TILE, bandStart = 0;
        for (int row = 0; row < rows; row++)
        {
            RowRuns(row, width, height, row == 0 ? _bandRuns : _runs);
            if (row == 0 || SameRuns()) continue;
            AddBand(bandStart, row * TILE);
            bandStart = row * TILE;
            _bandRuns.Clear();
            _bandRuns.AddRange(_runs);
        }
        AddBand(bandStart, height);
    }

    /// <summary>The runs of squares along one row of them (counted from the bottom), covered or not.</summary>
    private void RowRuns(int row, int width, int height, List<(int X0, int X1, bool Covered)> runs)
    {
        runs.Clear();
        int y0 = row * TILE, y1 = Math.Min(height, y0 + TILE);
        for (int x0 = 0; x0 < width; x0 += TILE)
        {
            int x1 = Math.Min(width, x0 + TILE);
            bool covered = false;
            for (int y = y0; y < y1 && !covered; y++)
            {
                // The pixels come top row first; a premultiplied pixel with no alpha adds nothing.
                int at = ((height - 1 - y) * width + x0) * 4 + 3;
                for (int x = x0; x < x1 && !covered; x++, at += 4) covered = _pixels[at] != 0;
            }
            if (runs.Count > 0 && runs[^1].Covered == covered) runs[^1] = (runs[^1].X0, x1, covered);
            else runs.Add((x0, x1, covered));
        }
    }

    private void AddBand(int bottom, int top)
    {
        foreach (var run in _bandRuns) Parts.Add((new Rect(run.X0, bottom, run.X1 - run.X0, top - bottom), run.Covered));
    }

    private bool SameRuns()
    {
        if (_runs.Count != _bandRuns.Count) return false;
        for (int i = 0; i < _runs.Count; i++)
            if (_runs[i] != _bandRuns[i]) return false;
        return true;
    }
}
