/*
 * Draws the back camera's room in two layers. PaintBackBackground paints what stands still and
 * depends on no time. UpdateBack turns a time into poses, positions and angles held in fields, and
 * DrawBack paints the moving things from those fields over the background. InitBack must run
 * before either of the last two, since it creates the figures they use. Depth comes from painting
 * order alone, and several moving parts rely on coordinates that the background also uses, so both
 * layers have to change together.
 */
namespace SpectraCam.Desktop.Cameras.Synthetic;

// The back camera: a room looking out on a street at dusk.
public sealed partial class SyntheticScene
{
    /// <summary>
    /// Row where the wall meets the floor. It must stay below HORIZON_Y on screen, because
    /// PaintFloor divides by the distance to the horizon.
    /// </summary>
    private const int FLOOR_Y = 472;
    private const float HORIZON_Y = 330f;

    // Window onto the street.
    private const int WINDOW_LEFT = 890, WINDOW_TOP = 60, WINDOW_RIGHT = 1210, WINDOW_BOTTOM = 400;
    /// <summary>
    /// Top of the street and foot of the buildings. The car hangs from it: its wheels reach row 372
    /// + 22 - 5 + 7 = 396, just inside the window's bottom at 400.
    /// </summary>
    private const int STREET_Y = 372;

    // Rotating resolution star on the wall.
    private const float STAR_X = 722f, STAR_Y = 214f, STAR_RADIUS = 80f;

    // Clock display on the sideboard.
    private const int CLOCK_LEFT = 582, CLOCK_TOP = 314, CLOCK_RIGHT = 838, CLOCK_BOTTOM = 370;
    /// <summary>
    /// Eight characters at this scale take 47 * 5 = 235 of the display's 256 pixels; a scale of 6
    /// would need 282.
    /// </summary>
    private const int BACK_CLOCK_SCALE = 5;

    private static readonly Rgb _white = new(246, 246, 242);
    private static readonly Rgb _black = new(12, 12, 14);

    /// <summary>
    /// The figures are null until InitBack has run.
    /// </summary>
    private WarmShape _nearPerson = null!;
    private WarmShape _farPerson = null!;
    private WarmShape _doorwayPerson = null!;
    /// <summary>
    /// Written by UpdateBack and read by DrawBall: the centre of the unsquashed ball, its turn in
    /// radians and the factor on its vertical radius.
    /// </summary>
    private float _ballX, _ballY, _ballSpin, _ballSquash;
    private float _starAngle;
    private float _carX;

    private void InitBack()
    {
        _nearPerson = new WarmShape(20);
        _farPerson = new WarmShape(20);
        _doorwayPerson = new WarmShape(20) { Intensity = 0.62f };
    }

    /// <summary>
    /// Derives the moving state from t alone and adds nothing up from call to call, so frames may
    /// be skipped without drift.
    /// </summary>
    private void UpdateBack(double t)
    {
        const double nearPeriod = 17, farPeriod = 23;
        float nearX = 150 + 980 * PingPong(t, nearPeriod);
        // The factor 980 / 150 * PI advances the stride by half a cycle per 150 pixels walked,
        // which ties the steps to the ground covered. The far walker uses 90 pixels, in about the
        // same proportion to its 250 as 150 is to 440 here.
        _nearPerson.PoseWalker(nearX, 706, 440, PingPongTravel(t, nearPeriod) * 980 / 150 * MathF.PI,
            (float)Math.Sin(2 * Math.PI * t / nearPeriod));

        // The offset of 6 seconds has to be the same in position, travel and sine, or stride and
        // direction would part from the movement. This path runs leftwards from 1010 as PingPong
        // rises, hence the minus sign before the sine.
        float farX = 1010 - 560 * PingPong(t + 6, farPeriod);
        _farPerson.PoseWalker(farX, 548, 250, PingPongTravel(t + 6, farPeriod) * 560 / 90 * MathF.PI,
            -(float)Math.Sin(2 * Math.PI * (t + 6) / farPeriod));

        float sway = (float)Math.Sin(t * 0.9) * 6;
        // 165 is the middle of the corridor opening, which spans 48 to 282; the sway moves the
        // figure at most 6 pixels to either side.
        _doorwayPerson.PosePerson(165 + sway, 470, 320, (float)Math.Sin(t * 1.3) * 0.35f, 0.5f);

        const double ballBounce = 1.15;
        _ballX = 420 + 640 * PingPong(t + 3, 12.5);
        // The absolute sine touches zero every 1.15 seconds, which gives the sharp turn of a
        // bounce at the floor and a soft one at the top.
        double bounce = Math.Abs(Math.Sin(Math.PI * t / ballBounce));
        // The floor contact is at row 622 and the radius is 34, so the centre rests at 588 and
        // rises to 438. DrawBall repeats both numbers.
        _ballY = 622 - 34 - (float)(bounce * 150);
        // Flattens the ball near the floor: the factor is 1 - 0.12 * 1.2 = 0.856 at contact and
        // grows back to 1 at a bounce of 0.12, so the shape does not jump.
        _ballSquash = bounce < 0.12 ? 1f - (float)(0.12 - bounce) * 1.2f : 1f;
        _ballSpin = (float)(t * 2.4);

        _starAngle = (float)(t * 0.7);
        // Runs from 800 up to 1300 and starts over about every 7.1 seconds. At both ends the car's
        // body lies outside the window's 890 to 1210, which hides the jump back.
        _carX = WINDOW_LEFT - 90 + (float)((t * 70) % (WINDOW_RIGHT - WINDOW_LEFT + 180));
    }

