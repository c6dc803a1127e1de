using System.Runtime.CompilerServices;

namespace SpectraCam.Desktop.Cameras.Synthetic;

/// <summary>
/// Painting on a 1280x720 frame of packed RGBA pixels (R in the low byte), limited to a band of rows
/// [<see cref="Top"/>, <see cref="Bottom"/>) and columns [<see cref="Left"/>, <see cref="Right"/>), so that
/// several threads can paint the bands of one frame at once. Shapes are anti-aliased through their distance to
/// the pixel centre.
/// </summary>
internal readonly ref struct SceneCanvas
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 720;

    public readonly Span<uint> Pixels;
    public readonly int Top;
    public readonly int Bottom;
    public readonly int Left;
    public readonly int Right;

    public SceneCanvas(Span<uint> pixels, int top, int bottom, int left = 0, int right = WIDTH)
    {
        Pixels = pixels;
        Top = top;
        Bottom = bottom;
        Left = left;
        Right = right;
    }

    /// <summary>The same canvas, further limited to the columns [left, right).</summary>
    public SceneCanvas ClipColumns(int left, int right) =>
        new(Pixels, Top, Bottom, Math.Max(Left, left), Math.Min(Right, right));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Pack(float r, float g, float b) =>
        (uint)Channel(r) | ((uint)Channel(g) << 8) | ((uint)Channel(b) << 16) | 0xFF000000u;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Pack(Rgb c) => Pack(c.R, c.G, c.B);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Channel(float v) => v <= 0f ? 0 : v >= 255f ? 255 : (int)(v + 0.5f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Rgb Unpack(uint p) => new(p & 0xFF, (p >> 8) & 0xFF, (p >> 16) & 0xFF);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saturate(float v) => v <= 0f ? 0f : v >= 1f ? 1f : v;

    /// <summary>Coverage of a pixel whose centre lies at signed distance d (negative inside) from an edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Coverage(float d) => Saturate(0.5f - d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Blend(ref uint p, Rgb c, float alpha)
    {
        if (alpha >= 0.999f)
        {
            p = Pack(c);
            return;
        }

        float r = p & 0xFF, g = (p >> 8) & 0xFF, b = (p >> 16) & 0xFF;
        p = Pack(r + (c.R - r) * alpha, g + (c.G - g) * alpha, b + (c.B - b) * alpha);
    }

    /// <summary>Distance from (px, py) to the segment a-b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
        float len2 = bax * bax + bay * bay;
        float h = len2 > 1e-6f ? Saturate((pax * bax + pay * bay) / len2) : 0f;
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Signed distance in pixels to the ellipse with radii rx, ry around the origin (close to the edge).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float EllipseDistance(float x, float y, float rx, float ry)
    {
        float nx = x / rx, ny = y / ry;
        float q = MathF.Sqrt(nx * nx + ny * ny);
        float gx = nx / rx, gy = ny / ry;
        float g = MathF.Sqrt(gx * gx + gy * gy);
        return g > 1e-6f ? (q - 1f) * q / g : -MathF.Min(rx, ry);
    }

    /// <summary>
    /// Coverage of a pixel centred at (x, y) relative to the centre of the ellipse with radii rx, ry. Pixels well
    /// inside or outside are decided without square roots; only those near the edge are anti-aliased.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float EllipseCoverage(float x, float y, float rx, float ry)
    {
        float nx = x / rx, ny = y / ry;
        float q2 = nx * nx + ny * ny;
        float margin = 3f / MathF.Min(rx, ry);
        if (q2 < 1f - margin)
        {
            return 1f;
        }

        if (q2 > 1f + margin + margin)
        {
            return 0f;
        }

        return Coverage(EllipseDistance(x, y, rx, ry));
    }

    /// <summary>Smooth minimum of two distances: joins shapes with a rounded seam of size k.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SmoothMin(float a, float b, float k)
    {
        float h = Saturate(0.5f + 0.5f * (b - a) / k);
        return b + (a - b) * h - k * h * (1f - h);
    }

    /// <summary>Cheap integer hash to a value in 0..1, for fixed pseudo-random detail.</summary>
    public static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    public bool ClipRows(float y0, float y1, out int top, out int bottom)
    {
        top = Math.Max(Top, (int)MathF.Floor(y0));
        bottom = Math.Min(Bottom, (int)MathF.Ceiling(y1));
        return top < bottom;
    }

    public bool ClipColumns(float x0, float x1, out int left, out int right)
    {
        left = Math.Max(Left, (int)MathF.Floor(x0));
        right = Math.Min(Right, (int)MathF.Ceiling(x1));
        return left < right;
    }

    public ref uint At(int x, int y) => ref Pixels[y * WIDTH + x];

    /// <summary>Fills the axis-aligned rectangle [x0, x1) x [y0, y1) (whole pixels).</summary>
    public void FillRect(float x0, float y0, float x1, float y1, Rgb c, float alpha = 1f)
    {
        if (!ClipRows(y0, y1, out int top, out int bottom) || !ClipColumns(x0, x1, out int left, out int right))
        {
            return;
        }

        uint packed = Pack(c);
        for (int y = top; y < bottom; y++)
        {
            var row = Pixels.Slice(y * WIDTH + left, right - left);
            if (alpha >= 0.999f)
            {
                row.Fill(packed);
            }
            else
            {
                for (int i = 0; i < row.Length; i++)
                {
                    Blend(ref row[i], c, alpha);
                }
            }
        }
    }

    /// <summary>Fills a rectangle with a vertical gradient from the top colour to the bottom colour.</summary>
    public void VerticalGradient(float x0, float y0, float x1, float y1, Rgb top, Rgb bottom)
    {
        if (!ClipRows(y0, y1, out int rt, out int rb) || !ClipColumns(x0, x1, out int left, out int right))
        {
            return;
        }

        for (int y = rt; y < rb; y++)
        {
            float t = Saturate((y + 0.5f - y0) / MathF.Max(1f, y1 - y0));
            Pixels.Slice(y * WIDTH + left, right - left).Fill(Pack(Rgb.Lerp(top, bottom, t)));
        }
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Rgb c, float alpha = 1f)
    {
        if (!ClipRows(cy - ry - 1, cy + ry + 1, out int top, out int bottom) ||
            !ClipColumns(cx - rx - 1, cx + rx + 1, out int left, out int right))
        {
            return;
        }

        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                float cov = EllipseCoverage(x + 0.5f - cx, y + 0.5f - cy, rx, ry);
                if (cov > 0f)
                {
                    Blend(ref At(x, y), c, cov * alpha);
                }
            }
        }
    }

    public void Circle(float cx, float cy, float r, Rgb c, float alpha = 1f) => Capsule(cx, cy, cx, cy, r, c, alpha);

    /// <summary>A thick line with round ends: all points within r of the segment a-b.</summary>
    public void Capsule(float ax, float ay, float bx, float by, float r, Rgb c, float alpha = 1f)
    {
        if (!ClipRows(MathF.Min(ay, by) - r - 1, MathF.Max(ay, by) + r + 1, out int top, out int bottom) ||
            !ClipColumns(MathF.Min(ax, bx) - r - 1, MathF.Max(ax, bx) + r + 1, out int left, out int right))
        {
            return;
        }

        for (int y = top; y < bottom; y++)
        {
            float py = y + 0.5f;
            for (int x = left; x < right; x++)
            {
                float cov = Coverage(SegmentDistance(x + 0.5f, py, ax, ay, bx, by) - r);
                if (cov > 0f)
                {
                    Blend(ref At(x, y), c, cov * alpha);
                }
            }
        }
    }

    /// <summary>A convex quadrilateral given clockwise on screen (y down).</summary>
    public void Quad(float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3, Rgb c)
    {
        float minX = MathF.Min(MathF.Min(x0, x1), MathF.Min(x2, x3));
        float maxX = MathF.Max(MathF.Max(x0, x1), MathF.Max(x2, x3));
        float minY = MathF.Min(MathF.Min(y0, y1), MathF.Min(y2, y3));
        float maxY = MathF.Max(MathF.Max(y0, y1), MathF.Max(y2, y3));
        if (!ClipRows(minY - 1, maxY + 1, out int top, out int bottom) ||
            !ClipColumns(minX - 1, maxX + 1, out int left, out int right))
        {
            return;
        }

        for (int y = top; y < bottom; y++)
        {
            float py = y + 0.5f;
            for (int x = left; x < right; x++)
            {
                float px = x + 0.5f;
                float d = EdgeDistance(px, py, x0, y0, x1, y1);
                d = MathF.Max(d, EdgeDistance(px, py, x1, y1, x2, y2));
                d = MathF.Max(d, EdgeDistance(px, py, x2, y2, x3, y3));
                d = MathF.Max(d, EdgeDistance(px, py, x3, y3, x0, y0));
                float cov = Coverage(d);
                if (cov > 0f)
                {
                    Blend(ref At(x, y), c, cov);
                }
            }
        }
    }

    // Signed distance to the line a-b, negative on the inner side of a shape given clockwise on screen.
    private static float EdgeDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float ex = bx - ax, ey = by - ay;
        float len = MathF.Sqrt(ex * ex + ey * ey);
        return ((px - ax) * ey - (py - ay) * ex) / len;
    }

    /// <summary>Adds light around a point, fading to nothing at the radius.</summary>
    public void Glow(float cx, float cy, float radius, Rgb c, float strength, float squash = 1f)
    {
        float ry = radius * squash;
        if (!ClipRows(cy - ry, cy + ry, out int top, out int bottom) ||
            !ClipColumns(cx - radius, cx + radius, out int left, out int right))
        {
            return;
        }

        for (int y = top; y < bottom; y++)
        {
            float dy = (y + 0.5f - cy) / ry;
            for (int x = left; x < right; x++)
            {
                float dx = (x + 0.5f - cx) / radius;
                float f = 1f - (dx * dx + dy * dy);
                if (f <= 0f)
                {
                    continue;
                }

                f = f * f * strength;
                ref uint p = ref At(x, y);
                var old = Unpack(p);
                p = Pack(old.R + c.R * f, old.G + c.G * f, old.B + c.B * f);
            }
        }
    }

    /// <summary>Draws text with the embedded font, each font pixel a scale x scale block, top-left at (x, y).</summary>
    public void Text(ReadOnlySpan<char> text, int x, int y, int scale, Rgb c)
    {
        int width = BitmapFont.TextWidth(text.Length) * scale;
        int height = BitmapFont.GLYPH_HEIGHT * scale;
        if (!ClipRows(y, y + height, out int top, out int bottom) || !ClipColumns(x, x + width, out int left, out int right))
        {
            return;
        }

        uint packed = Pack(c);
        for (int py = top; py < bottom; py++)
        {
            int fy = (py - y) / scale;
            for (int px = left; px < right; px++)
            {
                if (BitmapFont.Covers(text, (px - x) / scale, fy))
                {
                    At(px, py) = packed;
                }
            }
        }
    }
}
