/*
 * Checks what the interface layer sends to a drawing device: colours, quad corners, texture
 * coordinates, clip calls and draw order. A test builds a small canvas tree through UiFixture,
 * calls DrawOverlays on the fixture's device and then reads the recorded Quads or Clips. Later
 * passes in the same test are asserted as fresh recordings, so a property is changed first and the
 * drawing run again before reading. With the default fixture one canvas unit is one pixel and the
 * canvas centre lies at (540, 960), which is where the expected positions come from.
 */
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.UI;

public class DrawingTests
{
    /// <summary>
    /// The border is equal on all four sides but the texture is 64 by 32, so the same border gives
    /// different texture fractions across and up, and swapped axes would show.
    /// </summary>
    private static Sprite SpriteWithBorder(float border) =>
        Sprite.Create(new Texture2D(64, 32), new Vector4Border(border, border, border, border));

    [Fact]
    public void An_outline_draws_four_shifted_copies_in_its_colour_under_the_graphic()
    {
        var ui = new UiFixture();
        var image = UiFixture.Add<Image>("Logo", ui.Canvas, Vector2.zero, new Vector2(100, 100));
        image.color = new Color(1, 0, 0, 0.5f);
        var outline = image.gameObject.AddComponent<Outline>();
        outline.effectColor = Color.white;
        // Both signs of each component are used, so (2, -3) yields the four corners (±2, ±3)
        // whatever signs are set here.
        outline.effectDistance = new Vector2(2, -3);

        ui.Device.DrawOverlays();
        var quads = ui.Device.Quads;
        Assert.Equal(5, quads.Count);
        Assert.All(quads.Take(4), q => Assert.Equal(new Color(1, 1, 1, 0.5f), q.Color)); // the graphic's alpha fades the outline
        Assert.Equal(new Color(1, 0, 0, 0.5f), quads[4].Color);
        // The copies are sorted before comparison, so their order among themselves is free; only
        // the graphic's place as the fifth and last quad is fixed.
        var shifts = quads.Take(4).Select(q => q.Quad.bottomLeft - quads[4].Quad.bottomLeft).OrderBy(v => v.x).ThenBy(v => v.y);
        Assert.Equal(new Vector2[] { new(-2, -3), new(-2, 3), new(2, -3), new(2, 3) }, shifts);
    }

    [Fact]
    public void Canvas_group_alphas_multiply_down_the_tree_unless_a_group_ignores_its_parents()
    {
        var ui = new UiFixture();
        var outer = UiFixture.Rect("Outer", ui.Canvas, Vector2.zero, new Vector2(500, 500));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UiFixture.Rect("Inner", outer, Vector2.zero, new Vector2(400, 400));
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        var image = UiFixture.Add<Image>("Image", inner, Vector2.zero, new Vector2(10, 10));
        image.color = new Color(1, 1, 1, 0.8f);

        ui.Device.DrawOverlays();
        // The image's own alpha takes part as well: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, ui.Device.Quads.Single().Color.a, 5);

        // Cutting off the outer group leaves 0.8 * 0.5 = 0.4; the inner group's own alpha still
        // counts.
        innerGroup.ignoreParentGroups = true;
        ui.Device.DrawOverlays();
        Assert.Equal(0.4f, ui.Device.Quads.Single().Color.a, 5);

        // At alpha 0 the image must leave no quad at all, not a transparent one.
        innerGroup.alpha = 0;
        ui.Device.DrawOverlays();
        Assert.Empty(ui.Device.Quads);
    }

