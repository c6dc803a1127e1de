/*
 * Draws the front scene in two stages. PaintFrontBackground paints the still room once into pixels
 * that front scenes share, and the rest paints the person and the clock over a copy of it for each
 * frame. UpdateFront first turns the time into pose fields and refills the neck and hand shapes;
 * DrawFront then runs once per band of rows and only reads that pose, so the bands join without
 * seams. InitFront has to run before either, because it creates the shapes.
 */
namespace SpectraCam.Desktop.Cameras.Synthetic;

// The front camera: the user's face close up in front of bookshelves, waving.
public sealed partial class SyntheticScene
{
    private const int SHELF_LEFT = 262;
    private const int WINDOW_EDGE = 236;
    /// <summary>
    /// Shared by the still clock case in the background and the clock drawn each frame, so the two
    /// stay aligned.
    /// </summary>
    private const int FRONT_CLOCK_LEFT = 952, FRONT_CLOCK_TOP = 196, FRONT_CLOCK_RIGHT = 1214, FRONT_CLOCK_BOTTOM = 254;
    /// <summary>
    /// Top row of each 14-pixel board, in ascending order, because each row of books stands on the
    /// next entry. The clock, the plant and the dark corner also take their positions from these
    /// entries by index.
    /// </summary>
    private static readonly int[] _shelfBoards = [96, 268, 440, 612];

    /// <summary>
    /// Half-width and half-height of the face. Eyes, nose and mouth sit at fixed pixel offsets, so
    /// they do not scale with these.
    /// </summary>
    private const float FACE_RX = 168f, FACE_RY = 222f;

    private static readonly Rgb _hair = new(46, 31, 27);
    private static readonly Rgb _shirtLight = new(44, 124, 150);
    private static readonly Rgb _shirtDark = new(18, 54, 72);

    private WarmShape _hand = null!;
    private WarmShape _neck = null!;
    /// <summary>
    /// Head position and the cosine and sine of its tilt, set once per frame so that no pixel needs
    /// trigonometry to undo the tilt.
    /// </summary>
    private float _faceX, _faceY, _faceCos, _faceSin;
    private float _eyeOpen, _mouthOpen, _browLift, _gazeX, _gazeY;

    private void InitFront()
    {
        // Created once, then cleared and refilled by each UpdateFront, so a frame need not
        // allocate new shapes.
        _hand = new WarmShape(8);
        _neck = new WarmShape(2);
    }

