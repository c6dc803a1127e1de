namespace SpectraCam.Desktop.Cameras.Synthetic;

/// <summary>
/// A warm living shape (a person, a face, a hand) made of round-ended limbs that melt into one blob. Each limb has
/// a heat; the colour runs along a warm ramp from a deep red rim to a pale hot core, so the shape reads as a body
/// in the plain picture and stands out as the hottest thing in a thermal view.
/// </summary>
internal sealed class WarmShape
{
    private struct Limb
    {
        public float Ax, Ay, Bx, By, R, Heat;
        public float MinX, MinY, MaxX, MaxY;
    }

    private static readonly Rgb[] _ramp =
    [
        new(112, 34, 36),
        new(178, 64, 46),
        new(226, 118, 70),
        new(248, 170, 112),
        new(255, 212, 160),
        new(255, 240, 214),
    ];

    private readonly Limb[] _limbs;
    private int _count;
    private float _minX, _minY, _maxX, _maxY;

    public WarmShape(int capacity) => _limbs = new Limb[capacity];

    /// <summary>Brightness of the whole shape, 1 for a lit body, less for one standing in the dark.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Colour of the warm ramp at a heat in 0..1.</summary>
    public static Rgb Ramp(float heat)
    {
        float f = SceneCanvas.Saturate(heat) * (_ramp.Length - 1);
        int i = Math.Min((int)f, _ramp.Length - 2);
        return Rgb.Lerp(_ramp[i], _ramp[i + 1], f - i);
    }

    public void Clear()
    {
        _count = 0;
        _minX = _minY = float.MaxValue;
        _maxX = _maxY = float.MinValue;
    }

    /// <summary>Adds a limb: the points within r of the segment a-b, at the given heat (0..1).</summary>
    public void Add(float ax, float ay, float bx, float by, float r, float heat)
    {
        ref var limb = ref _limbs[_count++];
        limb.Ax = ax;
        limb.Ay = ay;
        limb.Bx = bx;
        limb.By = by;
        limb.R = r;
        limb.Heat = heat;
        limb.MinX = MathF.Min(ax, bx) - r - 2;
        limb.MaxX = MathF.Max(ax, bx) + r + 2;
        limb.MinY = MathF.Min(ay, by) - r - 2;
        limb.MaxY = MathF.Max(ay, by) + r + 2;
        _minX = MathF.Min(_minX, limb.MinX);
        _maxX = MathF.Max(_maxX, limb.MaxX);
        _minY = MathF.Min(_minY, limb.MinY);
        _maxY = MathF.Max(_maxY, limb.MaxY);
    }

    public void Draw(SceneCanvas canvas)
    {
        if (_count == 0 ||
            !canvas.ClipRows(_minY, _maxY, out int top, out int bottom) ||
            !canvas.ClipColumns(_minX, _maxX, out int left, out int right))
        {
            return;
        }

        Span<int> rowLimbs = stackalloc int[_count];
        for (int y = top; y < bottom; y++)
        {
            float py = y + 0.5f;
            int active = 0;
            for (int i = 0; i < _count; i++)
            {
                if (py >= _limbs[i].MinY && py <= _limbs[i].MaxY)
                {
                    rowLimbs[active++] = i;
                }
            }

            if (active == 0)
            {
                continue;
            }

            for (int x = left; x < right; x++)
            {
                float px = x + 0.5f;
                float distance = 1e9f;
                float heat = 0f;
                for (int k = 0; k < active; k++)
                {
                    ref var limb = ref _limbs[rowLimbs[k]];
                    if (px < limb.MinX || px > limb.MaxX)
                    {
                        continue;
                    }

                    float d = SceneCanvas.SegmentDistance(px, py, limb.Ax, limb.Ay, limb.Bx, limb.By) - limb.R;
                    distance = distance > 1e8f ? d : SceneCanvas.SmoothMin(distance, d, 6f);
                    float h = limb.Heat * (0.42f + 0.58f * SceneCanvas.Saturate(-d / limb.R));
                    if (h > heat)
                    {
                        heat = h;
                    }
                }

                float cov = SceneCanvas.Coverage(distance);
                if (cov > 0f)
                {
                    SceneCanvas.Blend(ref canvas.At(x, y), Ramp(heat).Scale(Intensity), cov);
                }
            }
        }
    }

