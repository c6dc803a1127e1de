namespace SpectraCam.Engine.Rendering;

/// <summary>Where a picture's quad puts each point of the target in the picture's texture, for the one-pass path.</summary>
internal static class OnePassMap
{
    /// <summary>How far (in quad lengths) a corner may stray and the quad still count as covering: rounding only.</summary>
    private const float TOLERANCE = 1e-3f;

    /// <summary>
    /// Whether <paramref name="quad"/> (a parallelogram, as every interface quad is) covers the whole
    /// <paramref name="width"/> x <paramref name="height"/> target; then the affine map from target coordinates
    /// (0..1 across the target) to the quad's texture coordinates: <paramref name="origin"/> at the target's bottom
    /// left (in r, g), and <paramref name="map"/> the change along the target's x (r, g) and y (b, a).
    /// </summary>
    internal static bool Covering(in QuadVertices quad, int width, int height, out Color origin, out Color map)
    {
        origin = map = default;
        Vector2 o = quad.bottomLeft, ex = quad.bottomRight - quad.bottomLeft, ey = quad.topLeft - quad.bottomLeft;
        float det = ex.x * ey.y - ex.y * ey.x;
        if (MathF.Abs(det) < 1e-6f || width <= 0 || height <= 0) return false;
        var skew = quad.topRight - (quad.bottomRight + ey);
        if (skew.magnitude > 0.5f + TOLERANCE * (ex.magnitude + ey.magnitude)) return false;

        // The quad's own coordinates (s, t in 0..1) of a target pixel.
        Vector2 Local(float x, float y)
        {
            float dx = x - o.x, dy = y - o.y;
            return new Vector2((dx * ey.y - dy * ey.x) / det, (ex.x * dy - ex.y * dx) / det);
        }
        Vector2 uvMin = quad.uvMin, uvSpan = quad.uvMax - quad.uvMin;
        Vector2 Uv(Vector2 st) => new(uvMin.x + st.x * uvSpan.x, uvMin.y + st.y * uvSpan.y);

        Vector2 bl = Local(0, 0), br = Local(width, 0), tl = Local(0, height), tr = Local(width, height);
        if (!Inside(bl) || !Inside(br) || !Inside(tl) || !Inside(tr)) return false;
        Vector2 at0 = Uv(bl), alongX = Uv(br) - at0, alongY = Uv(tl) - at0;
        origin = new Color(at0.x, at0.y, 0, 0);
        map = new Color(alongX.x, alongX.y, alongY.x, alongY.y);
        return true;
    }

    private static bool Inside(Vector2 st) =>
        st.x >= -TOLERANCE && st.x <= 1 + TOLERANCE && st.y >= -TOLERANCE && st.y <= 1 + TOLERANCE;
}
