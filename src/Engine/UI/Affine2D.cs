namespace SpectraCam.Engine.UI;

/// <summary>
/// A 2D affine map: p' = (m00 x + m01 y + tx, m10 x + m11 y + ty). Layout rectangles map their local coordinates
/// (origin at the pivot) to target pixels with one of these; a rotation about x or y is projected flat, so a
/// 180 degree turn about the vertical axis is a mirror.
/// </summary>
internal struct Affine2D
{
    public float m00, m01, m10, m11, tx, ty;

    public static readonly Affine2D Identity = new() { m00 = 1, m11 = 1 };

    public readonly Vector2 Apply(Vector2 p) => new(m00 * p.x + m01 * p.y + tx, m10 * p.x + m11 * p.y + ty);
    public readonly Vector2 ApplyVector(Vector2 v) => new(m00 * v.x + m01 * v.y, m10 * v.x + m11 * v.y);

    public readonly float Determinant => m00 * m11 - m01 * m10;

    /// <summary>The length that one local unit has in target pixels (the mean of both axes).</summary>
    public readonly float UniformScale => MathF.Sqrt(MathF.Abs(Determinant));

    /// <summary>False when the map flattens the plane (a zero scale or an edge-on turn).</summary>
    public readonly bool TryInvert(Vector2 p, out Vector2 local)
    {
        var det = Determinant;
        if (MathF.Abs(det) < 1e-12f) { local = default; return false; }
        float x = p.x - tx, y = p.y - ty;
        local = new Vector2((m11 * x - m01 * y) / det, (-m10 * x + m00 * y) / det);
        return true;
    }

    public static Affine2D operator *(in Affine2D a, in Affine2D b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10,
        m01 = a.m00 * b.m01 + a.m01 * b.m11,
        m10 = a.m10 * b.m00 + a.m11 * b.m10,
        m11 = a.m10 * b.m01 + a.m11 * b.m11,
        tx = a.m00 * b.tx + a.m01 * b.ty + a.tx,
        ty = a.m10 * b.tx + a.m11 * b.ty + a.ty,
    };

    public static Affine2D TranslateScale(Vector2 t, float s) => new() { m00 = s, m11 = s, tx = t.x, ty = t.y };

    /// <summary>
    /// Translation, then the rotation (applied z first, then x, then y, in degrees), then the scale, projected
    /// orthographically onto the plane of the parent.
    /// </summary>
    public static Affine2D TRS(Vector2 position, Vector3 eulerDegrees, Vector3 scale)
    {
        CosSin(eulerDegrees.x, out var ca, out var sa);
        CosSin(eulerDegrees.y, out var cb, out var sb);
        CosSin(eulerDegrees.z, out var cz, out var sz);
        // Top-left 2x2 of Ry * Rx * Rz.
        float r00 = cb * cz + sb * sa * sz, r01 = -cb * sz + sb * sa * cz;
        float r10 = ca * sz, r11 = ca * cz;
        return new Affine2D
        {
            m00 = r00 * scale.x, m01 = r01 * scale.y,
            m10 = r10 * scale.x, m11 = r11 * scale.y,
            tx = position.x, ty = position.y,
        };
    }

    /// <summary>Cosine and sine of an angle in degrees, exact at multiples of 90.</summary>
    private static void CosSin(float degrees, out float c, out float s)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        switch (d)
        {
            case 0f: c = 1; s = 0; return;
            case 90f: c = 0; s = 1; return;
            case 180f: c = -1; s = 0; return;
            case 270f: c = 0; s = -1; return;
        }
        var r = d * Mathf.Deg2Rad;
        c = MathF.Cos(r);
        s = MathF.Sin(r);
    }
}
