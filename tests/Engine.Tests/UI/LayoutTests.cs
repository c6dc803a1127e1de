/*
 * Checks where rectangles end up on screen and how the canvas scale is chosen. The tests place
 * rectangles with UiFixture.Rect and compare world corners, local sizes or scale factors with
 * values worked out by hand. With the default 1080 by 1920 fixture the screen equals the
 * reference, so canvas units and pixels agree; the scaler tests vary the screen instead. Some
 * results are read straight after a property is set, while fitting to a parent that has changed,
 * or scaling into it, is read after Host.Step has run an interface pass.
 */
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The corners run clockwise from the bottom left: bottom-left, top-left, top-right,
    /// bottom-right. Indices 0 and 2 are therefore opposite corners, which describe the whole
    /// rectangle as long as it is not turned.
    /// </summary>
    private static (Vector3 bl, Vector3 tr) Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return (c[0], c[2]);
    }

    /// <summary>
    /// The size is added to the span of the anchors, and the position moves the pivot from its
    /// anchor point. In the third row the span is the whole screen, so 1080 - 40 = 1040 leaves 20
    /// on each side. In the fourth the pivot is the top edge: 1920 - 10 = 1910 is the top and 1910
    /// - 200 = 1710 the bottom.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> bottom-left, top-right on a 1080x1920 screen
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(200, 100), new(540, 960), new(740, 1060) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new(10, 20), new(110, 70) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-40, -40), new(20, 20), new(1060, 1900) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 200), new(0, 1710), new(1080, 1910) },
        { new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-5, 0), new(100, 100), new(975, 910), new(1075, 1010) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Vector2 bl, Vector2 tr)
    {
        var ui = new UiFixture();
        var rt = UiFixture.Rect("r", ui.Canvas, pos, size, aMin, aMax, pivot);
        var (cbl, ctr) = Corners(rt);
        Assert.Equal((Vector3)bl, cbl);
        Assert.Equal((Vector3)tr, ctr);
        // The local width equals the width on screen only because nothing here is scaled.
        Assert.Equal(tr.x - bl.x, rt.rect.width);
    }

    [Fact]
    public void A_child_follows_its_parents_scale_about_the_parents_pivot_and_stretches_with_it()
    {
        var ui = new UiFixture();
        var parent = UiFixture.Rect("p", ui.Canvas, Vector2.zero, new Vector2(200, 100));
        parent.localScale = new Vector3(2, 2, 1);
        // Stretched anchors with -20 give 200 - 20 by 100 - 20, so 180 by 80 in the parent's
        // units.
        var child = UiFixture.Rect("c", parent, Vector2.zero, new Vector2(-20, -20), Vector2.zero, Vector2.one);
        var (bl, tr) = Corners(child);
        // Half the child's size, 90 by 40, is doubled by the parent's scale to 180 by 80 around
        // the centre.
        Assert.Equal(new Vector3(540 - 180, 960 - 80, 0), bl);
        Assert.Equal(new Vector3(540 + 180, 960 + 80, 0), tr);
        // The local rectangle knows nothing of the parent's scale and stays at 180 by 80.
        Assert.Equal(new Rect(-90, -40, 180, 80), child.rect);
    }

    [Fact]
    public void A_z_turn_rotates_about_the_pivot_and_a_half_turn_about_y_mirrors_left_and_right()
    {
        var ui = new UiFixture();
        var rt = UiFixture.Rect("r", ui.Canvas, Vector2.zero, new Vector2(200, 100));
        var c = new Vector3[4];

        // From the pivot the corner lies at (-100, -50). A quarter turn maps (x, y) to (-y, x),
        // which gives (50, -100).
        rt.localEulerAngles = new Vector3(0, 0, 90);
        rt.GetWorldCorners(c);
        Assert.Equal(new Vector3(540 + 50, 960 - 100, 0), c[0]); // the bottom-left corner turned a quarter anticlockwise

        rt.localEulerAngles = new Vector3(0, 180, 0);
        rt.GetWorldCorners(c);
        Assert.Equal(new Vector3(640, 910, 0), c[0]); // the local bottom-left corner is now on the right
        Assert.Equal(new Vector3(440, 910, 0), c[3]);

        // The z turn applies before the y turn: (-100, -50) first becomes (-50, 100), then the
        // mirror negates x to give (50, 100). The opposite order would end at (-50, -100).
        rt.localEulerAngles = new Vector3(0, 180, -90);
        rt.GetWorldCorners(c);
        Assert.Equal(new Vector3(540 + 50, 960 + 100, 0), c[0]);
    }

    /// <summary>
    /// On a 1920x1080 screen the width ratio is 1920/1080 = 1.7778 and the height ratio 1080/1920 =
    /// 0.5625. Expand takes the smaller, Shrink the larger, and a match of 0 or 1 picks width or
    /// height. Halfway, the ratios 2 and 0.5 must balance to 1, which a plain average (1.25) would
    /// not give.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, CanvasScaler.ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(540, 960, CanvasScaler.ScreenMatchMode.Expand, 0f, 0.5f)]
    [InlineData(1920, 1080, CanvasScaler.ScreenMatchMode.Expand, 0f, 0.5625f)] // the whole reference fits
    [InlineData(1920, 1080, CanvasScaler.ScreenMatchMode.Shrink, 0f, 1.7777778f)]
    [InlineData(1920, 1080, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1.7777778f)]
    [InlineData(1920, 1080, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 0.5625f)]
    [InlineData(2160, 960, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)] // twice as wide, half as tall
    public void The_scaler_maps_the_portrait_reference_onto_the_screen(int w, int h, CanvasScaler.ScreenMatchMode mode, float match, float scale)
    {
        var ui = new UiFixture(w, h);
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        Assert.Equal(scale, ui.Canvas.scaleFactor, 4);
        var full = UiFixture.Rect("full", ui.Canvas, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        // The canvas measures the screen in scaled units, so a full-size child is w / scale wide:
        // at 0.5625 a 1920 pixel screen is about 3413 units.
        Assert.Equal(w / scale, full.rect.width, 2);
        var (bl, tr) = Corners(full);
        Assert.Equal(new Vector3(0, 0, 0), bl);
        Assert.Equal(w, tr.x, 2);
        Assert.Equal(h, tr.y, 2);
    }

    /// <summary>A scaler that turns its reference in landscape: the screen's shape decides, the portrait case is unchanged.</summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]      // portrait: the reference as it is
    [InlineData(1280, 720, 0.6667f)]  // landscape: 1920x1080, not 720/1920 = 0.375
    [InlineData(1920, 1080, 1f)]
    [InlineData(1000, 900, 0.5208f)]  // barely landscape: limited by the width
    [InlineData(900, 900, 0.46875f)]  // square counts as portrait
    public void A_turning_scaler_matches_a_landscape_screen_against_the_turned_reference(int w, int h, float scale)
    {
        var ui = new UiFixture(w, h);
        // The smaller ratio still wins after the turn. For 1000x900 it is 1000/1920 = 0.5208
        // against 900/1080 = 0.8333; for 900x900 the reference is not turned and 900/1920 =
        // 0.46875 decides.
        ui.Canvas.GetComponent<CanvasScaler>()!.turnReferenceInLandscape = true;
        Assert.Equal(scale, ui.Canvas.scaleFactor, 3);
    }

    /// <summary>
    /// The scale is the smallest of 1, the width ratio and the height ratio, with the margin taken
    /// off both sides of the parent. In the first case 1000/900 and 1200/980 both exceed 1, so the
    /// scale stays at 1.
    /// </summary>
    [Theory]
    [InlineData(900, 980, 40, 40, 1f)]         // fits: never scaled up
    [InlineData(980, 1240, 40, 40, 0.9677f)]   // (1280 - 80) / 1240 by the height
    [InlineData(980, 1240, 40, 160, 0.7742f)]  // (1280 - 320) / 1240: the margin at the top and the bottom
    [InlineData(2000, 600, 100, 40, 0.44f)]    // (1080 - 200) / 2000 by the width
    public void Scale_to_fit_shrinks_an_element_into_its_parent_keeping_its_shape(float w, float h, float marginX, float marginY, float scale)
    {
        var ui = new UiFixture();
        var parent = UiFixture.Rect("p", ui.Canvas, Vector2.zero, new Vector2(1080, 1280));
        var panel = UiFixture.Rect("panel", parent, new Vector2(0, 0), new Vector2(w, h));
        panel.gameObject.AddComponent<ScaleToFitParent>().margin = new Vector2(marginX, marginY);
        ui.Host.Step(); // laid out by the frame's interface pass
        Assert.Equal(scale, panel.localScale.x, 3);
        Assert.Equal(panel.localScale.x, panel.localScale.y);
        Assert.Equal(new Vector2(w, h), panel.rect.size); // its own layout is kept
    }

    /// <summary>
    /// Covering takes the larger size that keeps the ratio and fitting the smaller. For 16:9 in
    /// 1080x1920, covering keeps the height and needs 1920 * 16/9 = 3413.3 of width; fitting keeps
    /// the width and needs 1080 * 9/16 = 607.5 of height.
    /// </summary>
    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 16f / 9f, 3413.333f, 1920f)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 16f / 9f, 1080f, 607.5f)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 0.5f, 1080f, 2160f)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 0.5f, 960f, 1920f)]
    public void The_aspect_ratio_fitter_fits_or_covers_the_parent_centred(AspectRatioFitter.AspectMode mode, float ratio, float w, float h)
    {
        var ui = new UiFixture();
        // The offset and size are deliberately wrong for both modes, so the centred pivot and the
        // expected size can only come from the fitter.
        var rt = UiFixture.Rect("picture", ui.Canvas, new Vector2(30, 40), new Vector2(10, 10));
        var fitter = rt.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = mode;
        fitter.aspectRatio = ratio;
        Assert.Equal(w, rt.rect.width, 2);
        Assert.Equal(h, rt.rect.height, 2);
        Assert.Equal(new Vector2(540, 960), rt.worldPivot);
    }

    [Fact]
    public void The_fitter_follows_a_parent_that_changes_size_on_the_next_interface_pass()
    {
        var ui = new UiFixture();
        var parent = UiFixture.Rect("p", ui.Canvas, Vector2.zero, new Vector2(400, 400));
        var rt = UiFixture.Rect("c", parent, Vector2.zero, Vector2.zero);
        var fitter = rt.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.WidthControlsHeight;
        rt.sizeDelta = new Vector2(200, 0);
        fitter.aspectRatio = 2f;
        // The height follows from the element's own width, 200 / 2 = 100, and the parent's 400
        // plays no part in this mode.
        Assert.Equal(100f, rt.rect.height);

        fitter.aspectMode = AspectRatioFitter.AspectMode.FitInParent;
        // The new height is now the limit: 100 high gives 200 wide, whereas filling the width of
        // 400 would need a height of 200.
        parent.sizeDelta = new Vector2(400, 100);
        ui.Host.Step(); // the frame's drawing lays the interface out again
        Assert.Equal(new Vector2(200, 100), rt.rect.size);
    }
}
