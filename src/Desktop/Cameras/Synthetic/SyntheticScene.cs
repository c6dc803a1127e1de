namespace SpectraCam.Desktop.Cameras.Synthetic;

/// <summary>
/// Renders a moving scene into 1280x720 RGBA32 frames, standing in for a camera when no webcam is present. The
/// scenes are made for the vision modes: warm bodies against cooler surroundings, a near-black area and
/// a bright lamp or window, fine lines and stripes, large text, saturated colours and moving edges.
/// </summary>
/// <remarks>
/// Everything that does not move is painted once per kind and shared by all scenes of that kind; a frame copies
/// it and paints the moving things over it, band of rows by band (each band's rows stay in the cache while they are
/// copied and painted), without allocating. One scene renders one frame at a time, on the calling thread alone: a
/// frame takes a few milliseconds of the camera's 33, and waking the thread pool's threads to share each frame cost
/// more processor time in all than it saved (about a fifth of a core at 30 frames a second).
/// </remarks>
public sealed partial class SyntheticScene
{
    public const int WIDTH = SceneCanvas.WIDTH;
    public const int HEIGHT = SceneCanvas.HEIGHT;
    public const int FRAME_BYTES = WIDTH * HEIGHT * 4;

    private const int BAND_ROWS = 16;
    private const int BAND_COUNT = (HEIGHT + BAND_ROWS - 1) / BAND_ROWS;

    private static readonly Lazy<uint[]> _backBackground = new(() => PaintBackground(SyntheticSceneKind.BackCamera));
    private static readonly Lazy<uint[]> _frontBackground = new(() => PaintBackground(SyntheticSceneKind.FrontCamera));

    private uint[]? _background;
    private unsafe uint* _target;
    private double _time;
    private readonly char[] _clockText = new char[8];

    public SyntheticScene(SyntheticSceneKind kind)
    {
        Kind = kind;
        if (kind == SyntheticSceneKind.BackCamera)
        {
            InitBack();
        }
        else
        {
            InitFront();
        }
    }

    public SyntheticSceneKind Kind { get; }

    /// <summary>Time of day in seconds that the scene's clock shows at time 0.</summary>
    public double ClockOffsetSeconds { get; set; }

    /// <summary>The phone's torch shines into the scene: a bright beam in the middle that falls off to the edges.</summary>
    public bool Lit { get; set; }

    /// <summary>Renders the scene at time t (seconds) into rgba: RGBA32, top row first, exactly FRAME_BYTES long.</summary>
    public unsafe void Render(Span<byte> rgba, double t)
    {
        if (rgba.Length != FRAME_BYTES)
        {
            throw new ArgumentException($"A synthetic frame is {WIDTH}x{HEIGHT} RGBA ({FRAME_BYTES} bytes).", nameof(rgba));
        }

        // Painted on the first frame, by the thread that renders, so that creating a scene costs nothing.
        _background ??= Kind == SyntheticSceneKind.BackCamera ? _backBackground.Value : _frontBackground.Value;
        _time = t;
        FormatClock(ClockOffsetSeconds + t);
        if (Kind == SyntheticSceneKind.BackCamera)
        {
            UpdateBack(t);
        }
        else
        {
            UpdateFront(t);
        }

        fixed (byte* target = rgba)
        {
            _target = (uint*)target;
            try
            {
                for (int band = 0; band < BAND_COUNT; band++) RenderBand(band);
            }
            finally
            {
                _target = null;
            }
        }
    }

    private unsafe void RenderBand(int band)
    {
        int top = band * BAND_ROWS;
        int bottom = Math.Min(HEIGHT, top + BAND_ROWS);
        var pixels = new Span<uint>(_target, WIDTH * HEIGHT);
        _background!.AsSpan(top * WIDTH, (bottom - top) * WIDTH).CopyTo(pixels.Slice(top * WIDTH));
        var canvas = new SceneCanvas(pixels, top, bottom);
        if (Kind == SyntheticSceneKind.BackCamera)
        {
            DrawBack(canvas);
        }
        else
        {
            DrawFront(canvas);
        }
        if (Lit) LightBand(pixels, top, bottom);
    }

    /// <summary>Brightens the rows by a torch beam: up to 2.2 times at the centre, no change at the corners.</summary>
    private static void LightBand(Span<uint> pixels, int top, int bottom)
    {
        const float CX = WIDTH / 2f, CY = HEIGHT / 2f, REACH2 = CX * CX + CY * CY;
        for (int y = top; y < bottom; y++)
        {
            float dy = y - CY;
            var row = pixels.Slice(y * WIDTH, WIDTH);
            for (int x = 0; x < WIDTH; x++)
            {
                float dx = x - CX;
                float gain = 1f + 1.2f * MathF.Max(0f, 1f - (dx * dx + dy * dy) / (REACH2 * 0.45f));
                uint p = row[x];
                uint r = Math.Min(255u, (uint)((p & 0xFF) * gain));
                uint g = Math.Min(255u, (uint)(((p >> 8) & 0xFF) * gain));
                uint b = Math.Min(255u, (uint)(((p >> 16) & 0xFF) * gain));
                row[x] = (p & 0xFF000000u) | (b << 16) | (g << 8) | r;
            }
        }
    }

    private void FormatClock(double seconds)
    {
        long total = (long)Math.Floor(seconds) % 86400;
        if (total < 0)
        {
            total += 86400;
        }

        int h = (int)(total / 3600), m = (int)(total / 60 % 60), s = (int)(total % 60);
        _clockText[0] = (char)('0' + h / 10);
        _clockText[1] = (char)('0' + h % 10);
        _clockText[2] = ':';
        _clockText[3] = (char)('0' + m / 10);
        _clockText[4] = (char)('0' + m % 10);
        _clockText[5] = ':';
        _clockText[6] = (char)('0' + s / 10);
        _clockText[7] = (char)('0' + s % 10);
    }

    private static uint[] PaintBackground(SyntheticSceneKind kind)
    {
        var pixels = new uint[WIDTH * HEIGHT];
        var canvas = new SceneCanvas(pixels, 0, HEIGHT);
        if (kind == SyntheticSceneKind.BackCamera)
        {
            PaintBackBackground(canvas);
        }
        else
        {
            PaintFrontBackground(canvas);
        }

        Vignette(canvas);
        return pixels;
    }

    // Darkens the corners a little, as a lens does.
    private static void Vignette(SceneCanvas canvas)
    {
        for (int y = 0; y < HEIGHT; y++)
        {
            float dy = (y + 0.5f - HEIGHT / 2f) / (HEIGHT / 2f);
            for (int x = 0; x < WIDTH; x++)
            {
                float dx = (x + 0.5f - WIDTH / 2f) / (WIDTH / 2f);
                float k = 1f - 0.22f * (dx * dx + dy * dy) * 0.5f;
                ref uint p = ref canvas.At(x, y);
                var c = SceneCanvas.Unpack(p);
                p = SceneCanvas.Pack(c.Scale(k));
            }
        }
    }

    // Triangle wave from 0 to 1 and back over one period, eased at the turns.
    private static float PingPong(double t, double period) =>
        (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * t / period));

    // Distance travelled (in units of the swing) by a PingPong motion up to time t, for a walking phase.
    private static float PingPongTravel(double t, double period)
    {
        double u = 2 * Math.PI * t / period;
        double halves = Math.Floor(u / Math.PI);
        return (float)(halves + (1 - Math.Cos(u - halves * Math.PI)) / 2);
    }
}
