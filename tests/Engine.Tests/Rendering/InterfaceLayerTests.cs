/*
 * These tests watch how the interface reaches the screen, from counters of the layer and of a
 * recording graphics device. The constructor builds a camera with a one-pass effect and its own
 * canvas, plus an overlay canvas whose badge and preview are the interface. Frame runs one host
 * step and sorts it into drawn as usual, layer redrawn or layer reused. A layer needs one
 * unchanged frame before it is made, so tests call Frame twice to reach a steady state and then
 * disturb it.
 */
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.Rendering;

/// <summary>
/// When the screen camera's one pass lays the cached interface layer over its picture instead of the interface
/// being drawn over it again: only once the interface stayed the same for a drawn frame, drawn again whenever what
/// it shows changed (texture content included), and never where something could come between picture and interface.
/// </summary>
public sealed class InterfaceLayerTests : IDisposable
{
    private const int W = 100, H = 70; // not whole tiles of the layer's parts
    private const string TINT = "Test/Tint";

    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already there when the
    /// scene objects are created.
    /// </summary>
    private readonly RenderHost _r = new(width: W, height: H);
    private readonly Camera _camera;
    private readonly Image _badge;
    private readonly RawImage _preview;

    public InterfaceLayerTests()
    {
        // This shader has no discard, unlike the one in NotLaid, so it does not by itself rule out
        // the layer.
        _r.AddShader(TINT, """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D _MainTex;
            out vec4 finalColor;
            void main() { finalColor = texture(_MainTex, fragTexCoord); }
            """);
        _camera = _r.AddCamera("cam");
        _camera.gameObject.AddComponent<OnePassPathTests.TintEffect>();
        // This canvas is drawn by the camera and is therefore part of the picture, not of the
        // interface laid over it.
        var view = new GameObject("View").AddComponent<Canvas>();
        view.renderMode = RenderMode.ScreenSpaceCamera;
        view.worldCamera = _camera;
        var picture = Stretched<RawImage>("Picture", view.transform);
        picture.texture = new Texture2D(4, 2);

        // Without a camera of its own, this canvas is the interface whose drawing the tests count.
        var overlay = new GameObject("Overlay").AddComponent<Canvas>();
        _badge = Stretched<Image>("Badge", overlay.transform);
        _badge.color = new Color(0, 0, 0, 0.5f);
        _preview = Stretched<RawImage>("Preview", overlay.transform);
        _preview.texture = new Texture2D(2, 2);
    }

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Anchors at 0 and 1 with no extra size make the graphic as large as its parent. The object
    /// must be created with a RectTransform for the cast below to work.
    /// </summary>
    private static T Stretched<T>(string name, Transform parent) where T : Graphic, new()
    {
        var graphic = new GameObject(name, typeof(RectTransform)).AddComponent<T>();
        graphic.transform.SetParent(parent);
        var rt = (RectTransform)graphic.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return graphic;
    }

    /// <summary>
    /// Looked up on each use, so it belongs to the pipeline that is current at that moment.
    /// </summary>
    private static InterfaceLayer Layer => RenderPipeline.Current.InterfaceLayer;

    /// <summary>How one drawn frame showed the interface.</summary>
    private enum Shown { DrawnOverPicture, LayerRedrawn, LayerReused }

    /// <summary>
    /// Works from differences: the counters are read before the step and compared after it. It
    /// needs a frame in which the tint shader has run, because the lookup below uses that shader's
    /// name.
    /// </summary>
    private Shown Frame()
    {
        int used = Layer.Used, redrawn = Layer.Redrawn, quads = _r.Device.DrawnQuads;
        _r.Host.Step();
        // The layer counts as laid when its uniform was among those set for the tint pass. The
        // next line checks that the layer's own counter agrees.
        bool laid = _r.Device.LastUniformOrder[TINT].Contains(OnePassShader.Layer);
        Assert.Equal(laid, Layer.Used == used + 1);
        if (!laid)
        {
            Assert.True(_r.Device.DrawnQuads > quads, "the interface was neither laid over the picture nor drawn");
            return Shown.DrawnOverPicture;
        }
        // A laid frame that did not raise Redrawn took the layer from an earlier frame.
        if (Layer.Redrawn == redrawn)
        {
            Assert.Equal(quads, _r.Device.DrawnQuads); // nothing of the interface drawn again
            return Shown.LayerReused;
        }
        return Shown.LayerRedrawn;
    }