    /// <summary>
    /// The pose depends on t alone, with nothing carried over from the last frame, so skipped or
    /// repeated frames do no harm.
    /// </summary>
    private void UpdateFront(double t)
    {
        _faceX = 600 + 34 * (float)Math.Sin(t * 0.6);
        _faceY = 384 + 9 * (float)Math.Sin(t * 1.1 + 1);
        float tilt = 0.07f * (float)Math.Sin(t * 0.6 + 0.5);
        _faceCos = MathF.Cos(tilt);
        _faceSin = MathF.Sin(tilt);

        // A blink every few seconds, talking, glances.
        double blink = t % 3.7;
        // Within the first 0.16 s of each 3.7 s cycle the opening runs 1, 0, 1: at 0.04 s it is
        // 0.5 and at 0.08 s the eye is shut. Both ends meet the resting value 1, so the lid does
        // not jump.
        _eyeOpen = blink < 0.16 ? (float)Math.Abs(blink - 0.08) / 0.08f : 1f;
        // The slower sine swells and fades the fast one, so talking comes in bursts; when either
        // is zero the mouth is half open.
        _mouthOpen = 0.5f + 0.5f * (float)(Math.Sin(t * 7.3) * Math.Sin(t * 2.1 + 0.4));
        _mouthOpen = Math.Clamp(_mouthOpen, 0f, 1f);
        // Max holds the brows at rest for half of each cycle.
        _browLift = 4f * (float)Math.Max(0, Math.Sin(t * 0.9));
        _gazeX = 6f * (float)Math.Sin(t * 0.45);
        _gazeY = 2f * (float)Math.Sin(t * 0.7);

        _neck.Clear();
        _neck.Add(_faceX, _faceY + 170, _faceX + 4, _faceY + 290, 56, 0.86f);

        // The waving hand, turning about the wrist.
        float wave = -0.22f + 0.4f * (float)Math.Sin(2 * Math.PI * 1.3 * t);
        float wristX = _faceX + 362, wristY = _faceY + 150;
        // Unit vector along the hand, with y pointing down: a wave of 0 gives (0, -1), straight
        // up, and the across vector below becomes (1, 0).
        float dx = MathF.Sin(wave), dy = -MathF.Cos(wave);
        float px = -dy, py = dx; // across the palm
        float palmX = wristX + dx * 62, palmY = wristY + dy * 62;
        _hand.Clear();
        // The forearm ignores the wave angle, so only the palm, fingers and thumb turn about the
        // wrist.
        _hand.Add(wristX, wristY, wristX + 70, wristY + 260, 40, 0.76f);
        _hand.Add(wristX, wristY, palmX, palmY, 46, 0.92f);
        // Three parallel tables, one entry per finger, starting with the finger nearest the thumb.
        Span<float> offsets = [-33f, -11f, 11f, 33f];
        Span<float> lengths = [56f, 72f, 68f, 52f];
        Span<float> spread = [-0.13f, -0.04f, 0.04f, 0.13f];
        for (int i = 0; i < 4; i++)
        {
            // Each finger starts inside the palm so that no gap shows: the outer ones begin 33
            // across and 26 along, about 42 from the palm centre, against the palm's 46.
            float bx = palmX + px * offsets[i] + dx * 26, by = palmY + py * offsets[i] + dy * 26;
            float a = wave + spread[i];
            float ex = bx + MathF.Sin(a) * lengths[i], ey = by - MathF.Cos(a) * lengths[i];
            _hand.Add(bx, by, ex, ey, i == 3 ? 10.5f : 12f, 0.84f);
        }

        float thumbBaseX = wristX - px * 30 + dx * 24, thumbBaseY = wristY - py * 30 + dy * 24;
        float ta = wave - 0.8f;
        _hand.Add(thumbBaseX, thumbBaseY, thumbBaseX + MathF.Sin(ta) * 58, thumbBaseY - MathF.Cos(ta) * 58, 13, 0.86f);
    }

    /// <summary>
    /// Painted from back to front: the neck covers the collar, the chin covers the neck, and the
    /// hand passes in front of everything.
    /// </summary>
    private void DrawFront(SceneCanvas canvas)
    {
        DrawClock(canvas, FRONT_CLOCK_LEFT, FRONT_CLOCK_TOP, FRONT_CLOCK_RIGHT, FRONT_CLOCK_BOTTOM, 5);
        DrawShirt(canvas);
        _neck.Draw(canvas);
        DrawFace(canvas);
        _hand.Draw(canvas);
    }

    private void DrawShirt(SceneCanvas canvas)
    {
        // The body sways only 0.6 times as far as the head. The shirt's top edge lies 236 below
        // the face centre, just under the chin at 222, and the neck bridges the gap.
        float cx = _faceX * 0.6f + 256, cy = _faceY + 486;
        const float rx = 400f, ry = 250f;
        // Limits the loops to the part of the shirt inside this band, and leaves when there is
        // none.
        if (!canvas.ClipRows(cy - ry - 1, cy + ry, out int top, out int bottom) ||
            !canvas.ClipColumns(cx - rx - 1, cx + rx + 1, out int left, out int right))
        {
            return;
        }

        for (int y = top; y < bottom; y++)
        {
            float v = y + 0.5f - cy;
            for (int x = left; x < right; x++)
            {
                float u = x + 0.5f - cx;
                float cov = SceneCanvas.EllipseCoverage(u, v, rx, ry);
                if (cov <= 0f)
                {
                    continue;
                }

                float nu = u / rx, nv = v / ry;
                // Light in the middle and fully dark at the sides; height counts for less, so the
                // top edge only reaches 0.6.
                float shade = SceneCanvas.Saturate(nu * nu + nv * nv * 0.6f);
                var c = Rgb.Lerp(_shirtLight, _shirtDark, shade);
                SceneCanvas.Blend(ref canvas.At(x, y), c, cov);
            }
        }
    }

