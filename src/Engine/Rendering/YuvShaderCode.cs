using SpectraCam.Engine.Devices;

namespace SpectraCam.Engine.Rendering;

/// <summary>
/// The GLSL that reads a camera picture from its raw YUV planes (see <see cref="YuvPicture"/>): one function,
/// <c>_yuvPicture(uv)</c>, the picture's colour at texture coordinates <c>uv</c> (origin bottom left, as an RGBA
/// picture's), converted with BT.601 in the limited range. The one-pass shaders and the pass that makes the
/// picture's RGBA copy both use it, so both convert alike. The planes are <c>_MainTex</c> (the first) and
/// <see cref="Chroma"/> (NV12's second).
/// </summary>
internal static class YuvShaderCode
{
    /// <summary>The sampler of NV12's half-size chroma plane (U, V read as grey, alpha).</summary>
    internal const string Chroma = "_YuvChroma";

    private const string ToRgb = """

        // BT.601, limited range: luma 16..235 and chroma 16..240 stretched to the full range, then the matrix.
        vec3 _yuvToRgb(float y, float u, float v)
        {
            y = (y - 16.0 / 255.0) * (255.0 / 219.0);
            u = (u - 128.0 / 255.0) * (255.0 / 224.0);
            v = (v - 128.0 / 255.0) * (255.0 / 224.0);
            return clamp(vec3(y + 1.402 * v, y - 0.344136 * u - 0.714136 * v, y + 1.772 * u), 0.0, 1.0);
        }

        """;

    // Both layouts are read as the processor's conversion gives them, then filtered as a picture is: each pixel has
    // its pair's (or block's) chroma, and a read between pixels blends the four nearest. Blending before converting
    // gives the same colour (the conversion is linear up to its clamp). A chroma value is shared by two pixels, so
    // between two pixels of one pair the chroma does not change; between pairs it blends across the pixels' step.

    // YUYV as one four-channel texture of half the width, each texel a pair Y0 U Y1 V: two reads at the centres of
    // the pairs around the point (rows blended by the hardware) give both pixels' luma and both pairs' chroma.
    private const string Yuyv = ToRgb + """
        vec4 _yuvPicture(vec2 uv)
        {
            vec2 at = vec2(uv.x, 1.0 - uv.y); // the planes hold rows top first
            float pairs = float(textureSize(_MainTex, 0).x);
            float x = clamp(at.x * pairs * 2.0 - 0.5, 0.0, pairs * 2.0 - 1.0); // in pixels from the first one's centre
            float x0 = floor(x), f = x - x0, pair = floor(x0 * 0.5);
            bool second = x0 - 2.0 * pair > 0.5;
            vec4 a = texture(_MainTex, vec2((pair + 0.5) / pairs, at.y));
            vec4 b = texture(_MainTex, vec2((pair + 1.5) / pairs, at.y));
            float y = second ? mix(a.b, b.r, f) : mix(a.r, a.b, f);
            vec2 c = mix(a.ga, b.ga, second ? f : 0.0);
            return vec4(_yuvToRgb(y, c.x, c.y), 1.0);
        }

        """;

    // NV12 as a one-channel luma plane, filtered by the hardware, and a half-size two-channel chroma plane, read
    // once where the hardware's blend of the blocks equals the blend of the pixels around the point.
    private const string Nv12 = "\nuniform sampler2D " + Chroma + ";\n" + ToRgb + """
        vec4 _yuvPicture(vec2 uv)
        {
            vec2 at = vec2(uv.x, 1.0 - uv.y); // the planes hold rows top first
            vec2 size = vec2(textureSize(_MainTex, 0));
            vec2 p = clamp(at * size - 0.5, vec2(0.0), size - 1.0); // in pixels from the first one's centre
            vec2 p0 = floor(p), block = floor(p0 * 0.5);
            vec2 across = mix(vec2(0.0), p - p0, greaterThan(p0 - 2.0 * block, vec2(0.5)));
            vec4 c = texture(_YuvChroma, (block + 0.5 + across) / (size * 0.5));
            return vec4(_yuvToRgb(texture(_MainTex, at).r, c.r, c.a), 1.0);
        }

        """;

    /// <summary>The declarations and <c>_yuvPicture</c> for a layout; to follow the declaration of <c>_MainTex</c>.</summary>
    internal static string Functions(CameraFrameFormat format) => format switch
    {
        CameraFrameFormat.Yuyv => Yuyv,
        CameraFrameFormat.Nv12 => Nv12,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "not a YUV layout"),
    };

    /// <summary>
    /// The shader of the conversion pass: the picture's RGBA copy drawn from its planes at the picture's own size, so
    /// each pixel is one pixel of the planes, fetched unfiltered (cheaper than <c>_yuvPicture</c>'s filtered reads).
    /// </summary>
    internal static string Conversion(CameraFrameFormat format) => """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D _MainTex;
        """ + Functions(format) + format switch
    {
        CameraFrameFormat.Yuyv => """
            void main()
            {
                ivec2 pairs = textureSize(_MainTex, 0);
                ivec2 p = clamp(ivec2(vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) * vec2(pairs.x * 2, pairs.y)), ivec2(0), ivec2(pairs.x * 2 - 1, pairs.y - 1));
                vec4 t = texelFetch(_MainTex, ivec2(p.x / 2, p.y), 0);
                finalColor = vec4(_yuvToRgb(p.x % 2 == 0 ? t.r : t.b, t.g, t.a), 1.0);
            }
            """,
        _ => """
            void main()
            {
                ivec2 size = textureSize(_MainTex, 0);
                ivec2 p = clamp(ivec2(vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) * vec2(size)), ivec2(0), size - 1);
                vec4 c = texelFetch(_YuvChroma, p / 2, 0);
                finalColor = vec4(_yuvToRgb(texelFetch(_MainTex, p, 0).r, c.r, c.a), 1.0);
            }
            """,
    };
}