    /// <summary>
    /// The first frame has no earlier one to match, so it is drawn as usual. The second matches it
    /// and fills the layer, and the others only read it.
    /// </summary>
    [Fact]
    public void A_steady_interface_is_drawn_into_the_layer_once_and_then_only_laid_over_each_new_picture()
    {
        Assert.Equal(
            [Shown.DrawnOverPicture, Shown.LayerRedrawn, Shown.LayerReused, Shown.LayerReused],
            new[] { Frame(), Frame(), Frame(), Frame() });
        Assert.Equal(1, _r.Device.LiveCount("target")); // the layer, and no buffer
        Assert.Contains(new Color(0, 0, 0, 0), _r.Device.Clears); // drawn from transparent black
    }

    [Fact]
    public void The_layer_is_given_back_once_the_interface_stops_standing_still()
    {
        Frame();
        Frame();
        Assert.Equal(1, _r.Device.LiveCount("target"));
        // The bounds are inclusive, giving MAX_IDLE_FRAMES + 1 changing frames. Alternating 0.2
        // and 0.4 makes each colour differ from the one before, starting from 0.5.
        for (int i = 0; i <= InterfaceLayer.MAX_IDLE_FRAMES; i++)
        {
            _badge.color = new Color(0, 0, 0, i % 2 == 0 ? 0.2f : 0.4f);
            Frame();
        }
        Assert.Equal(0, _r.Device.LiveCount("target"));
        // No colour is set before this frame, so the interface equals that of the last loop step
        // and one still frame is enough.
        Assert.Equal(Shown.LayerRedrawn, Frame()); // made again as soon as it pays again
    }

    public static TheoryData<string, (int X, int Y)[]> Masks() => new()
    {
        // Where the layer holds anything (pixels from the bottom left).
        { "nothing", [] },
        { "the corners", [(0, 0), (W - 1, 0), (0, H - 1), (W - 1, H - 1)] },
        { "a bar along the top and a dot in the middle", [(0, H - 1), (20, H - 1), (40, H - 1), (60, H - 1), (80, H - 1), (99, H - 1), (50, 35)] },
        { "the thin last column and row", [(W - 2, 10), (5, H - 3)] },
    };

    /// <summary>
    /// Checks the split of the screen into parts: no gap, no overlap, each filled pixel inside a
    /// part that reads the layer, and few pixels read needlessly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Masks))]
    public void The_layer_is_read_where_it_holds_anything_and_the_plain_pass_draws_the_rest_with_every_pixel_drawn_once(string what, (int X, int Y)[] filled)
    {
        var mask = new byte[W * H * 4];
        // Rows of the mask run from the top while y counts from the bottom, and the fourth byte of
        // a pixel is its alpha. Pixel (0, 0) thus lands at (69 * 100 + 0) * 4 + 3 = 27603, in the
        // last row.
        foreach (var (x, y) in filled) mask[((H - 1 - y) * W + x) * 4 + 3] = 200;
        // Set before the first frame, so the mask is what the pipeline reads back when the second
        // frame fills the layer.
        _r.Device.PixelSource = (_, _, _) => mask;
        Frame();
        Assert.Equal(Shown.LayerRedrawn, Frame());

        // The upper bounds are exclusive, so neighbouring parts may share an edge without counting
        // a pixel twice. A part reaching past the screen would fail on the array index.
        var times = new int[W, H];
        var covered = new bool[W, H];
        foreach (var (area, isCovered) in Layer.Parts)
            for (int x = (int)area.x; x < (int)area.xMax; x++)
                for (int y = (int)area.y; y < (int)area.yMax; y++)
                {
                    times[x, y]++;
                    covered[x, y] = isCovered;
                }
        for (int x = 0; x < W; x++)
            for (int y = 0; y < H; y++)
                Assert.True(times[x, y] == 1, $"{what}: pixel {x},{y} is drawn {times[x, y]} times");
        foreach (var (x, y) in filled) Assert.True(covered[x, y], $"{what}: the layer at {x},{y} is not read");
        int coveredPixels = 0;
        foreach (var c in covered) if (c) coveredPixels++;
        // Each filled pixel can justify at most one tile. For the empty mask the limit is 0, so no
        // pixel may read the layer.
        Assert.True(coveredPixels <= filled.Length * InterfaceLayer.TILE * InterfaceLayer.TILE, $"{what}: {coveredPixels} pixels read the layer");
    }