    private void DrawFace(SceneCanvas canvas)
    {
        // The box must hold the whole tilted head. If the hair, the ears or the tilt grow, widen
        // it and the ellipse test below, or the head is cut off.
        const float reach = 250f;
        if (!canvas.ClipRows(_faceY - 290, _faceY + 240, out int top, out int bottom) ||
            !canvas.ClipColumns(_faceX - reach, _faceX + reach, out int left, out int right))
        {
            return;
        }

        for (int y = top; y < bottom; y++)
        {
            float dy = y + 0.5f - _faceY;
            for (int x = left; x < right; x++)
            {
                float dx = x + 0.5f - _faceX;
                // Face coordinates: turned with the head's tilt, v down.
                float u = _faceCos * dx + _faceSin * dy;
                float v = -_faceSin * dx + _faceCos * dy;
                // A cheap test with an ellipse slightly larger than hair, ears and face together,
                // which spares the box's corners the costly shading.
                float ou = u / 204f, ov = (v + 24f) / 262f;
                if (ou * ou + ov * ov > 1f)
                {
                    continue; // outside the hair, the ears and the face
                }

                ShadeHead(ref canvas.At(x, y), u, v);
            }
        }
    }

    /// <summary>
    /// Hair and ears are blended straight into the pixel. Inside the face, each feature is instead
    /// mixed into one skin colour, later ones on top, and blended once at the end, so the face
    /// keeps a single soft edge. Features that use au, the absolute value of u, appear on both
    /// sides.
    /// </summary>
    private void ShadeHead(ref uint pixel, float u, float v)
    {
        // Hair behind the head.
        float cov = MathF.Min(SceneCanvas.EllipseCoverage(u, v + 34, 194, 244), SceneCanvas.Coverage(v - 30));
        if (cov > 0f)
        {
            // A slanted streak of light along u = -60 - 0.3v, from 1.15 times the hair colour on
            // the line down to 0.8 at 40 pixels away.
            float sheen = 0.8f + 0.35f * SceneCanvas.Saturate(1f - MathF.Abs(u + 60 + v * 0.3f) / 40f);
            SceneCanvas.Blend(ref pixel, _hair.Scale(sheen), cov);
        }

        // Ears.
        float au = MathF.Abs(u);
        if (au > 140 && au < 200 && v > -50 && v < 60)
        {
            cov = SceneCanvas.EllipseCoverage(au - 166, v - 8, 24, 44);
            if (cov > 0f)
            {
                SceneCanvas.Blend(ref pixel, WarmShape.Ramp(0.62f), cov);
            }
        }

        // From here cov is the face's own coverage and must stay unchanged until the final blend.
        cov = SceneCanvas.EllipseCoverage(u, v, FACE_RX, FACE_RY);
        if (cov <= 0f)
        {
            return;
        }

        float nu = u / FACE_RX, nv = v / FACE_RY;
        float q2 = nu * nu + nv * nv;
        // 1 at the centre of the face, falling to 0.5 at its edge.
        float heat = 0.5f + 0.5f * (1f - q2);
        // Warmer cheeks, cooler nose tip.
        heat += 0.08f * Bump(au - 88, v - 52, 42);
        heat -= 0.05f * Bump(u, v - 40, 22);
        var skin = WarmShape.Ramp(heat);

        // Fringe of hair across the forehead.
        float hairline = -140f + 0.0016f * u * u + 14f * MathF.Sin(u / 21f);
        float fringe = SceneCanvas.Coverage(v - hairline);
        if (fringe > 0f)
        {
            skin = Rgb.Lerp(skin, _hair, fringe);
        }

        // Eyebrows: gentle arches, thinner at the ends.
        if (v > -92 && v < -48 && au > 26 && au < 106)
        {
            float along = (au - 68f) / 38f;
            float browY = -72f - _browLift + 7f * along * along;
            float thickness = 6.5f * (1f - 0.45f * along * along);
            skin = Rgb.Lerp(skin, _hair, SceneCanvas.Coverage(MathF.Abs(v - browY) - thickness));
        }

        // Eyes: white, iris, pupil, a glint; the lids close when blinking.
        if (v > -50 && v < -6 && au > 26 && au < 98)
        {
            float eu = au - 62, ev = v + 28;
            // The extra 0.5 keeps the ellipse's height above zero when the eye is shut.
            float open = 15f * _eyeOpen + 0.5f;
            float eye = SceneCanvas.Coverage(SceneCanvas.EllipseDistance(eu, ev, 31, open));
            if (eye > 0f)
            {
                // Both eyes look the same way.
                float iu = (u < 0 ? u + 62 : u - 62) - _gazeX;
                float iv = ev - _gazeY;
                float ir = MathF.Sqrt(iu * iu + iv * iv);
                var eyeColour = new Rgb(238, 236, 230);
                eyeColour = Rgb.Lerp(eyeColour, new Rgb(52, 96, 140), SceneCanvas.Coverage(ir - 13f));
                eyeColour = Rgb.Lerp(eyeColour, new Rgb(8, 8, 10), SceneCanvas.Coverage(ir - 6f));
                float gx = iu + 4, gy = iv + 4;
                eyeColour = Rgb.Lerp(eyeColour, new Rgb(255, 255, 255), SceneCanvas.Coverage(MathF.Sqrt(gx * gx + gy * gy) - 3f));
                skin = Rgb.Lerp(skin, eyeColour, eye);
            }

            // Lash line.
            float lash = MathF.Abs(SceneCanvas.EllipseDistance(eu, ev, 32, open + 1f)) - 1.2f;
            if (ev < 2f)
            {
                skin = Rgb.Lerp(skin, new Rgb(30, 18, 16), SceneCanvas.Coverage(lash) * 0.9f);
            }
        }

        // Nose: a soft shadow down one side and two nostrils.
        if (v > -30 && v < 70 && au < 44)
        {
            // Uses u rather than au, so the shadow falls on one side only, while the nostrils
            // below are mirrored.
            float side = SceneCanvas.SegmentDistance(u, v, 10, -14, 18, 48);
            skin = Rgb.Lerp(skin, WarmShape.Ramp(heat - 0.3f), 0.45f * SceneCanvas.Saturate(1f - side / 16f));
            float nostril = SceneCanvas.EllipseDistance(au - 14, v - 58, 8, 4.5f);
            skin = Rgb.Lerp(skin, new Rgb(96, 36, 32), SceneCanvas.Coverage(nostril) * 0.8f);
        }

        // Mouth, opening and closing as the face talks.
        if (v > 80 && v < 150 && au < 70)
        {
            float mv = v - 112;
            // The lips' half-height runs from 9 to 24 and the opening's from 2 to 15, so a rim of
            // lip remains at any opening.
            float lipRy = 9f + 15f * _mouthOpen;
            float lips = SceneCanvas.EllipseCoverage(u, mv, 54, lipRy);
            if (lips > 0f)
            {
                skin = Rgb.Lerp(skin, new Rgb(194, 74, 80), lips);
                float innerRy = 2f + 13f * _mouthOpen;
                float inner = SceneCanvas.EllipseCoverage(u, mv, 42, innerRy);
                var mouth = new Rgb(62, 14, 24);
                if (_mouthOpen > 0.25f)
                {
                    // Teeth fill the upper part of the opening: fully open, innerRy is 15 and they
                    // end at mv = -6.75.
                    mouth = Rgb.Lerp(mouth, new Rgb(236, 230, 220), SceneCanvas.Coverage(mv + innerRy * 0.45f));
                }

                skin = Rgb.Lerp(skin, mouth, inner);
            }
        }

        SceneCanvas.Blend(ref pixel, skin, cov);
    }