    /// <summary>
    /// Paints from far to near, so that the near walker covers the ball and the ball covers the far
    /// walker.
    /// </summary>
    private void DrawBack(SceneCanvas canvas)
    {
        DrawStar(canvas);
        DrawClock(canvas, CLOCK_LEFT, CLOCK_TOP, CLOCK_RIGHT, CLOCK_BOTTOM, BACK_CLOCK_SCALE);
        // The car passes behind the window's middle bar.
        const int middle = (WINDOW_LEFT + WINDOW_RIGHT) / 2;
        // The bar belongs to the background and is not repainted, so the car is drawn twice with
        // the bar's columns, 1045 to 1055, left out. The 5 must match the bar's half width in
        // PaintWindow.
        DrawCar(canvas.ClipColumns(WINDOW_LEFT, middle - 5));
        DrawCar(canvas.ClipColumns(middle + 5, WINDOW_RIGHT));
        _doorwayPerson.Draw(canvas);
        _farPerson.Draw(canvas);
        DrawBall(canvas);
        _nearPerson.Draw(canvas);
    }

    private void DrawClock(SceneCanvas canvas, int left, int top, int right, int bottom, int scale)
    {
        int width = BitmapFont.TextWidth(_clockText.Length) * scale;
        int height = BitmapFont.GLYPH_HEIGHT * scale;
        int x = left + (right - left - width) / 2;
        int y = top + (bottom - top - height) / 2;
        canvas.Text(_clockText, x, y, scale, new Rgb(255, 178, 52));

        // The colons blink with the seconds.
        if ((long)Math.Floor(ClockOffsetSeconds + _time) % 2 == 1)
        {
            // Width of a character cell, 30 pixels at scale 5. The rectangles blank cells 2 and 5
            // without their spacing column, which fits a text shaped like 12:34:56; in another
            // layout they would hide other characters.
            int colon = (BitmapFont.GLYPH_WIDTH + 1) * scale;
            canvas.FillRect(x + 2 * colon, y, x + 3 * colon - scale, y + height, _black);
            canvas.FillRect(x + 5 * colon, y, x + 6 * colon - scale, y + height, _black);
        }
    }

    // Black and white sectors that turn: sharp radial edges of every orientation and ever finer towards the centre.
    private void DrawStar(SceneCanvas canvas)
    {
        if (!canvas.ClipRows(STAR_Y - STAR_RADIUS, STAR_Y + STAR_RADIUS, out int top, out int bottom) ||
            !canvas.ClipColumns(STAR_X - STAR_RADIUS, STAR_X + STAR_RADIUS, out int left, out int right))
        {
            return;
        }

        // A whole number of sectors makes the pattern meet itself where Atan2 jumps from PI to
        // -PI. A sector holds one black and one white wedge, so the star looks the same again
        // after a turn of 20 degrees.
        const int sectors = 18;
        const float sectorAngle = MathF.PI * 2 / sectors;
        for (int y = top; y < bottom; y++)
        {
            float dy = y + 0.5f - STAR_Y;
            for (int x = left; x < right; x++)
            {
                float dx = x + 0.5f - STAR_X;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float rim = SceneCanvas.Coverage(r - STAR_RADIUS);
                if (rim <= 0f)
                {
                    continue;
                }

                float a = MathF.Atan2(dy, dx) + _starAngle;
                float phase = a / sectorAngle;
                // Position within the sector, 0 to 1. Floor keeps this right for negative angles:
                // a phase of -0.3 gives 0.7.
                float f = phase - MathF.Floor(phase);
                // Distance in pixels to the nearest sector edge, signed by the sector's colour.
                float edge = (MathF.Min(f, 1f - f) - 0.25f) * sectorAngle * MathF.Max(r, 1f) * 2f;
                // The middle half of a sector is black: f = 0.5 gives a positive edge, f = 0 a
                // negative one and f = 0.25 an even mix. Within 4 pixels of the centre the wedges
                // are thinner than a pixel, so plain grey replaces them.
                float black = r < 4f ? 0.5f : SceneCanvas.Saturate(0.5f + edge);
                var c = Rgb.Lerp(_white, _black, black);
                SceneCanvas.Blend(ref canvas.At(x, y), c, rim);
            }
        }
    }

