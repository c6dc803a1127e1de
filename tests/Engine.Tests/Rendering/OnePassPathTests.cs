/*
 * Sets up one camera with one full-screen picture, the arrangement that qualifies for drawing in
 * one pass, and then varies it. Each test adds an effect, steps a single frame through Frame and
 * reads what the recording device saw: blits, live buffers, quads and shader uniforms. A blit with
 * no live target means the one pass was taken; a live target means the general path. TintEffect
 * serves both paths and counts its OnRenderImage calls, which tells them apart from the effect's
 * side.
 */
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.Rendering;

/// <summary>
/// Which cameras the pipeline draws in one pass (the picture's texture straight through the effect's shader into
/// the target) and which take the general path through a buffer, and what the one pass hands its shader.
/// </summary>
public sealed class OnePassPathTests : IDisposable
{
    private const int W = 64, H = 32;
    private const string TINT = "Test/Tint";

    private readonly RenderHost _r = new(width: W, height: H);
    private readonly Camera _camera;
    private readonly RawImage _picture;

    public OnePassPathTests()
    {
        // The journal is static and outlives a test instance, so entries left by earlier tests are
        // dropped here.
        NotingEffect.Journal.Clear();
        // The shader uses _MainTex only directly inside texelFetch and textureSize, which the one
        // pass accepts; a general case below passes the sampler to a function and loses the one
        // pass.
        _r.AddShader(TINT, """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D _MainTex;
            uniform float amount;
            out vec4 finalColor;
            void main() { finalColor = texelFetch(_MainTex, ivec2(fragTexCoord * vec2(textureSize(_MainTex, 0))), 0) * amount; }
            """);
        // Each channel has a different value, so a swapped channel in the background uniform would
        // show.
        _camera = _r.AddCamera("cam", background: new Color(0.1f, 0.2f, 0.3f, 1));
        var view = new GameObject("View").AddComponent<Canvas>();
        view.renderMode = RenderMode.ScreenSpaceCamera;
        view.worldCamera = _camera;
        _picture = new GameObject("Picture", typeof(RectTransform)).AddComponent<RawImage>();
        _picture.transform.SetParent(view.transform);
        var rt = (RectTransform)_picture.transform;
        // Anchors at the parent's corners with a zero sizeDelta stretch the picture over the whole
        // canvas; leaving part of the screen uncovered would rule out the one pass.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        _picture.texture = new Texture2D(4, 2);
        _picture.color = new Color(1, 1, 1, 0.6f);
    }

    public void Dispose() => _r.Dispose();

    private TintEffect AddTint() => _camera.gameObject.AddComponent<TintEffect>();