    // 1 at the centre, falling smoothly to 0 at the radius.
    private static float Bump(float x, float y, float radius)
    {
        // Squaring flattens the slope at the rim, so no ring shows there; halfway out the value is
        // 0.75 squared, about 0.56.
        float f = 1f - (x * x + y * y) / (radius * radius);
        return f > 0f ? f * f : 0f;
    }

    /// <summary>
    /// The result is cached and shared, so nothing here may depend on time or on one scene's state.
    /// Later calls cover earlier ones, so their order matters.
    /// </summary>
    private static void PaintFrontBackground(SceneCanvas canvas)
    {
        canvas.VerticalGradient(0, 0, WIDTH, HEIGHT, new Rgb(62, 76, 90), new Rgb(78, 90, 100));

        // Bright window with blinds on the left.
        canvas.VerticalGradient(0, 0, WINDOW_EDGE, 392, new Rgb(214, 232, 255), new Rgb(252, 253, 255));
        for (int y = 4; y < 392; y += 7)
        {
            canvas.FillRect(0, y, WINDOW_EDGE, y + 2, new Rgb(150, 160, 172));
        }

        canvas.FillRect(WINDOW_EDGE, 0, WINDOW_EDGE + 12, 404, new Rgb(226, 224, 216));
        canvas.FillRect(0, 392, WINDOW_EDGE + 12, 404, new Rgb(226, 224, 216));

        // A dark sofa back below the window.
        canvas.VerticalGradient(0, 470, SHELF_LEFT, HEIGHT, new Rgb(40, 42, 60), new Rgb(22, 22, 32));
        canvas.Capsule(-20, 480, SHELF_LEFT - 30, 480, 26, new Rgb(50, 52, 72));

        // Bookshelf.
        var wood = new Rgb(156, 110, 66);
        canvas.FillRect(SHELF_LEFT, _shelfBoards[0], WIDTH, HEIGHT, new Rgb(44, 33, 27));
        canvas.FillRect(SHELF_LEFT, _shelfBoards[0], SHELF_LEFT + 18, HEIGHT, wood);
        for (int row = 0; row < _shelfBoards.Length; row++)
        {
            // The last row has no board beneath it, so its floor lies below the frame. Its books
            // get 154 pixels of room, close to the 158 of the other rows, and run off the bottom
            // edge.
            int floor = row + 1 < _shelfBoards.Length ? _shelfBoards[row + 1] : HEIGHT + 60;
            PaintBooks(canvas, row, _shelfBoards[row] + 14, floor);
        }

        foreach (int board in _shelfBoards)
        {
            canvas.FillRect(SHELF_LEFT, board, WIDTH, board + 14, wood);
            canvas.FillRect(SHELF_LEFT, board + 12, WIDTH, board + 14, wood.Scale(0.7f));
        }

        // An empty cupboard corner in deep shadow.
        canvas.VerticalGradient(1010, _shelfBoards[2] + 14, WIDTH, HEIGHT, new Rgb(6, 6, 9), new Rgb(14, 13, 16));
        canvas.FillRect(1010, _shelfBoards[3], WIDTH, _shelfBoards[3] + 14, wood.Scale(0.18f));

        // Clock standing on the second shelf.
        canvas.FillRect(FRONT_CLOCK_LEFT - 6, FRONT_CLOCK_TOP - 6, FRONT_CLOCK_RIGHT + 6, _shelfBoards[1], new Rgb(70, 70, 76));
        canvas.FillRect(FRONT_CLOCK_LEFT, FRONT_CLOCK_TOP, FRONT_CLOCK_RIGHT, FRONT_CLOCK_BOTTOM, new Rgb(8, 8, 10));

        // Sign on the wall above the shelf.
        canvas.FillRect(798, 12, 1206, 86, new Rgb(230, 60, 150));
        canvas.FillRect(802, 16, 1202, 82, new Rgb(16, 14, 22));
        // The 10 is the number of letters in the sign and the 6 its text scale; change them
        // together with the text to keep it centred.
        int signWidth = BitmapFont.TextWidth(10) * 6;
        canvas.Text("SPECTRACAM", 802 + (400 - signWidth) / 2, 28, 6, new Rgb(255, 236, 250));

        // Hanging lamp.
        canvas.Capsule(520, 0, 520, 40, 2, new Rgb(30, 30, 30));
        canvas.Glow(520, 66, 210, new Rgb(255, 200, 130), 0.6f);
        canvas.Glow(520, 66, 70, new Rgb(255, 236, 190), 1f);
        // Painted after the glows so that the shade stays dark against them; the bulb then goes
        // over its lower edge.
        canvas.Quad(494, 36, 546, 36, 578, 66, 462, 66, new Rgb(40, 40, 44));
        canvas.Ellipse(520, 70, 18, 9, new Rgb(255, 252, 236));

        // A plant on the third shelf.
        float potX = 330, potY = _shelfBoards[3];
        canvas.Quad(potX - 30, potY - 52, potX + 30, potY - 52, potX + 22, potY, potX - 22, potY, new Rgb(190, 90, 52));
        for (int i = 0; i < 7; i++)
        {
            // Leaves fan out around straight up, which is -PI/2 because y points down: i = 3 is
            // upright, and 0 and 6 lean 1.14 radians to either side.
            float a = -MathF.PI / 2 + (i - 3) * 0.38f;
            canvas.Capsule(potX, potY - 52, potX + MathF.Cos(a) * 70, potY - 52 + MathF.Sin(a) * 62, 9,
                i % 2 == 0 ? new Rgb(44, 160, 70) : new Rgb(86, 196, 84));
        }
    }