    private void DrawBall(SceneCanvas canvas)
    {
        const float r = 34f;
        float ry = r * _ballSquash;
        // Moves the centre down by what the squash takes away, so the lowest point stays at _ballY
        // + r and the ball does not lift off the floor.
        float cy = _ballY + (r - ry);

        // Shadow on the floor, larger and fainter the higher the ball is.
        float height = 622 - (_ballY + r);
        // 1 on the floor and about 0.59 at the top of the bounce, where the shadow's radius has
        // grown from 37 to 43 pixels.
        float shadow = 1f - SceneCanvas.Saturate(height / 220f) * 0.6f;
        canvas.Ellipse(_ballX, 624, r * (1.5f - shadow * 0.4f), 8, new Rgb(8, 6, 6), 0.55f * shadow);

        // Comes after the shadow, because a band of rows that misses the ball may still hold its
        // shadow.
        if (!canvas.ClipRows(cy - ry - 1, cy + ry + 1, out int top, out int bottom) ||
            !canvas.ClipColumns(_ballX - r - 1, _ballX + r + 1, out int left, out int right))
        {
            return;
        }

        Span<Rgb> colours = [new(232, 34, 40), new(250, 214, 30), new(30, 120, 220), new(250, 250, 246)];
        for (int y = top; y < bottom; y++)
        {
            float ny = (y + 0.5f - cy) / ry;
            for (int x = left; x < right; x++)
            {
                float nx = (x + 0.5f - _ballX) / r;
                float q2 = nx * nx + ny * ny;
                float cov = SceneCanvas.Coverage((MathF.Sqrt(q2) - 1f) * r);
                if (cov <= 0f)
                {
                    continue;
                }

                // Height of the sphere's surface towards the viewer. Anti-aliased rim pixels can
                // have q2 above 1, and without the Max their root would be NaN.
                float nz = MathF.Sqrt(MathF.Max(0f, 1f - q2));
                // Coloured segments that turn as the ball rolls.
                float a = MathF.Atan2(ny, nx) + _ballSpin;
                // Eight segments of 45 degrees share four colours. The mask also folds negative
                // numbers into range: -1 becomes 3.
                int segment = (int)MathF.Floor(a / (MathF.PI / 4)) & 3;
                // The light comes from the upper left, as y grows downwards; 0.35 is the
                // brightness left on the side turned away.
                float light = 0.35f + 0.65f * SceneCanvas.Saturate(-0.45f * nx - 0.55f * ny + 0.7f * nz);
                float specular = MathF.Pow(SceneCanvas.Saturate(-0.3f * nx - 0.4f * ny + 0.87f * nz), 24f);
                var c = colours[segment].Scale(light);
                c = Rgb.Lerp(c, _white, specular * 0.8f);
                SceneCanvas.Blend(ref canvas.At(x, y), c, cov);
            }
        }
    }

    /// <summary>
    /// Uses only fields and its canvas, so the two clipped calls in DrawBack paint matching halves.
    /// The glow comes before the headlamp, which would otherwise be tinted by it.
    /// </summary>
    private void DrawCar(SceneCanvas canvas)
    {
        float x = _carX;
        float y = STREET_Y + 22;
        canvas.FillRect(x, y - 20, x + 86, y - 6, new Rgb(200, 30, 36));
        canvas.FillRect(x + 18, y - 32, x + 64, y - 20, new Rgb(150, 22, 28));
        canvas.FillRect(x + 24, y - 29, x + 40, y - 21, new Rgb(150, 200, 230));
        canvas.FillRect(x + 44, y - 29, x + 60, y - 21, new Rgb(150, 200, 230));
        canvas.Circle(x + 18, y - 5, 7, _black);
        canvas.Circle(x + 68, y - 5, 7, _black);
        canvas.Glow(x + 92, y - 14, 26, new Rgb(255, 240, 170), 0.9f, 0.5f);
        canvas.FillRect(x + 84, y - 17, x + 88, y - 12, new Rgb(255, 252, 220));
        canvas.FillRect(x - 2, y - 17, x + 2, y - 12, new Rgb(255, 40, 30));
    }

