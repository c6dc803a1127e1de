/*
 * Draws with the real graphics device and judges the result by its pixels. Device work goes inside
 * gl.Run, and mostly the bytes read back leave it to be checked. Draw and Render share one path:
 * open a target, clear it to transparent, run the drawing, close the target and read it. Box and
 * Corners build the quads, At turns bottom-up coordinates into an index, and AssertPixel and Ink
 * judge single pixels and whole glyphs. Tests that need several targets, fonts or updates create
 * the device themselves and dispose of it before gl.Run returns.
 */
using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Desktop.Rendering;

namespace SpectraCam.Desktop.Tests.Host;

/// <summary>
/// The Raylib graphics device drawing into render targets, checked by reading pixels back. Coordinates are target
/// pixels with the origin at the bottom left; <see cref="At"/> reads the rows the device returns top row first.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class RaylibGraphicsDeviceTests(GlWindowFixture gl)
{
    /// <summary>
    /// Tests that split the target into quarters sample at 16 and 48, the middle of each half, well
    /// away from the edges.
    /// </summary>
    private const int Size = 64;

    /// <summary>
    /// Transparent black, so a pixel nobody drew differs from black paint by its alpha.
    /// </summary>
    private static readonly Color Clear = new(0, 0, 0, 0);
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), White = new(1, 1, 1);

    /// <summary>
    /// Built from the folder the tests run in, so the fonts must have been copied to the output's
    /// assets folder.
    /// </summary>
    private static string Asset(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "assets", .. parts]);

    [Fact]
    public void QuadsLandWhereTheirCornersSayAndBlendByAlpha()
    {
        var pixels = gl.Run(() => Draw(device =>
        {
            device.DrawQuad(GpuHandle.None, Box(0, 0, 32, 32), Red);
            device.DrawQuad(GpuHandle.None, Box(32, 32, 64, 64), Green);
            // Half-transparent blue over part of the red square.
            device.DrawQuad(GpuHandle.None, Box(16, 0, 32, 16), new Color(0, 0, 1, 0.5f));
        }));

        // Sampled at height 24 because the blue quad covers the lower right part of the red
        // square, up to height 16.
        AssertPixel(Red, pixels, 8, 24, "bottom-left square");
        AssertPixel(Green, pixels, 48, 48, "top-right square");
        AssertPixel(Clear, pixels, 8, 48, "top left, nothing drawn");
        AssertPixel(Clear, pixels, 48, 8, "bottom right, nothing drawn");
        // Colours mix by alpha; the target's alpha gains the coverage.
        AssertPixel(new Color(0.5f, 0, 0.5f, 1), pixels, 24, 8, "blue over red");
    }

    // A 2x2 picture: red top left, green top right, blue bottom left, white bottom right.
    private static readonly byte[] Picture =
    [
        255, 0, 0, 255, 0, 255, 0, 255,
        0, 0, 255, 255, 255, 255, 255, 255,
    ];

    /// <summary>
    /// Corners names the corners of the picture, so moving them turns it. In the quarter turn the
    /// picture's bottom left sits at (64, 0), which puts blue in the target's bottom right. With
    /// uvMin at (0.5, 0.5) only the upper right texel is left, as v counts upwards, so all four
    /// quarters are green.
    /// </summary>
    public static TheoryData<string, QuadVertices, Color[]> TexturedQuads() => new()
    {
        // Expected colours in the quarters of the target: bottom left, bottom right, top left, top right.
        { "upright", Corners((0, 0), (64, 0), (64, 64), (0, 64)), [Blue, White, Red, Green] },
        { "mirrored (turned half round the vertical axis)", Corners((64, 0), (0, 0), (0, 64), (64, 64)), [White, Blue, Green, Red] },
        { "turned a quarter anticlockwise", Corners((64, 0), (64, 64), (0, 64), (0, 0)), [Red, Blue, Green, White] },
        { "turned half round", Corners((64, 64), (0, 64), (0, 0), (64, 0)), [Green, Red, White, Blue] },
        { "the top-right quarter of the picture", Corners((0, 0), (64, 0), (64, 64), (0, 64), uvMin: (0.5f, 0.5f)), [Green, Green, Green, Green] },
    };

    [Theory]
    [MemberData(nameof(TexturedQuads))]
    public void TexturedQuadShowsThePictureTheWayItsCornersTurnIt(string how, QuadVertices quad, Color[] quarters)
    {
        var pixels = gl.Run(() => Draw(device =>
        {
            // Without smoothing each texel fills its quarter with one flat colour, so the sampled
            // points need no blending to be worked out.
            var texture = device.CreateTexture(2, 2, Picture, smooth: false);
            device.DrawQuad(texture, quad, White);
        }));

        AssertPixel(quarters[0], pixels, 16, 16, $"{how}: bottom left");
        AssertPixel(quarters[1], pixels, 48, 16, $"{how}: bottom right");
        AssertPixel(quarters[2], pixels, 16, 48, $"{how}: top left");
        AssertPixel(quarters[3], pixels, 48, 48, $"{how}: top right");
    }

    [Fact]
    public void ClipsNestAsOverlapsAndBelongToTheirTarget()
    {
        // Needs a value up front because it is assigned inside the lambda, which the compiler does
        // not count as certain to run.
        byte[] other = [];
        var pixels = gl.Run(() => Draw(device =>
        {
            // Position and size, so the clip covers 16 to 48 on both axes.
            device.BeginClip(new Rect(16, 16, 32, 32));
            device.DrawQuad(GpuHandle.None, Box(0, 0, 64, 64), Red);

            // A target drawn inside the clip is not clipped by it.
            var inner = device.CreateRenderTarget(Size, Size);
            device.BeginTarget(inner, Size, Size);
            device.Clear(Clear);
            device.DrawQuad(GpuHandle.None, Box(0, 0, 64, 64), Blue);
            // Ending the inner target must bring back the outer one together with its clip, since
            // the next clip and quads are meant for it.
            device.EndTarget();
            other = device.ReadPixels(inner, Size, Size);

            // This clip reaches from 40 to 64, but only its overlap with the outer one, 40 to 48,
            // may be painted. Green at x 44 and nothing at x 52 show that.
            device.BeginClip(new Rect(40, 0, 24, 64));
            device.DrawQuad(GpuHandle.None, Box(0, 0, 64, 64), Green);
            device.EndClip();
            // The quad spans 0 to 20 and the outer clip begins at 16, so white may appear at (18,
            // 18) but not at (10, 10).
            device.DrawQuad(GpuHandle.None, Box(0, 0, 20, 20), White);
            device.EndClip();
            // Lies wholly outside the first clip, so it shows only if both clips have really been
            // taken off.
            device.DrawQuad(GpuHandle.None, Box(60, 60, 64, 64), White);
        }));

        AssertPixel(Clear, pixels, 8, 8, "outside the clip");
        AssertPixel(Clear, pixels, 52, 30, "right of the clip");
        AssertPixel(Red, pixels, 24, 40, "inside the clip");
        AssertPixel(Green, pixels, 44, 30, "inside both clips");
        AssertPixel(Red, pixels, 36, 30, "inside the outer clip only, after the inner one");
        AssertPixel(White, pixels, 18, 18, "after the inner clip ended, still clipped by the outer");
        AssertPixel(Clear, pixels, 10, 10, "the same quad outside the outer clip");
        AssertPixel(White, pixels, 62, 62, "after every clip ended");
        AssertPixel(Blue, other, 4, 4, "the inner target, outside its parent's clip");
    }

    [Fact]
    public void ARegionIsDrawnAsATargetOfItsOwnAndNothingOutsideItChanges()
    {
        var pixels = gl.Run(() => Draw(device =>
        {
            device.DrawQuad(GpuHandle.None, Box(0, 0, 64, 64), White);
            // Two regions of the same target: each is cleared, drawn, clipped and blitted into in its own pixels.
            var target = device.CreateRenderTarget(Size, Size);
            device.BeginTarget(target, Size, Size);
            // The whole target is white first, so a clear or quad that leaks out of a region
            // leaves a mark.
            device.Clear(White);
            device.EndTarget();
            // Given as x, y, width and height: target pixels 32 to 64 across and 0 to 16 up.
            // Inside the region coordinates start again at its own corner.
            device.BeginTargetRegion(target, 32, 0, 32, 16);
            device.Clear(Blue);
            device.DrawQuad(GpuHandle.None, Box(0, 0, 16, 100), Red); // reaches past the region's top: cut there
            // Region x 24 is target x 56, and the far side is cut at the region's edge, 64. Green
            // therefore fills 56 to 64, red 32 to 48, and the blue clear stays visible between
            // them.
            device.BeginClip(new Rect(24, 0, 100, 100));
            device.DrawQuad(GpuHandle.None, Box(0, 0, 64, 64), Green);
            device.EndClip();
            device.EndTarget();
            var picture = device.CreateTexture(2, 2, Picture, smooth: false);
            // This region begins at (0, 32) and measures 32 by 32, so each texel of the blitted
            // picture covers 16 pixels: blue around (8, 40), green around (24, 56).
            device.BeginTargetRegion(target, 0, 32, 32, 32);
            device.Blit(picture, 2, 2, GpuHandle.None);
            device.EndTarget();
            // Copies the finished target over the one that Draw reads back, replacing the white
            // quad drawn at the start.
            device.Blit(target, Size, Size, GpuHandle.None);
        }));

        AssertPixel(Red, pixels, 40, 8, "the region's left half");
        AssertPixel(Blue, pixels, 52, 8, "the region's clear, between its quad and its clip");
        AssertPixel(Green, pixels, 60, 8, "inside the region's clip");
        AssertPixel(White, pixels, 40, 24, "above the region, where its quad reached");
        AssertPixel(White, pixels, 8, 8, "beside the regions");
        // The blit covers its region upright: blue bottom left, green top right.
        AssertPixel(Blue, pixels, 8, 40, "the second region's bottom left");
        AssertPixel(Green, pixels, 24, 56, "the second region's top right");
        AssertPixel(White, pixels, 48, 48, "right of the second region");
    }

    [Fact]
    public void TextDrawsBelowAndRightOfItsTopLeftCornerWithEveryGlyph()
    {
        gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice();
            const string Title = "SpectraCam";
            // A short text at a large size: few glyphs, large ones (a packing that a loose estimate overflows).
            var font = device.LoadFont(Asset("fonts", "Manrope-Bold.ttf"), 64, Title.Select(c => (int)c).Distinct().ToArray());
            const int W = 128, H = 96;
            var target = device.CreateRenderTarget(W, H);

            foreach (char c in Title.Distinct())
            {
                // The position is the top left corner with y counted upwards, so the glyph hangs
                // down from height 90 and has room below it.
                var pixels = Render(device, target, W, H, () => device.DrawText(font, c.ToString(), new Vector2(20, 90), 64, 0, White));
                Assert.True(Ink(pixels, W, H).Count > 30, $"'{c}' draws nothing");
            }

            // Spacing is 1 here and 0 above; the measured width has to cover the drawn text with
            // its spacing.
            var size = device.MeasureText(font, "Lens", 40, 1);
            var ink = Ink(Render(device, target, W, H, () => device.DrawText(font, "Lens", new Vector2(10, 80), 40, 1, White)), W, H);
            Assert.NotEmpty(ink);
            // The text starts at x 10 and y 80. One pixel of slack on the left allows for a
            // softened edge, while nothing may rise above the top.
            Assert.True(ink.Max(p => p.y) <= 80 && ink.Min(p => p.x) >= 9, "ink above or left of the top-left corner");
            Assert.True(ink.Max(p => p.x) <= 10 + size.x + 1, $"ink reaches x {ink.Max(p => p.x)}, measured width {size.x}");
            Assert.True(size.x > 40 && size.y >= 40, $"measured {size.x} x {size.y}");
        });
    }

    /// <summary>
    /// Cyrillic, accented Latin, simplified Chinese and Japanese, each with a font file that has to
    /// supply the glyphs.
    /// </summary>
    public static TheoryData<string, string> Languages() => new()
    {
        { "Manrope-Regular.ttf", "Привет" },
        { "Manrope-Regular.ttf", "Ação über" },
        { "NotoSansCJKsc-Regular.ttf", "热成像" },
        { "NotoSansCJKjp-Regular.ttf", "カメラ" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void TextInEachScriptHasInk(string fontFile, string text)
    {
        gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice();
            // Runes are whole code points, so a character stored as two chars would still be asked
            // for once and correctly.
            var codepoints = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
            var font = device.LoadFont(Asset("fonts", fontFile), 32, codepoints);
            const int W = 256, H = 48;
            var target = device.CreateRenderTarget(W, H);
            // Each glyph on its own, so that a missing one is not hidden by the others.
            foreach (int cp in codepoints)
            {
                // A space has no ink and would fail the check below.
                if (cp == ' ') continue;
                string glyph = char.ConvertFromUtf32(cp);
                var pixels = Render(device, target, W, H, () => device.DrawText(font, glyph, new Vector2(4, 44), 32, 0, White));
                Assert.True(Ink(pixels, W, H).Count > 15, $"'{glyph}' of {fontFile} draws nothing");
            }
        });
    }

    /// <summary>
    /// A small text drawn from a font loaded large keeps every letter's strokes, wherever it falls between pixels:
    /// each letter has at least most of the ink it has when drawn from a font loaded at exactly that size.
    /// </summary>
    [Theory]
    [InlineData("Manrope-Regular.ttf", "Allow it to see the picture", 12f)]
    [InlineData("Manrope-Regular.ttf", "Allow it to see the picture", 9.5f)]
    [InlineData("Manrope-Bold.ttf", "illumination", 14.5f)]
    [InlineData("NotoSansCJKjp-Regular.ttf", "カメラを許可", 13f)]
    public void SmallTextKeepsTheStrokesOfEveryLetter(string fontFile, string text, float size)
    {
        gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice();
            var codepoints = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
            // Loaded far larger than it is drawn: at 12 px the glyphs shrink six times, where
            // sampling too few texels would lose thin strokes.
            var large = device.LoadFont(Asset("fonts", fontFile), 72, codepoints);
            // Fonts are loaded at whole sizes, so 14.5 is compared with a font of 14. Ink grows
            // with the area, so the reference is scaled by (14.5 / 14) squared, about 1.07.
            int exactSize = (int)MathF.Round(size);
            var exact = device.LoadFont(Asset("fonts", fontFile), exactSize, codepoints);
            const int W = 48, H = 32;
            var target = device.CreateRenderTarget(W, H);
            // Sums the alpha byte of every pixel, the fourth of each four, as a fraction of full
            // cover. The result is the ink in whole pixels, so a faint stroke counts for less than
            // a solid one. The phase moves the text along both axes.
            float InkOf(GpuHandle font, string glyph, float fontSize, float phase) =>
                Render(device, target, W, H, () => device.DrawText(font, glyph, new Vector2(8 + phase, 28 + phase), fontSize, 0, White))
                    .Where((_, i) => i % 4 == 3).Sum(a => a / 255f);

            foreach (var rune in text.EnumerateRunes().Where(r => r.Value != ' ').Distinct())
            {
                var glyph = rune.ToString();
                // The font loaded at about this size drawn one to one: the letter's ink as it should be (scaled by area).
                float expected = InkOf(exact, glyph, exactSize, 0) * (size / exactSize) * (size / exactSize);
                // Steps of a quarter pixel, because a thin stroke may survive on the grid and fade
                // between two pixels.
                foreach (float phase in new[] { 0f, 0.25f, 0.5f, 0.75f })
                {
                    float ink = InkOf(large, glyph, size, phase);
                    Assert.True(ink > 0.7f * expected, $"'{glyph}' of {fontFile} at {size} px, {phase} px off the grid: ink {ink:0.0} of {expected:0.0}");
                }
            }
        });
    }

    /// <summary>
    /// A text much larger than the font was loaded at keeps sharp edges: fewer than twice the half-covered pixels
    /// along its outline that the font loaded at that size draws (a rung's atlas, shrunk a little, blurs a bit); the
    /// loaded atlas magnified draws four times as many.
    /// </summary>
    [Theory]
    [InlineData("Manrope-Bold.ttf", "Heat", 150f)]
    [InlineData("NotoSansCJKsc-Bold.ttf", "热成像", 200f)]
    public void LargeTextKeepsSharpEdges(string fontFile, string text, float size)
    {
        gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice();
            var codepoints = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
            // Loaded at 72 and drawn at 150 or 200, two to nearly three times as large.
            var loaded = device.LoadFont(Asset("fonts", fontFile), 72, codepoints);
            var exact = device.LoadFont(Asset("fonts", fontFile), (int)size, codepoints);
            // Room for the whole text: Heat at 150 px gets a target of 660 by 225.
            int w = (int)(size * text.Length * 1.1f), h = (int)(size * 1.5f);
            var target = device.CreateRenderTarget(w, h);
            // Counts pixels with an alpha from 26 to 229, which are neither empty nor solid. They
            // lie along the outlines, so a blurred edge raises the count.
            int Soft(GpuHandle font) =>
                Render(device, target, w, h, () => device.DrawText(font, text, new Vector2(10, h - 10), size, 0, White))
                    .Where((a, i) => i % 4 == 3 && a is > 25 and < 230).Count();
            int soft = Soft(loaded), sharp = Soft(exact);
            Assert.True(soft < sharp * 2f, $"{text} at {size} px has {soft} half-covered pixels; loaded at that size, {sharp}");
        });
    }

    [Fact]
    public void AMissingFontFileIsNamedWhenLoaded()
    {
        // The random part of the name makes sure that no such file happens to exist.
        var missing = Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid() + ".ttf");
        var error = gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice();
            // Assert.Throws hands back the exception, so its message can be checked once the
            // device is gone.
            return Assert.Throws<FileNotFoundException>(() => device.LoadFont(missing, 20, [65]));
        });
        Assert.Contains(missing, error.Message);
    }

    /// <summary>
    /// One program with three modes: 1 paints the texture coordinates as red and green, 2 copies
    /// the picture, and any other value multiplies the picture by tint and gain and adds the
    /// overlay. The program uses each of its uniforms, so none is optimised away and each keeps a
    /// location to be looked up.
    /// </summary>
    private const string ProbeShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform sampler2D overlay;
        uniform vec4 tint;
        uniform float gain;
        uniform int mode;
        out vec4 finalColor;
        void main()
        {
            if (mode == 1) { finalColor = vec4(fragTexCoord, 0.0, 1.0); return; }
            if (mode == 2) { finalColor = texture(_MainTex, fragTexCoord); return; }
            vec4 picture = texture(_MainTex, fragTexCoord);
            finalColor = vec4(picture.rgb * tint.rgb * gain + texture(overlay, fragTexCoord).rgb, 1.0);
        }
        """;

    [Fact]
    public void ShaderBlitsSeeTheirUniformsTexturesAndAnUprightPicture()
    {
        gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice();
            var shader = device.CompileShader("Probe", ProbeShader, out var error);
            // A failed compile shows the compiler's own message as the reason for the failure.
            Assert.True(!shader.IsNone, error);
            var picture = device.CreateTexture(2, 2, Picture, smooth: false);
            var flat = device.CreateTexture(1, 1, [200, 100, 50, 255], smooth: false);
            var overlay = device.CreateTexture(1, 1, [0, 64, 0, 255], smooth: false);
            var target = device.CreateRenderTarget(Size, Size);

            byte[] BlitWith(GpuHandle source, int mode, Color tint, float gain)
            {
                // All four uniforms are set for every blit, so no value is left over from the call
                // before. The source picture is not among them: Blit is given it and the shader
                // reads it as _MainTex.
                device.SetUniforms(shader,
                [
                    new ShaderUniform { location = device.GetUniformLocation(shader, "mode"), kind = UniformKind.Int, intValue = mode },
                    new ShaderUniform { location = device.GetUniformLocation(shader, "tint"), kind = UniformKind.Color, colorValue = tint },
                    new ShaderUniform { location = device.GetUniformLocation(shader, "gain"), kind = UniformKind.Float, floatValue = gain },
                    new ShaderUniform { location = device.GetUniformLocation(shader, "overlay"), kind = UniformKind.Texture, texture = overlay },
                ]);
                return Render(device, target, Size, Size, () => device.Blit(source, 2, 2, shader));
            }

            // Texture coordinate (0, 0) is the bottom left of the target, (1, 1) its top right.
            var coords = BlitWith(picture, 1, White, 1);
            // Coordinates are taken at pixel centres, so the corner pixel holds 0.5 / 64 and not
            // 0, about 2 of 255. The wider tolerance makes room for that.
            AssertPixel(new Color(0, 0, 0), coords, 0, 0, "texture coordinate at the bottom left", tolerance: 6);
            AssertPixel(new Color(1, 0, 0), coords, 63, 0, "texture coordinate at the bottom right", tolerance: 6);
            AssertPixel(new Color(1, 1, 0), coords, 63, 63, "texture coordinate at the top right", tolerance: 6);

            var upright = BlitWith(picture, 2, White, 1);
            AssertPixel(Blue, upright, 16, 16, "the picture's bottom left");
            AssertPixel(Green, upright, 48, 48, "the picture's top right");

            var mixed = BlitWith(flat, 0, new Color(1, 0.5f, 1), 0.5f);
            // Red is 200 x 1 x 0.5 = 100, green 100 x 0.5 x 0.5 + 64 = 89 and blue 50 x 1 x 0.5 =
            // 25, so each factor and the overlay leave their mark.
            AssertPixel(new Color(100 / 255f, (25 + 64) / 255f, 25 / 255f), mixed, 32, 32, "picture x tint x gain + overlay", tolerance: 3);
        });
    }

    [Fact]
    public void AShaderThatDoesNotCompileGivesNoneAndTheCompilersMessage()
    {
        var (handle, error) = gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice();
            // The undeclared name in the source is there to be found again in the compiler's
            // message, next to the shader name passed in.
            var h = device.CompileShader("Broken", "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = undefined_thing; }\n", out var e);
            return (h, e);
        });
        Assert.True(handle.IsNone);
        Assert.NotNull(error);
        Assert.Contains("Broken", error);
        Assert.Contains("undefined_thing", error);
    }

    [Fact]
    public void BlitsCopyBetweenTargetsUprightAndReplaceAlpha()
    {
        var (copied, replaced) = gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice();
            var first = device.CreateRenderTarget(Size, Size);
            var second = device.CreateRenderTarget(Size, Size);
            // Red fills only the bottom 16 rows, so a copy turned over would show it at the top.
            Render(device, first, Size, Size, () => device.DrawQuad(GpuHandle.None, Box(0, 0, 64, 16), Red));
            var copy = Render(device, second, Size, Size, () => device.Blit(first, Size, Size, GpuHandle.None));

            // Half transparent on purpose: blending over red would leave a mix of both colours,
            // whereas replacing gives pure blue with alpha 128.
            var glass = device.CreateTexture(1, 1, [0, 0, 255, 128], smooth: false);
            device.BeginTarget(second, Size, Size);
            device.Clear(Red);
            device.Blit(glass, 1, 1, GpuHandle.None);
            device.EndTarget();
            return (copy, device.ReadPixels(second, Size, Size));
        });

        AssertPixel(Red, copied, 32, 4, "the red strip at the bottom");
        AssertPixel(Clear, copied, 32, 60, "nothing at the top");
        AssertPixel(new Color(0, 0, 1, 128 / 255f), replaced, 32, 32, "a blit replaces, alpha included");
    }

    [Fact]
    public void UpdatedTexturesShowTheirNewPixelsAtAnySize()
    {
        var (same, resized) = gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice();
            var texture = device.CreateTexture(2, 2, Picture, smooth: false);
            var target = device.CreateRenderTarget(Size, Size);
            // Four green pixels at the old size; the handle stays the same, so later draws must
            // see the new content.
            device.UpdateTexture(texture, 2, 2, Enumerable.Repeat<byte[]>([0, 255, 0, 255], 4).SelectMany(p => p).ToArray());
            var a = Render(device, target, Size, Size, () => device.DrawQuad(texture, Box(0, 0, 64, 64), White));
            // 1 wide, 2 high: red above blue.
            device.UpdateTexture(texture, 1, 2, [255, 0, 0, 255, 0, 0, 255, 255]);
            // The size went from 2 by 2 to 1 by 2 behind the same handle, and the quad still
            // stretches the whole picture over the target.
            var b = Render(device, target, Size, Size, () => device.DrawQuad(texture, Box(0, 0, 64, 64), White));
            return (a, b);
        });

        AssertPixel(Green, same, 10, 10, "after an update");
        AssertPixel(Red, resized, 32, 48, "after a resize, the top");
        AssertPixel(Blue, resized, 32, 16, "after a resize, the bottom");
    }

    [Fact]
    public void LargePicturesArriveWholeAndUprightAfterCreationAndUpdate()
    {
        // Large pictures go up a band of rows at a time: each row here says its own number (top row 0) in red, and
        // the update counts the other way in green, so a band out of place or turned over shows.
        const int width = 1024, height = 200;
        // Both pictures number their rows from 0 at the top; only the channel differs, so a row
        // left over from the first picture shows red in the second.
        byte[] Rows(bool update)
        {
            var rgba = new byte[width * height * 4];
            for (int row = 0; row < height; row++)
                for (int x = 0; x < width; x++)
                {
                    int i = (row * width + x) * 4;
                    // The row number fits into a byte because the height of 200 stays below 256.
                    rgba[i + (update ? 1 : 0)] = (byte)row;
                    rgba[i + 3] = 255;
                }
            return rgba;
        }

        var (created, updated) = gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice();
            var texture = device.CreateTexture(width, height, Rows(update: false), smooth: false);
            var target = device.CreateRenderTarget(width, height);
            var a = Render(device, target, width, height, () => device.DrawQuad(texture, Box(0, 0, width, height), White));
            device.UpdateTexture(texture, width, height, Rows(update: true));
            var b = Render(device, target, width, height, () => device.DrawQuad(texture, Box(0, 0, width, height), White));
            return (a, b);
        });

        for (int y = 0; y < height; y++)
        {
            // Pixels are addressed from the bottom and rows numbered from the top, so y 0 has to
            // show row 199.
            int row = height - 1 - y;
            // Neighbouring rows differ by just 1, so the tolerance is 0; a looser one would accept
            // a picture shifted by a row. The width is passed because this target is not the usual
            // size.
            AssertPixel(new Color32((byte)row, 0, 0, 255), created, width / 2, y, $"row {row} of the new picture", 0, width);
            AssertPixel(new Color32(0, (byte)row, 0, 255), updated, width / 3, y, $"row {row} of the updated picture", 0, width);
        }
    }

    [Fact]
    public void DelayedReadsHandBackEachCopyInTurnTopRowFirstWhileTheTargetIsDrawnOver()
    {
        // Three frames into one target (red, then green, then blue in its bottom half); each copy is taken after
        // the target has been drawn over, as a recording reads the previous frame's copy.
        var (first, second, third, thirdStart) = gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice();
            var target = device.CreateRenderTarget(Size, Size);
            var reader = device.CreatePixelReader(Size, Size);
            var a = new byte[Size * Size * 4];
            var b = new byte[Size * Size * 4];
            var c = new byte[Size * Size * 4];
            // The copy begins only after the target is closed, when the frame is complete. Begin
            // and end are separate calls, so another frame can be drawn in between.
            void Frame(Color color)
            {
                device.BeginTarget(target, Size, Size);
                device.Clear(Clear);
                device.DrawQuad(GpuHandle.None, Box(0, 0, Size, Size / 2), color);
                device.EndTarget();
                device.BeginReadPixels(reader, target);
            }
            Frame(Red);
            Frame(Green);
            // Red and green are both still waiting, which fills the reader. A third start has to
            // throw, and the reads below show that it leaves the two waiting copies unharmed.
            var full = Record.Exception(() => device.BeginReadPixels(reader, target));
            // Hands out the oldest copy, red, although green has been drawn since, and frees a
            // place for the blue frame.
            Assert.True(device.EndReadPixels(reader, a));
            Frame(Blue);
            Assert.True(device.EndReadPixels(reader, b));
            Assert.True(device.EndReadPixels(reader, c));
            // Nothing is waiting any more, so the call answers false and does not throw.
            Assert.False(device.EndReadPixels(reader, c));
            device.DestroyPixelReader(reader);
            return (a, b, c, full);
        });

        // The pixels would also be right if the device read them back directly, so the faster way
        // has to be asked for by itself.
        Assert.True(gl.Run(() => RaylibGraphicsDevice.ReadsWithoutWaiting), "the reads went the plain way, not through pixel buffers");
        Assert.IsType<InvalidOperationException>(thirdStart);
        foreach (var (pixels, color, which) in new[] { (first, Red, "first"), (second, Green, "second"), (third, Blue, "third") })
        {
            AssertPixel(color, pixels, 10, 10, $"{which} copy, bottom half");
            // The reader must give the top row first like ReadPixels; a copy turned over would
            // have its colour here.
            AssertPixel(Clear, pixels, 10, Size - 10, $"{which} copy, top half");
        }
    }

    // --------------------------------------------------------------------------------------------- helpers

    /// <summary>Draws into a fresh cleared target of <see cref="Size"/> and reads it back.</summary>
    private static byte[] Draw(Action<RaylibGraphicsDevice> draw)
    {
        // Each call has a device of its own, so no clip or texture carries over between tests. The
        // result is a plain byte array and outlives the device.
        using var device = new RaylibGraphicsDevice();
        var target = device.CreateRenderTarget(Size, Size);
        return Render(device, target, Size, Size, () => draw(device));
    }

    private static byte[] Render(RaylibGraphicsDevice device, GpuHandle target, int width, int height, Action draw)
    {
        // Clearing first lets one target serve many draws in a row. The pixels are read only after
        // the target is closed, and come as RGBA with the top row first.
        device.BeginTarget(target, width, height);
        device.Clear(Clear);
        draw();
        device.EndTarget();
        return device.ReadPixels(target, width, height);
    }

    /// <summary>
    /// An upright quad given by two opposite corners in target pixels; it covers x0 up to but not
    /// including x1, and likewise for y.
    /// </summary>
    private static QuadVertices Box(float x0, float y0, float x1, float y1) =>
        Corners((x0, y0), (x1, y0), (x1, y1), (x0, y1));

    /// <summary>
    /// Each argument says where that corner of the picture goes, so passing them in another order
    /// turns or mirrors it. Without uvMin the whole picture is shown; uvMax is fixed at one, so
    /// only the left and lower parts can be left out.
    /// </summary>
    private static QuadVertices Corners((float x, float y) bottomLeft, (float x, float y) bottomRight,
        (float x, float y) topRight, (float x, float y) topLeft, (float x, float y)? uvMin = null) => new()
    {
        bottomLeft = new Vector2(bottomLeft.x, bottomLeft.y),
        bottomRight = new Vector2(bottomRight.x, bottomRight.y),
        topRight = new Vector2(topRight.x, topRight.y),
        topLeft = new Vector2(topLeft.x, topLeft.y),
        uvMin = uvMin is { } m ? new Vector2(m.x, m.y) : Vector2.zero,
        uvMax = Vector2.one,
    };

    /// <summary>The pixel at (x, y), y counted up from the bottom, of RGBA rows given top row first.</summary>
    private static Color32 At(byte[] rgba, int width, int x, int y)
    {
        // The height follows from the length and the width, so a wrong width would silently read
        // other pixels. In a 64 by 64 picture, (0, 0) is the first pixel of row 63, at byte 63 x
        // 64 x 4 = 16128.
        int height = rgba.Length / 4 / width;
        int i = ((height - 1 - y) * width + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static void AssertPixel(Color expected, byte[] rgba, int x, int y, string where, int tolerance = 2, int width = Size)
    {
        var actual = At(rgba, width, x, y);
        // Converted to bytes so that both sides have the same scale. The default tolerance of 2
        // absorbs rounding, as 0.5 has no exact byte value; each channel, alpha included, has to
        // be near.
        Color32 e = expected;
        bool near = Math.Abs(e.r - actual.r) <= tolerance && Math.Abs(e.g - actual.g) <= tolerance
            && Math.Abs(e.b - actual.b) <= tolerance && Math.Abs(e.a - actual.a) <= tolerance;
        Assert.True(near, $"{where} at ({x}, {y}): expected {e.r},{e.g},{e.b},{e.a}, got {actual.r},{actual.g},{actual.b},{actual.a}");
    }

    /// <summary>The pixels with ink (alpha over half), as (x, y) with y counted up from the bottom.</summary>
    private static List<(int x, int y)> Ink(byte[] rgba, int width, int height)
    {
        var ink = new List<(int, int)>();
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
                if (rgba[(row * width + x) * 4 + 3] > 128) ink.Add((x, height - 1 - row));
        // Empty when nothing was drawn, so callers check for that before asking for a smallest or
        // largest coordinate.
        return ink;
    }
}
