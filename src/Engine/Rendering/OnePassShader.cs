using System.Text.RegularExpressions;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Engine.Rendering;

/// <summary>
/// Turns an image effect's fragment shader into its one-pass form, which reads the camera's picture straight from
/// the picture's own texture instead of from an off-screen copy of the camera's canvases. The effect's code is left
/// as it is: its reads of the source (<c>texelFetch</c>, <c>texture</c> and <c>textureSize</c> of <c>_MainTex</c>)
/// go through functions that give what the off-screen copy would have held at that pixel. The copy's size is the
/// target's, so the shader sees the same picture size (and texel size) and its taps land the same distance apart;
/// the functions find the texel of the picture under that pixel (crop, mirroring and turn from the picture's
/// quad), tint it with the picture's colour and lay it over the camera's background, as drawing it would.
/// </summary>
internal static partial class OnePassShader
{
    /// <summary>The uniforms the one-pass form adds; the pipeline sets them on every draw.</summary>
    internal const string Target = "_OnePassTarget", Map = "_OnePassMap", Origin = "_OnePassOrigin",
        Tint = "_OnePassTint", Background = "_OnePassBackground";

    internal const int UniformCount = 5;

    /// <summary>The cached layer of the interface that the form with a layer lays over its picture.</summary>
    internal const string Layer = "_OnePassLayer";

    private const string LayerComposite = """

        // The interface over the picture in the same pass. The layer holds it premultiplied (drawn over transparent
        // black), so laying it over the picture is what drawing it there would give: picture * (1 - a) + layer.
        uniform sampler2D _OnePassLayer;

        void main()
        {
            _onePassMain();
            vec4 picture = clamp(OUTPUT, 0.0, 1.0);
            vec4 layer = texelFetch(_OnePassLayer, ivec2(gl_FragCoord.xy), 0);
            OUTPUT = vec4(picture.rgb * (1.0 - layer.a) + layer.rgb, layer.a + picture.a * (1.0 - layer.a));
        }

        """;

    private const string Helpers = """

        // One pass: the source is read from the camera picture's texture, not from a copy of the canvases.
        uniform vec4 _OnePassTarget;      // the size of the picture the shader sees (the target's): width, height
        uniform vec4 _OnePassMap;         // picture texture coordinates per target coordinate: along x (xy), along y (zw)
        uniform vec4 _OnePassOrigin;      // picture texture coordinates at the target's bottom-left corner (xy)
        uniform vec4 _OnePassTint;        // the picture's colour
        uniform vec4 _OnePassBackground;  // the camera's background, under the picture

        vec4 _onePassPicture(vec2 at)
        {
            vec2 uv = _OnePassOrigin.xy + at.x * _OnePassMap.xy + at.y * _OnePassMap.zw;
            vec4 c = PICTURE_READ * _OnePassTint;
            return vec4(mix(_OnePassBackground.rgb, c.rgb, c.a), c.a + _OnePassBackground.a * (1.0 - c.a));
        }

        ivec2 _onePassSize() { return ivec2(_OnePassTarget.xy); }
        vec4 _onePassFetch(ivec2 p, int lod) { return _onePassPicture((vec2(p) + 0.5) / _OnePassTarget.xy); }
        vec4 _onePassSample(vec2 uv) { return _onePassPicture(uv); }
        vec4 _onePassSample(vec2 uv, float bias) { return _onePassPicture(uv); }

        """;

    /// <summary>
    /// The one-pass form of <paramref name="source"/>; none when the shader uses its source in a way the form cannot
    /// stand in for (another read function, the sampler handed on) or declares no source at all. A picture that
    /// arrives as raw YUV planes (<paramref name="picture"/>) is read from them and converted where it is read
    /// (<see cref="YuvShaderCode"/>): its frame still takes one pass.
    /// </summary>
    internal static string? Rewrite(string source, CameraFrameFormat picture = CameraFrameFormat.Rgba)
    {
        var declaration = Declaration().Match(source);
        if (!declaration.Success) return null;
        string head = source[..(declaration.Index + declaration.Length)];
        string body = source[(declaration.Index + declaration.Length)..];
        body = SizeRead().Replace(body, "_onePassSize()");
        body = FetchRead().Replace(body, "_onePassFetch(");
        body = SampleRead().Replace(body, "_onePassSample(");
        if (OtherUse().IsMatch(Comments().Replace(body, " "))) return null;
        string helpers = picture == CameraFrameFormat.Rgba
            ? Helpers.Replace("PICTURE_READ", "texture(_MainTex, uv)", StringComparison.Ordinal)
            : YuvShaderCode.Functions(picture) + Helpers.Replace("PICTURE_READ", "_yuvPicture(uv)", StringComparison.Ordinal);
        return head + helpers + body;
    }

    /// <summary>
    /// The one-pass form <paramref name="onePass"/> (see <see cref="Rewrite"/>) that also lays the cached interface
    /// layer (<see cref="Layer"/>, the size of the target, read pixel for pixel) over what it writes, so the frame's
    /// picture and interface are drawn in one pass. None for a shader whose output or main function is not plain to
    /// see, or that may discard a pixel (the interface over it would go with it).
    /// </summary>
    internal static string? WithLayer(string onePass)
    {
        var code = Comments().Replace(onePass, " ");
        var output = Output().Matches(code);
        if (output.Count != 1 || Main().Matches(code).Count != 1 || Discard().IsMatch(code) || LayerUse().IsMatch(code)) return null;
        return Main().Replace(onePass, "void _onePassMain()") + LayerComposite.Replace("OUTPUT", output[0].Groups[1].Value);
    }

    [GeneratedRegex(@"\bout\s+vec4\s+(\w+)\s*;")]
    private static partial Regex Output();

    [GeneratedRegex(@"\bvoid\s+main\s*\(\s*(void)?\s*\)")]
    private static partial Regex Main();

    [GeneratedRegex(@"\bdiscard\b")]
    private static partial Regex Discard();

    [GeneratedRegex(@"\b_onePassMain\b|\b_OnePassLayer\b")]
    private static partial Regex LayerUse();

    [GeneratedRegex(@"uniform\s+sampler2D\s+_MainTex\s*;")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\btextureSize\s*\(\s*_MainTex\s*,\s*0\s*\)")]
    private static partial Regex SizeRead();

    [GeneratedRegex(@"\btexelFetch\s*\(\s*_MainTex\s*,")]
    private static partial Regex FetchRead();

    [GeneratedRegex(@"\btexture\s*\(\s*_MainTex\s*,")]
    private static partial Regex SampleRead();

    [GeneratedRegex(@"\b_MainTex\b")]
    private static partial Regex OtherUse();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();
}