    /// <summary>
    /// Needs a canvas over the whole frame, because PaintFloor and PaintCurtain write pixels
    /// without regard to its limits. Later shapes cover earlier ones, and the lamp follows the
    /// wall, doorway and sign because its glow adds light to the pixels already there.
    /// </summary>
    private static void PaintBackBackground(SceneCanvas canvas)
    {
        // Wall and floor.
        canvas.VerticalGradient(0, 0, WIDTH, FLOOR_Y, new Rgb(54, 62, 82), new Rgb(82, 90, 108));
        PaintFloor(canvas);
        canvas.FillRect(0, FLOOR_Y - 10, WIDTH, FLOOR_Y, new Rgb(150, 150, 142));

        // Dark doorway on the left: frame and a corridor that fades to black.
        canvas.FillRect(34, 88, 296, FLOOR_Y, new Rgb(120, 86, 58));
        canvas.VerticalGradient(48, 100, 282, FLOOR_Y, new Rgb(4, 4, 7), new Rgb(18, 17, 22));
        canvas.Quad(48, FLOOR_Y, 282, FLOOR_Y, 232, 420, 98, 420, new Rgb(24, 22, 26));
        canvas.FillRect(264, 280, 272, 300, new Rgb(170, 150, 90));

        // Sign above the doorway and the lamp.
        canvas.FillRect(338, 20, 834, 114, new Rgb(60, 200, 230));
        canvas.FillRect(342, 24, 830, 110, new Rgb(14, 16, 26));
        // The 10 is the length of the text below. It gives 59 * 8 = 472 pixels, which leaves 12 on
        // either side of the 496 pixel sign.
        int signWidth = BitmapFont.TextWidth(10) * 8;
        canvas.Text("SPECTRACAM", 338 + (496 - signWidth) / 2, 39, 8, new Rgb(236, 252, 255));

        PaintColourChart(canvas, 396, 146);

        // Star poster: white disc with a dark ring; the sectors turn each frame.
        canvas.Circle(STAR_X, STAR_Y, STAR_RADIUS + 12, new Rgb(30, 30, 34));
        // Reaches 8 pixels past the sectors, so a white ring remains around what DrawStar paints.
        canvas.Circle(STAR_X, STAR_Y, STAR_RADIUS + 8, _white);

        // Sideboard with the clock display.
        canvas.FillRect(560, 370, 860, FLOOR_Y - 10, new Rgb(34, 74, 156));
        canvas.FillRect(560, 370, 860, 378, new Rgb(54, 100, 190));
        canvas.FillRect(708, 386, 712, FLOOR_Y - 20, new Rgb(20, 44, 100));
        canvas.Capsule(688, 420, 700, 420, 3, new Rgb(200, 200, 210));
        canvas.Capsule(720, 420, 732, 420, 3, new Rgb(200, 200, 210));
        canvas.FillRect(CLOCK_LEFT - 4, CLOCK_TOP - 4, CLOCK_RIGHT + 4, CLOCK_BOTTOM, new Rgb(70, 70, 76));
        canvas.FillRect(CLOCK_LEFT, CLOCK_TOP, CLOCK_RIGHT, CLOCK_BOTTOM - 2, new Rgb(8, 8, 10));
        canvas.Circle(CLOCK_RIGHT - 10, CLOCK_TOP + 8, 3, new Rgb(60, 255, 90));

        PaintWindow(canvas);
        PaintCurtain(canvas, 846, WINDOW_LEFT - 4);
        PaintCurtain(canvas, WINDOW_RIGHT + 4, 1258);

        PaintLamp(canvas, 330);
        PaintPlant(canvas, 1190, 640);
    }