    /// <summary>
    /// Poses a person walking across the view, seen from the side: feet at (x, feetY), the given height, facing
    /// right for a positive direction and left for a negative one, legs and arms swinging with the walking phase
    /// (radians).
    /// </summary>
    public void PoseWalker(float x, float feetY, float height, float phase, float direction)
    {
        Clear();
        float h = height;
        float f = direction >= 0 ? 1f : -1f;
        float swing = MathF.Sin(phase);
        float top = feetY - MathF.Abs(MathF.Cos(phase)) * 0.015f * h;

        // The far arm and leg first, a little cooler, then the body, then the near limbs.
        for (int pass = 0; pass < 2; pass++)
        {
            float s = pass == 0 ? -swing : swing;
            float heat = pass == 0 ? 0.9f : 1f;
            float footX = x + s * 0.17f * h;
            float kneeX = x + s * 0.085f * h + f * 0.025f * h * (1f - MathF.Abs(s));
            Add(x, top - 0.5f * h, kneeX, top - 0.27f * h, 0.05f * h, 0.62f * heat);
            Add(kneeX, top - 0.27f * h, footX, top - 0.035f * h, 0.042f * h, 0.56f * heat);
            Add(footX, top - 0.025f * h, footX + f * 0.05f * h, top - 0.02f * h, 0.026f * h, 0.5f * heat);
            if (pass == 0)
            {
                AddWalkerArm(x, top, h, -s, f, 0.9f);
                Add(x, top - 0.74f * h, x + f * 0.01f * h, top - 0.52f * h, 0.085f * h, 0.84f);  // torso
                Add(x + f * 0.01f * h, top - 0.85f * h, x + f * 0.015f * h, top - 0.79f * h, 0.034f * h, 0.9f); // neck
                Add(x + f * 0.02f * h, top - 0.915f * h, x + f * 0.02f * h, top - 0.9f * h, 0.07f * h, 1f);     // head
                Add(x + f * 0.075f * h, top - 0.9f * h, x + f * 0.085f * h, top - 0.895f * h, 0.016f * h, 1f); // nose
            }
            else
            {
                AddWalkerArm(x, top, h, -s, f, 1f);
            }
        }
    }

    private void AddWalkerArm(float x, float top, float h, float s, float f, float heat)
    {
        float elbowX = x + s * 0.06f * h - f * 0.01f * h;
        float handX = elbowX + s * 0.07f * h + f * 0.02f * h * (1f + s);
        Add(x, top - 0.76f * h, elbowX, top - 0.62f * h, 0.034f * h, 0.8f * heat);
        Add(elbowX, top - 0.62f * h, handX, top - 0.49f * h, 0.029f * h, 0.84f * heat);
        Add(handX, top - 0.485f * h, handX, top - 0.475f * h, 0.03f * h, 0.92f * heat);
    }

    /// <summary>
    /// Poses a standing or walking person seen from the front: feet at (x, feetY), the given height, legs and arms
    /// swinging with the walking phase (radians; a constant phase stands still).
    /// </summary>
    public void PosePerson(float x, float feetY, float height, float phase, float stride)
    {
        Clear();
        float h = height;
        float swing = MathF.Sin(phase) * stride;
        float bob = MathF.Abs(MathF.Sin(phase)) * 0.012f * h * stride;
        float top = feetY - bob;

        // Legs first so that the torso's heat covers the hips.
        for (int side = -1; side <= 1; side += 2)
        {
            float s = swing * side;
            float hipX = x + side * 0.055f * h;
            float kneeX = hipX + side * 0.012f * h + s * 0.07f * h;
            float footX = hipX + side * 0.02f * h + s * 0.13f * h;
            Add(hipX, top - 0.49f * h, kneeX, top - 0.27f * h, 0.048f * h, 0.62f);
            Add(kneeX, top - 0.27f * h, footX, top - 0.035f * h, 0.04f * h, 0.56f);
            Add(footX, top - 0.03f * h, footX + side * 0.03f * h, top - 0.02f * h, 0.028f * h, 0.5f);
        }

        Add(x - 0.055f * h, top - 0.5f * h, x + 0.055f * h, top - 0.5f * h, 0.075f * h, 0.74f); // hips
        Add(x, top - 0.72f * h, x, top - 0.53f * h, 0.115f * h, 0.84f);                        // torso
        Add(x - 0.115f * h, top - 0.775f * h, x + 0.115f * h, top - 0.775f * h, 0.055f * h, 0.82f); // shoulders
        Add(x, top - 0.84f * h, x, top - 0.79f * h, 0.036f * h, 0.9f);                         // neck

        for (int side = -1; side <= 1; side += 2)
        {
            float s = -swing * side;
            float shoulderX = x + side * 0.15f * h;
            float elbowX = shoulderX + side * 0.04f * h + s * 0.06f * h;
            float handX = elbowX + side * 0.015f * h + s * 0.11f * h;
            Add(shoulderX, top - 0.765f * h, elbowX, top - 0.625f * h, 0.036f * h, 0.8f);
            Add(elbowX, top - 0.625f * h, handX, top - 0.49f * h, 0.03f * h, 0.84f);
            Add(handX, top - 0.48f * h, handX, top - 0.47f * h, 0.03f * h, 0.92f);
        }

        Add(x, top - 0.915f * h, x, top - 0.9f * h, 0.072f * h, 1f); // head
    }
}