    private List<string> Frame()
    {
        // Calls from set-up or earlier frames are dropped first, so the returned blits belong to
        // this one step.
        _r.Device.Calls.Clear();
        _r.Host.Step();
        return _r.Device.Calls.Where(c => c.StartsWith("blit", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void A_camera_whose_one_effect_draws_in_one_pass_over_one_full_screen_picture_draws_it_straight_onto_the_screen()
    {
        var tint = AddTint();
        tint.amount = 0.5f;

        Assert.Equal(new[] { "blit " + TINT }, Frame());
        Assert.Equal(0, _r.Device.LiveCount("target")); // no buffer
        Assert.Empty(_r.Device.Clears); // the one pass replaces every pixel of the screen
        // In the one pass the effect supplies only its material and values; its OnRenderImage is
        // not run.
        Assert.Equal(0, tint.renderImageCalls);
        var u = _r.Device.Uniforms[TINT];
        Assert.Equal(0.5f, u["amount"]);
        // The target's size travels in a colour: width 64 in r, height 32 in g.
        Assert.Equal(new Color(W, H, 0, 0), u[OnePassShader.Target]);
        Assert.Equal(new Color(1, 1, 1, 0.6f), u[OnePassShader.Tint]); // the picture's fade, in the same draw
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), u[OnePassShader.Background]);
        Assert.Equal(new Color(0, 0, 0, 0), u[OnePassShader.Origin]);
        // A zero origin with this identity map shows the whole picture unshifted and unscaled.
        Assert.Equal(new Color(1, 0, 0, 1), u[OnePassShader.Map]);
    }

    /// <summary>
    /// The place read is the origin plus the map times the screen position, from 0 to 1. Mirrored,
    /// x runs from 1 + (-1 * 0) = 1 at the left edge to 1 - 1 = 0 at the right. For the middle half
    /// it runs from 0.25 to 0.25 + 0.5 = 0.75.
    /// </summary>
    public static TheoryData<string, float, float, float, float, Color, Color> Crops() => new()
    {
        // uvRect (x, y, w, h), then the expected origin and map (x along r, g; y along b, a).
        { "mirrored left to right", 1, 0, -1, 1, new Color(1, 0, 0, 0), new Color(-1, 0, 0, 1) },
        { "the middle half of the picture", 0.25f, 0, 0.5f, 1, new Color(0.25f, 0, 0, 0), new Color(0.5f, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Crops))]
    public void The_one_pass_reads_the_part_of_the_picture_the_raw_image_shows(string how, float x, float y, float w, float h, Color origin, Color map)
    {
        AddTint();
        _picture.uvRect = new Rect(x, y, w, h);
        Frame();
        var u = _r.Device.Uniforms[TINT];
        Assert.True(Near(origin, (Color)u[OnePassShader.Origin]) && Near(map, (Color)u[OnePassShader.Map]),
            $"{how}: origin {u[OnePassShader.Origin]}, map {u[OnePassShader.Map]}");
    }

    [Fact]
    public void A_picture_wider_than_the_screen_is_cropped_by_where_the_screen_lies_on_it()
    {
        AddTint();
        var rt = (RectTransform)_picture.transform;
        // With both anchors at one point, sizeDelta is the picture's full size instead of a
        // difference from its parent.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        // The picture is 128 wide on a 64 wide screen, so 32 hang over on each side: the origin is
        // 32 / 128 = 0.25 and the scale 64 / 128 = 0.5.
        rt.sizeDelta = new Vector2(2 * W, H); // twice the screen's width, centred
        Frame();
        var u = _r.Device.Uniforms[TINT];
        Assert.True(Near(new Color(0.25f, 0, 0, 0), (Color)u[OnePassShader.Origin]), $"origin {u[OnePassShader.Origin]}");
        Assert.True(Near(new Color(0.5f, 0, 0, 1), (Color)u[OnePassShader.Map]), $"map {u[OnePassShader.Map]}");
    }

    /// <summary>
    /// Each case breaks one condition of the one pass and leaves the rest of the set-up alone. A
    /// sizeDelta of -10 on stretched anchors makes the picture 10 narrower than its parent, 5 on
    /// each side. The shader case rewrites the file before adding the effect, so the effect's
    /// lookup finds the new source.
    /// </summary>
    public static TheoryData<string, Action<OnePassPathTests>> GeneralCases() => new()
    {
        { "two effects", t => { t.AddTint(); t.AddTint(); } },
        { "an effect that cannot draw in one pass", t => t._camera.gameObject.AddComponent<NotingEffect>() },
        { "a picture that leaves part of the screen uncovered", t => { t.AddTint(); ((RectTransform)t._picture.transform).sizeDelta = new Vector2(-10, 0); } },
        { "something else drawn over the picture", t => { t.AddTint(); new GameObject("Badge", typeof(RectTransform)).AddComponent<Image>().transform.SetParent(t._picture.transform); } },
        { "a picture under a clip", t => { t.AddTint(); t._picture.transform.parent!.gameObject.AddComponent<RectClip>(); } },
        { "a shader that hands its source on", t => { t._r.AddShader(TINT, "uniform sampler2D _MainTex; vec4 f(sampler2D s) { return texture(s, vec2(0)); } void main() { f(_MainTex); }"); t.AddTint(); } },
    };

    [Theory]
    [MemberData(nameof(GeneralCases))]
    public void Every_other_camera_takes_the_general_path_through_a_buffer(string what, Action<OnePassPathTests> arrange)
    {
        arrange(this);
        var blits = Frame();
        // A live target is the sign of the general path; the blit count below is only a minimum
        // because it differs between cases.
        Assert.True(_r.Device.LiveCount("target") > 0, $"{what}: no buffer was used");
        Assert.True(blits.Count >= 1, $"{what}: nothing was drawn onto the screen");
    }

    [Fact]
    public void An_effect_that_throws_in_the_one_pass_is_logged_and_the_picture_shown_unchanged()
    {
        // The flag is set before the frame runs, so the exception comes when the pipeline asks for
        // the material.
        AddTint().throws = true;
        int quads = _r.Device.DrawnQuads;
        Assert.Empty(Frame());
        Assert.Contains(_r.Host.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("tint failed"));
        // One more quad and no blit: the picture is still drawn, but without the effect's shader.
        Assert.Equal(quads + 1, _r.Device.DrawnQuads);
    }

    /// <summary>
    /// Compares each channel within 0.0001, since origin and map come out of float arithmetic and
    /// need not be exact.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 1e-4f && MathF.Abs(a.g - b.g) < 1e-4f && MathF.Abs(a.b - b.b) < 1e-4f && MathF.Abs(a.a - b.a) < 1e-4f;

    /// <summary>A one-pass effect through the test shader, with one property.</summary>
    public sealed class TintEffect : ImageEffectBase, IOnePassImageEffect
    {
        /// <summary>
        /// The shader multiplies by this, so 1 leaves the picture's colours as they are.
        /// </summary>
        public float amount = 1;
        public bool throws;
        public int renderImageCalls;
        private Material? _material;

        public Material? OnePassMaterial()
        {
            if (throws) throw new InvalidOperationException("tint failed");
            // The material is made on first use and then kept; while the check returns null, the
            // next call tries again.
            return _material ??= CheckShaderAndCreateMaterial(Shader.Find(TINT), null);
        }

        /// <summary>
        /// The name must match the uniform declared in the test shader's source.
        /// </summary>
        public void PrepareOnePass(Material material) => material.SetFloat("amount", amount);

        public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            renderImageCalls++;
            // Without a usable material the picture is copied unchanged, so the frame still
            // reaches its destination.
            if (OnePassMaterial() is not { } material) { Graphics.Blit(source, destination); return; }
            PrepareOnePass(material);
            Graphics.Blit(source, destination, material);
        }
    }
}