    private static void PaintFloor(SceneCanvas canvas)
    {
        var dark = new Rgb(58, 42, 34);
        var light = new Rgb(104, 78, 58);
        var line = new Rgb(170, 140, 104);
        for (int y = FLOOR_Y; y < HEIGHT; y++)
        {
            // Rows below the horizon stand for nearness: 142.5 at the back edge of the floor,
            // 389.5 at the front. Dividing by it gives the perspective.
            float depth = y + 0.5f - HORIZON_Y;
            float v = 2800f / depth;
            float dvdy = 2800f / (depth * depth);
            // Distance to the nearest tile line, divided by the tiles per pixel to turn it into
            // pixels. This keeps the lines equally thin near and far.
            float rowLine = MathF.Abs(v - MathF.Round(v)) / dvdy;
            var baseColour = Rgb.Lerp(dark, light, (y - FLOOR_Y) / (float)(HEIGHT - FLOOR_Y));
            for (int x = 0; x < WIDTH; x++)
            {
                // A tile is depth / 6 pixels wide, about 24 at the back and 65 at the front, with
                // a line running straight down at x = 640.
                float u = (x + 0.5f - 640f) / depth * 6f;
                float dudx = 6f / depth;
                float columnLine = MathF.Abs(u - MathF.Round(u)) / dudx;
                bool odd = (((int)MathF.Floor(u) + (int)MathF.Floor(v)) & 1) != 0;
                var c = odd ? baseColour.Scale(0.86f) : baseColour;
                float lineCover = SceneCanvas.Saturate(1.1f - MathF.Min(rowLine, columnLine));
                canvas.At(x, y) = SceneCanvas.Pack(Rgb.Lerp(c, line, lineCover));
            }
        }
    }

    private static void PaintColourChart(SceneCanvas canvas, int left, int top)
    {
        Span<Rgb> patches =
        [
            new(220, 30, 36), new(250, 140, 20), new(250, 222, 30), new(40, 170, 62),
            new(30, 190, 222), new(32, 62, 204), new(132, 52, 204), new(222, 42, 162),
            new(246, 246, 246), new(128, 128, 128), new(16, 16, 16), new(226, 170, 132),
        ];
        const int size = 44, gap = 6;
        canvas.FillRect(left, top, left + 4 * (size + gap) + gap, top + 3 * (size + gap) + gap, new Rgb(200, 198, 190));
        for (int i = 0; i < patches.Length; i++)
        {
            // Fills rows of four: patch 6 lands in column 2 of row 1. The backing plate has room
            // for three rows, so a thirteenth patch would fall outside it.
            int x = left + gap + i % 4 * (size + gap);
            int y = top + gap + i / 4 * (size + gap);
            canvas.FillRect(x, y, x + size, y + size, patches[i]);
        }
    }

    private static void PaintWindow(SceneCanvas canvas)
    {
        // Evening sky, a row of buildings with lit windows, a street.
        canvas.VerticalGradient(WINDOW_LEFT, WINDOW_TOP, WINDOW_RIGHT, STREET_Y, new Rgb(168, 206, 250), new Rgb(244, 248, 255));
        Span<int> roofs = [250, 214, 276, 232, 190, 262, 240];
        // Rounded up so that no gap stays at the right: 320 / 7 + 1 = 46, and seven blocks take
        // 322 pixels. The 2 extra pixels disappear under the frame painted later.
        int blockWidth = (WINDOW_RIGHT - WINDOW_LEFT) / roofs.Length + 1;
        for (int b = 0; b < roofs.Length; b++)
        {
            int x0 = WINDOW_LEFT + b * blockWidth;
            var wall = b % 2 == 0 ? new Rgb(46, 54, 74) : new Rgb(60, 66, 86);
            canvas.FillRect(x0, roofs[b], x0 + blockWidth, STREET_Y, wall);
            for (int wy = roofs[b] + 10; wy < STREET_Y - 16; wy += 16)
            {
                for (int wx = x0 + 6; wx < x0 + blockWidth - 8; wx += 12)
                {
                    // The hash depends on the position alone, so the same windows are lit whenever
                    // the background is painted.
                    bool lit = SceneCanvas.Hash(wx, wy) < 0.55f;
                    canvas.FillRect(wx, wy, wx + 6, wy + 9, lit ? new Rgb(255, 216, 120) : new Rgb(30, 34, 48));
                }
            }
        }

        canvas.FillRect(WINDOW_LEFT, STREET_Y, WINDOW_RIGHT, WINDOW_BOTTOM, new Rgb(92, 92, 98));
        for (int x = WINDOW_LEFT; x < WINDOW_RIGHT; x += 40)
        {
            canvas.FillRect(x, STREET_Y + 12, x + 20, STREET_Y + 15, new Rgb(230, 230, 220));
        }

        // Blinds pulled down over the top: thin horizontal slats.
        for (int y = WINDOW_TOP; y < WINDOW_TOP + 78; y += 6)
        {
            canvas.FillRect(WINDOW_LEFT, y, WINDOW_RIGHT, y + 4, new Rgb(240, 238, 228));
        }

        // Frame and cross bars.
        var frame = new Rgb(232, 230, 222);
        // The frame is painted after the view and the blinds to cover what sticks out at their
        // edges.
        canvas.FillRect(WINDOW_LEFT - 12, WINDOW_TOP - 12, WINDOW_RIGHT + 12, WINDOW_TOP, frame);
        canvas.FillRect(WINDOW_LEFT - 12, WINDOW_BOTTOM, WINDOW_RIGHT + 12, WINDOW_BOTTOM + 16, frame);
        canvas.FillRect(WINDOW_LEFT - 12, WINDOW_TOP, WINDOW_LEFT, WINDOW_BOTTOM, frame);
        canvas.FillRect(WINDOW_RIGHT, WINDOW_TOP, WINDOW_RIGHT + 12, WINDOW_BOTTOM, frame);
        canvas.FillRect((WINDOW_LEFT + WINDOW_RIGHT) / 2 - 5, WINDOW_TOP, (WINDOW_LEFT + WINDOW_RIGHT) / 2 + 5, WINDOW_BOTTOM, frame);
        canvas.FillRect(WINDOW_LEFT, 226, WINDOW_RIGHT, 234, frame);
    }