    /// <summary>
    /// Sizes and colours come from Hash of the book's number and not from a random generator, so
    /// the shelf can be repainted identically. The second argument differs for each property, which
    /// keeps width, height and colour from following one another.
    /// </summary>
    private static void PaintBooks(SceneCanvas canvas, int row, int top, int floor)
    {
        Span<Rgb> palette =
        [
            new(200, 36, 40), new(240, 150, 30), new(232, 210, 60), new(40, 150, 70), new(36, 110, 200),
            new(120, 54, 170), new(220, 70, 140), new(30, 170, 180), new(236, 230, 214), new(60, 60, 70),
        ];
        int x = SHELF_LEFT + 22;
        int index = 0;
        while (x < WIDTH)
        {
            // At least 16 pixels wide, so a row holds at most 63 books and the 131 numbers set
            // aside per row never overlap the next row's.
            int width = 16 + (int)(SceneCanvas.Hash(row * 131 + index, 3) * 22);
            float tall = 0.68f + 0.28f * SceneCanvas.Hash(row * 131 + index, 11);
            int height = (int)((floor - top) * tall);
            // The remainder keeps the index inside the palette even if the hash were exactly 1.
            var colour = palette[(int)(SceneCanvas.Hash(row * 131 + index, 5) * palette.Length) % palette.Length];
            int bookTop = floor - height;
            canvas.FillRect(x, bookTop, x + width - 2, floor, colour);
            canvas.FillRect(x, bookTop + 10, x + width - 2, bookTop + 12, colour.Scale(1.5f));
            canvas.FillRect(x, floor - 16, x + width - 2, floor - 14, colour.Scale(1.5f));
            canvas.FillRect(x + width - 4, bookTop, x + width - 2, floor, colour.Scale(0.6f));
            // Books are painted two pixels narrower than this step, leaving a dark gap between
            // neighbours; a low hash adds a wider one.
            x += width + (SceneCanvas.Hash(row * 131 + index, 17) < 0.1f ? 14 : 0);
            index++;
        }
    }
}