    /// <summary>
    /// The render texture and sprite cases first swap in a new picture, which is itself a change.
    /// Their two extra frames bring the layer back to a steady state, so that only the new content
    /// is left to be noticed.
    /// </summary>
    public static TheoryData<string, Action<InterfaceLayerTests>> Changes() => new()
    {
        { "a colour", t => t._badge.color = new Color(1, 0, 0, 0.5f) },
        { "something hidden", t => t._badge.gameObject.SetActive(false) },
        { "new pixels of a picture it shows", t => ((Texture2D)t._preview.texture!).Apply() },
        { "a render texture it shows drawn into", t =>
            {
                var drawn = new RenderTexture(2, 2);
                t._preview.texture = drawn;
                t.Frame();
                t.Frame();
                Graphics.Blit(new Texture2D(2, 2), drawn);
            } },
        { "a sprite's picture changed", t =>
            {
                var texture = new Texture2D(2, 2);
                t._badge.sprite = Sprite.Create(texture);
                t.Frame();
                t.Frame();
                texture.SetPixels(new byte[16]);
            } },
    };

    /// <summary>
    /// One change costs two frames: the first differs from its predecessor and is drawn as usual,
    /// the second matches it and fills the layer again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_what_the_interface_shows_is_drawn_as_usual_and_the_layer_drawn_again_before_it_is_reused(string what, Action<InterfaceLayerTests> change)
    {
        Frame();
        Frame();
        change(this);
        Assert.True(Frame() == Shown.DrawnOverPicture, $"{what}: the changed interface came from the layer");
        Assert.True(Frame() == Shown.LayerRedrawn, $"{what}: the layer was not drawn again");
        Assert.Equal(Shown.LayerReused, Frame());
    }

    [Fact]
    public void An_interface_that_changes_every_frame_is_drawn_over_the_picture_and_never_into_the_layer()
    {
        for (int i = 0; i < 4; i++)
        {
            // The alphas 0.1, 0.2, 0.3 and 0.4 each differ from the frame before, the first from
            // the 0.5 set in the constructor.
            _badge.color = new Color(0, 0, 0, 0.1f * (i + 1));
            Assert.Equal(Shown.DrawnOverPicture, Frame());
        }
        Assert.Equal(0, Layer.Redrawn);
    }

    [Fact]
    public void A_preview_drawn_by_another_camera_every_frame_keeps_the_interface_drawn_as_usual()
    {
        var preview = new RenderTexture(8, 8);
        // The lower depth draws this camera before the screen camera. The preview keeps the same
        // texture object throughout, so only its content tells the frames apart.
        var previewCamera = _r.AddCamera("preview", depth: -1);
        previewCamera.targetTexture = preview;
        _preview.texture = preview;
        for (int i = 0; i < 4; i++) Assert.Equal(Shown.DrawnOverPicture, Frame());
    }

    public static TheoryData<string, Action<InterfaceLayerTests>> NotLaid() => new()
    {
        { "the layer switched off", t => RenderPipeline.Current.InterfaceLayerAllowed = false },
        { "the picture's camera drawn into a texture", t => t._camera.targetTexture = new RenderTexture(W, H) },
        { "a camera drawn on the screen after it", t => t._r.AddCamera("over", depth: 1) },
        { "an interface that draws nothing", t => { t._badge.enabled = false; t._preview.enabled = false; } },
        { "a layer of the frame left out", t => ScreenDrawing.Skipped = ScreenLayers.Interface },
        { "a shader that may discard a pixel", t =>
            {
                t._r.AddShader("Test/Cut", "#version 330\nuniform sampler2D _MainTex;\nout vec4 o;\nvoid main() { if (texture(_MainTex, vec2(0)).a < 0.5) discard; o = vec4(1); }");
                // The tint effect is switched off so that the discarding shader is the one in use.
                t._camera.GetComponent<OnePassPathTests.TintEffect>()!.enabled = false;
                t._camera.gameObject.AddComponent<CutEffect>();
            } },
    };

    [Theory]
    [MemberData(nameof(NotLaid))]
    public void Where_something_could_come_between_picture_and_interface_the_layer_is_not_used(string what, Action<InterfaceLayerTests> arrange)
    {
        arrange(this);
        // Steps the host directly, since Frame expects the tint pass and some drawn interface,
        // which certain cases remove. Undisturbed, the layer would be used from the second step
        // on, so three are enough.
        for (int i = 0; i < 3; i++) _r.Host.Step();
        Assert.True(Layer.Used == 0, $"{what}: the layer was used");
    }

    /// <summary>A one-pass effect through a shader that discards.</summary>
    public sealed class CutEffect : ImageEffectBase, IOnePassImageEffect
    {
        private Material? _material;
        /// <summary>
        /// The material is made on the first request and kept for later frames.
        /// </summary>
        public Material? OnePassMaterial() => _material ??= CheckShaderAndCreateMaterial(Shader.Find("Test/Cut"), null);
        public void PrepareOnePass(Material material) { }
        public override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    }
}