    // A striped curtain: two-pixel stripes, the finest detail in the room.
    private static void PaintCurtain(SceneCanvas canvas, int left, int right)
    {
        var a = new Rgb(232, 212, 172);
        var b = new Rgb(128, 30, 44);
        for (int y = 36; y < FLOOR_Y - 14; y++)
        {
            for (int x = left; x < right; x++)
            {
                // Imitates folds: brightness swings between 0.6 and 1 about every 14 pixels,
                // counted from the curtain's left edge.
                float shade = 0.8f + 0.2f * MathF.Cos((x - left) * 0.45f);
                canvas.At(x, y) = SceneCanvas.Pack(((x >> 1) & 1) == 0 ? a.Scale(shade) : b.Scale(shade));
            }
        }

        // The rail comes last and hides the curtain's top two rows.
        canvas.FillRect(left - 6, 30, right + 6, 38, new Rgb(40, 40, 44));
    }

    private static void PaintLamp(SceneCanvas canvas, float x)
    {
        var metal = new Rgb(36, 36, 40);
        canvas.Glow(x, FLOOR_Y + 6, 150, new Rgb(255, 190, 120), 0.35f, 0.22f);
        canvas.Ellipse(x, FLOOR_Y + 2, 34, 8, metal);
        canvas.Capsule(x, FLOOR_Y, x, 200, 3, metal);
        // Both glows come before the shade and bulb, which are then painted over them in their own
        // colours.
        canvas.Glow(x, 204, 250, new Rgb(255, 196, 120), 0.55f);
        canvas.Glow(x, 204, 90, new Rgb(255, 230, 180), 0.9f);
        canvas.Quad(x - 30, 140, x + 30, 140, x + 50, 200, x - 50, 200, new Rgb(252, 238, 206));
        canvas.Ellipse(x, 206, 16, 10, new Rgb(255, 252, 236));
    }

    private static void PaintPlant(SceneCanvas canvas, float x, float y)
    {
        var pot = new Rgb(184, 82, 48);
        canvas.Quad(x - 44, y - 70, x + 44, y - 70, x + 32, y, x - 32, y, pot);
        canvas.FillRect(x - 48, y - 80, x + 48, y - 68, new Rgb(160, 66, 38));
        for (int i = 0; i < 9; i++)
        {
            // Spreads nine leaves around straight up, which is -PI / 2 with y growing downwards:
            // leaf 4 is upright, leaves 0 and 8 lean about 73 degrees to either side.
            float a = -MathF.PI / 2 + (i - 4) * 0.32f;
            // Between 80 and 120 pixels, the same for a given leaf on each painting.
            float len = 80 + 40 * SceneCanvas.Hash(i, 7);
            float ex = x + MathF.Cos(a) * len, ey = y - 80 + MathF.Sin(a) * len;
            var green = i % 2 == 0 ? new Rgb(44, 156, 64) : new Rgb(80, 190, 80);
            canvas.Capsule(x, y - 80, ex, ey, 11, green);
        }
    }
}