    [Fact]
    public void A_rect_clip_clips_its_children_to_its_area_in_pixels_and_lets_taps_reach_them_only_there()
    {
        var ui = new UiFixture(540, 960); // half the reference: one canvas unit is half a pixel
        // At half scale the frame is 200 by 100 pixels around (270, 480), so it spans x 170..370
        // and a quarter of its width is 50 pixels.
        var frame = UiFixture.Rect("Frame", ui.Canvas, Vector2.zero, new Vector2(400, 200));
        var frameImage = frame.gameObject.AddComponent<Image>();
        // Keeps the frame's own image out of the pointer search, so the taps below test the button
        // alone.
        frameImage.raycastTarget = false;
        var clip = frame.gameObject.AddComponent<RectClip>();
        clip.area = new Rect(0, 0, 0.25f, 1); // the left quarter
        var clicks = new List<string>();
        UiFixture.CountingButton("Inside", frame, Vector2.zero, new Vector2(400, 200), clicks);

        ui.Device.DrawOverlays();
        // The frame's own image first, unclipped; then its child inside the clip: x 170..220, y 430..530 in pixels.
        Assert.Equal(new[] { ("clip " + new Rect(170, 430, 50, 100), 1), ("end", 2) }, ui.Device.Clips);
        Assert.Equal(2, ui.Device.Quads.Count);

        // In canvas units the frame runs from -200 to 200 and the clip keeps -200..-100. The
        // button covers both tapped points, so only the clip can make the first tap miss.
        ui.Host.TapAt(ui.Screen(0, 0)); // the middle: outside the clip
        ui.Host.TapAt(ui.Screen(-180, 0)); // the left quarter
        Assert.Equal(new[] { "Inside" }, clicks);

        clip.enabled = false;
        ui.Device.DrawOverlays();
        Assert.Empty(ui.Device.Clips);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_its_middle()
    {
        var ui = new UiFixture();
        var image = UiFixture.Add<Image>("Panel", ui.Canvas, Vector2.zero, new Vector2(200, 100));
        image.sprite = SpriteWithBorder(10);
        image.type = Image.Type.Sliced;

        ui.Device.DrawOverlays();
        var quads = ui.Device.Quads;
        // The three by three grid starts at the bottom-left corner, which makes index 0 that
        // corner and index 4 the middle.
        Assert.Equal(9, quads.Count);
        var corner = quads[0].Quad;
        Assert.Equal(new Vector2(440, 910), corner.bottomLeft);
        Assert.Equal(new Vector2(450, 920), corner.topRight);
        // The border of 10 is measured in texture pixels, hence 10/64 across and 10/32 up, while
        // on screen it stays 10 by 10.
        Assert.Equal(new Vector2(10f / 64, 10f / 32), corner.uvMax);
        var middle = quads[4].Quad;
        // The middle takes what the borders leave: 200 - 20 by 100 - 20.
        Assert.Equal(new Vector2(180, 80), middle.topRight - middle.bottomLeft);

        image.fillCenter = false;
        ui.Device.DrawOverlays();
        Assert.Equal(8, ui.Device.Quads.Count);

        // The simple type ignores both the border and fillCenter, which is still false here, and
        // draws the whole texture as one quad.
        image.type = Image.Type.Simple;
        ui.Device.DrawOverlays();
        Assert.Equal(new Vector2(1, 1), ui.Device.Quads.Single().Quad.uvMax);
    }

    [Fact]
    public void A_raw_image_draws_its_uv_rectangle_and_a_mirror_turn_puts_the_left_edge_on_the_right()
    {
        var ui = new UiFixture();
        var raw = UiFixture.Add<RawImage>("Camera", ui.Canvas, Vector2.zero, new Vector2(200, 100));
        raw.texture = new Texture2D(4, 4);
        // A negative width starting at 1 makes u run from 1 down to 0, which flips the picture.
        raw.uvRect = new Rect(1, 0, -1, 1);
        raw.rectTransform.localEulerAngles = new Vector3(0, 180, 0);

        ui.Device.DrawOverlays();
        var d = ui.Device.Quads.Single();
        Assert.Equal(raw.texture.Handle, d.Texture);
        Assert.Equal(new Vector2(1, 0), d.Quad.uvMin);
        Assert.Equal(new Vector2(0, 1), d.Quad.uvMax);
        // The half turn carries the local bottom-left corner to x 640. That corner has u 1, so on
        // screen u again grows from left to right and the two flips cancel out.
        Assert.Equal(new Vector2(640, 910), d.Quad.bottomLeft);
        Assert.Equal(new Vector2(440, 1010), d.Quad.topRight);
    }

    [Fact]
    public void Overlays_draw_by_sorting_order_and_a_camera_canvas_only_for_its_camera()
    {
        var ui = new UiFixture();
        // This canvas is created and filled before the green image is added, so drawing in order
        // of creation would give red first and fail.
        var top = UiFixture.NewCanvas("Top", sortingOrder: 10);
        UiFixture.Add<Image>("A", top, Vector2.zero, new Vector2(10, 10)).color = Color.red;
        UiFixture.Add<Image>("B", ui.Canvas, Vector2.zero, new Vector2(10, 10)).color = Color.green;
        // A clear image must add no quad; otherwise the colour lists below would have an extra
        // entry.
        var hidden = UiFixture.Add<Image>("Hidden", ui.Canvas, Vector2.zero, new Vector2(10, 10));
        hidden.color = Color.clear;

        var camera = new GameObject("ModeCamera").AddComponent<Camera>();
        var view = UiFixture.NewCanvas("View");
        view.renderMode = RenderMode.ScreenSpaceCamera;
        view.worldCamera = camera;
        UiFixture.Add<Image>("Picture", view, Vector2.zero, new Vector2(10, 10)).color = Color.blue;

        ui.Device.DrawOverlays();
        Assert.Equal(new[] { Color.green, Color.red }, ui.Device.Quads.Select(q => q.Color));

        // DrawForCamera is called directly, so Record is needed to capture its quads on the
        // device. The blue picture alone shows that overlay canvases stay out of a camera's pass.
        ui.Device.Record(() => CanvasDrawing.DrawForCamera(camera, 1080, 1920));
        Assert.Equal(new[] { Color.blue }, ui.Device.Quads.Select(q => q.Color));

        view.worldCamera = null; // without a camera it is drawn as an overlay
        ui.Device.DrawOverlays();
        Assert.Equal(3, ui.Device.Quads.Count);
    }
}
