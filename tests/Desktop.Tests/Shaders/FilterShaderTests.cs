/*
 * Tests fragment shaders in two ways, with all raylib calls made inside the fixture's gl.Run. The
 * first theory compiles each shader and looks up the properties listed for it in FilterProperties.
 * The second takes an entry of Behaviours, compiles its shader, has Render draw a generated
 * picture through it, and passes the pixels read back to the entry's check. Both go through
 * Compile, which turns a failed compilation into Id 0 and points raylib's texture slot at
 * _MainTex.
 */
using System.Numerics;
using Raylib_cs;
using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Desktop.Rendering;

namespace SpectraCam.Desktop.Tests.Shaders;

/// <summary>
/// The image-filter shaders under assets/shaders/MorePPEffects, compiled by the real OpenGL driver: each
/// filter's shader compiles and declares (and uses) every property its filter sets, and a few do what their
/// names say on a small test picture.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class FilterShaderTests(GlWindowFixture gl)
{
    /// <summary>
    /// Width and height of picture and target alike, so one source pixel falls on one result pixel.
    /// The pixel positions and block widths in the checks assume 64.
    /// </summary>
    private const int SIZE = 64;

    private static readonly string ShaderDir =
        Path.Combine(AppContext.BaseDirectory, "assets", "shaders", "MorePPEffects");

    /// <summary>Every filter class and the shader properties it sets each frame.</summary>
    private static readonly Dictionary<string, string[]> FilterProperties = new()
    {
        ["Anaglyph3D"] = [],
        ["BlackAndBlue"] = ["smoothness"],
        ["BlackAndGreen"] = ["smoothness"],
        ["BlackAndRed"] = ["smoothness"],
        ["BleachBypass"] = ["darkness"],
        ["CircularBlur"] = ["strength", "samples"],
        ["ColoredRays"] = ["timer", "strength", "RraysStrength", "GraysStrength", "BraysStrength", "RraysSpeed", "GraysSpeed", "BraysSpeed"],
        ["Colorization"] = ["Rchannel", "Gchannel", "Bchannel"],
        ["Dreamy"] = ["strength"],
        ["Drunk"] = ["timer", "strength"],
        ["DuoTone"] = ["color1", "color2", "minLimit", "maxLimit"],
        ["Emboss"] = ["strength", "grayscale"],
        ["Headache"] = ["timer", "strength", "speed"],
        ["Laplacian"] = [],
        ["Lens"] = ["lensDistortion", "cubicDistortion"],
        ["LowResolution"] = ["pixelsX", "pixelsY"],
        ["Negative"] = [],
        ["NightVision"] = ["timer", "noiseStrength", "linesStrength", "amplification", "luminosityThreshold", "linesAmount", "noiseSaturation", "textureOffset"],
        ["NormalMapDistortion"] = ["timer", "speedX", "speedY", "NormalMap"],
        ["Posterization"] = ["tonesAmount", "gammaFactor"],
        ["RadialBlur"] = ["blurStrength", "samples", "blurCenterX", "blurCenterY"],
        ["Ripple"] = ["waves", "distortion"],
        ["Scanner"] = ["timer", "linesIntensity", "linesSpeed", "linesAmount"],
        ["Shadows2D"] = ["shadowStrength", "offsetStrength"],
        ["Sobel"] = ["edgeColor", "backgroundColor", "threshold", "showBackground"],
        ["ThermalVision"] = [],
        ["Waves"] = ["timer", "strengthX", "strengthY", "frequencyX", "frequencyY", "speed"],
        ["Wiggle"] = ["timer", "amplitudeX", "amplitudeY", "distortionX", "distortionY", "speed"],
        // The play screen's own one-pass looks beside the family.
        ["VioletGlow"] = ["Rchannel", "Gchannel", "Bchannel", "glowStrength", "glowThreshold", "glowRadius"],
        ["NightScope"] = ["timer", "gain", "centreBoost", "vignette", "grain"],
    };

    /// <summary>The filters' shaders and any other shader file in the folder.</summary>
    public static TheoryData<string> ShaderNames()
    {
        // The names come from both sides: a listed filter without a file fails the existence
        // check, and a file without an entry is still compiled. The set merges duplicates and
        // gives a fixed order.
        var names = new SortedSet<string>(FilterProperties.Keys, StringComparer.Ordinal);
        if (Directory.Exists(ShaderDir))
            names.UnionWith(Directory.GetFiles(ShaderDir, "*.frag").Select(f => Path.GetFileNameWithoutExtension(f)!));
        return new TheoryData<string>(names);
    }

    [Theory]
    [MemberData(nameof(ShaderNames))]
    public void ShaderCompilesAndTakesItsFiltersProperties(string name)
    {
        string path = Path.Combine(ShaderDir, name + ".frag");
        Assert.True(File.Exists(path), $"missing shader file {path}");
        // A shader found only on disk has no entry and gets an empty list, so just its compilation
        // and its use of _MainTex are checked.
        string[] properties = FilterProperties.GetValueOrDefault(name, []);

        gl.Run(() =>
        {
            var shader = Compile(path, out string log);
            try
            {
                Assert.True(shader.Id != 0, $"{name}.frag does not compile:\n{log}");
                Assert.True(Raylib.GetShaderLocation(shader, "_MainTex") >= 0, $"{name}.frag does not read _MainTex");
                // The location is -1 for a uniform the linked program does not have. Drivers drop
                // uniforms that do not affect the output, so a declared but unused property counts
                // as missing too.
                string[] missing = properties.Where(p => Raylib.GetShaderLocation(shader, p) < 0).ToArray();
                Assert.True(missing.Length == 0, $"{name}.frag lacks (or never uses) {string.Join(", ", missing)}");
            }
            finally
            {
                Raylib.UnloadShader(shader);
            }
        });
    }

    private enum Picture
    {
        /// <summary>One colour, (51, 153, 230).</summary>
        Flat,
        /// <summary>Dark grey (40) on the left half, light grey (235) on the right.</summary>
        Split,
        /// <summary>Red rising and blue falling from left to right, each column its own colour.</summary>
        Ramp,
    }

    /// <summary>
    /// One case: the shader, the picture it gets, the values to set and the check on the result. A
    /// value's boxed type matters, because Render picks the uniform type from it: 8 is sent as an
    /// int, 8f as a float.
    /// </summary>
    private sealed record Behaviour(string Shader, Picture Picture, (string Name, object Value)[] Properties, Action<Image> Check);

    private static readonly Dictionary<string, Behaviour> Behaviours = new()
    {
        ["Negative inverts the colours"] = new("Negative", Picture.Flat, [], image =>
        {
            // The inverse of (51, 153, 230) is 255 less each channel: (204, 102, 25). Three
            // scattered points show that it holds across the picture.
            foreach (var (x, y) in new[] { (2, 2), (32, 32), (61, 50) })
                AssertNear(new Color(204, 102, 25, 255), Raylib.GetImageColor(image, x, y));
        }),
        ["ThermalVision maps dark to cold and bright to hot"] = new("ThermalVision", Picture.Split, [], image =>
        {
            // Column 8 lies well inside the dark half and column 56 well inside the bright one,
            // away from the split at 32.
            Color cold = Raylib.GetImageColor(image, 8, 32), hot = Raylib.GetImageColor(image, 56, 32);
            Assert.True(cold.B > cold.R + 60, $"dark should map to a cold blue, got {cold}");
            Assert.True(hot.R > 200 && hot.R >= hot.B, $"bright should map to a hot colour, got {hot}");
        }),
        ["Sobel marks the edge and leaves the background"] = new("Sobel", Picture.Split,
            [("edgeColor", new Vector4(1, 0, 0, 1)), ("backgroundColor", new Vector4(1, 1, 1, 1)), ("threshold", 3.0f), ("showBackground", 1)],
            image =>
            {
                // The split runs between columns 31 and 32. Max keeps the higher value of each
                // channel, so a white pixel in either column would lift green to 255 and fail:
                // both columns have to be red.
                Color edge = Max(Raylib.GetImageColor(image, 31, 32), Raylib.GetImageColor(image, 32, 32));
                Assert.True(edge.R > 200 && edge.G < 60 && edge.B < 60, $"the split should be edge red, got {edge}");
                // Away from the split the picture is even, so these points must show the white
                // given as backgroundColor.
                AssertNear(Color.White, Raylib.GetImageColor(image, 8, 32));
                AssertNear(Color.White, Raylib.GetImageColor(image, 56, 32));
            }),
        ["LowResolution shows 8 x 8 blocks"] = new("LowResolution", Picture.Ramp, [("pixelsX", 8), ("pixelsY", 8)], image =>
        {
            // 64 pixels over 8 blocks gives 8 pixels a block, so block 3 covers columns 24 to 31.
            for (int block = 0; block < 8; block++)
            {
                Color first = Raylib.GetImageColor(image, block * 8, 20);
                for (int x = block * 8; x < block * 8 + 8; x++)
                    AssertNear(first, Raylib.GetImageColor(image, x, 20), tolerance: 0);
                // The last column of the previous block must differ in red. Without this, a
                // picture of one single colour would pass.
                if (block > 0)
                    Assert.NotEqual(Raylib.GetImageColor(image, block * 8 - 1, 20).R, first.R);
            }
        }),
        ["Scanner draws the picture in square cells, one row of them per scan line"] = new("Scanner", Picture.Ramp,
            [("timer", 0f), ("linesIntensity", 0.6f), ("linesSpeed", 0f), ("linesAmount", 8f)],
            image =>
            {
                // The ramp rises by 4 a pixel: inside a cell the colour holds, between cells it jumps a cell's worth.
                var jumps = new List<int>();
                // The threshold of 12 lies between the ramp's own step of 4 and the 32 between
                // cells 8 pixels wide. Eight cells have seven inner borders, at the multiples of 8
                // expected below.
                for (int x = 1; x < SIZE; x++)
                    if (Math.Abs(Raylib.GetImageColor(image, x, 20).R - Raylib.GetImageColor(image, x - 1, 20).R) > 12) jumps.Add(x);
                Assert.Equal(new[] { 8, 16, 24, 32, 40, 48, 56 }, jumps);
            }),
        ["NightVision is green"] = new("NightVision", Picture.Ramp,
            [("timer", 1.0f), ("noiseStrength", 1.0f), ("linesStrength", 0.5f), ("amplification", 1.2f),
             ("luminosityThreshold", 0.2f), ("linesAmount", 1000), ("noiseSaturation", 0), ("textureOffset", 1.0f)],
            image =>
            {
                double r = 0, g = 0, b = 0;
                // Every second pixel of the middle is summed, 16 x 16 = 256 samples, so the
                // overall tint decides and not a single noisy pixel.
                for (int y = 16; y < 48; y += 2)
                    for (int x = 16; x < 48; x += 2)
                    {
                        Color c = Raylib.GetImageColor(image, x, y);
                        (r, g, b) = (r + c.R, g + c.G, b + c.B);
                    }
                Assert.True(g > 1.5 * r && g > 1.5 * b && g > 0, $"green should dominate, sums r {r} g {g} b {b}");
            }),
        ["VioletGlow tints violet and blooms beside bright parts"] = new("VioletGlow", Picture.Split,
            [("Rchannel", 0.62f), ("Gchannel", 0.22f), ("Bchannel", 1.0f), ("glowStrength", 1.0f), ("glowThreshold", 0.55f), ("glowRadius", 0.06f)],
            image =>
            {
                // Both points lie in the dark half with the same source grey of 40. Column 30 is 2
                // pixels from the bright half and column 8 is 24 away, so extra light at column 30
                // has to come from its bright neighbours.
                Color far = Raylib.GetImageColor(image, 8, 32), near = Raylib.GetImageColor(image, 30, 32);
                Assert.True(far.B > far.G + 10 && far.R > far.G, $"the dark side should be violet, got {far}");
                Assert.True(near.R + near.G + near.B > far.R + far.G + far.B + 60, $"the glow should light the dark side next to the bright one: {near} vs {far}");
            }),
        ["NightScope is green, brightest in the middle and dark at the eyepiece's rim"] = new("NightScope", Picture.Flat,
            [("timer", 1.0f), ("gain", 1.45f), ("centreBoost", 0.6f), ("vignette", 0.95f), ("grain", 0f)],
            image =>
            {
                // The source is one colour throughout, with blue its strongest channel. Both the
                // green and the fall in brightness towards the rim must therefore come from the
                // shader.
                Color centre = Raylib.GetImageColor(image, 32, 32), edge = Raylib.GetImageColor(image, 32, 2), corner = Raylib.GetImageColor(image, 1, 1);
                Assert.True(centre.G > 1.5 * centre.R && centre.G > 1.5 * centre.B, $"green should dominate, got {centre}");
                Assert.True(centre.G > edge.G + 40, $"the middle should be brighter than the rim: {centre} vs {edge}");
                Assert.True(corner.G < 30, $"the corner should be nearly black, got {corner}");
            }),
    };

    /// <summary>
    /// Only the key is passed to the theory, which looks the case up again: the name is what the
    /// test report shows, and the delegates stay out of the test data.
    /// </summary>
    public static TheoryData<string> BehaviourNames() => new(Behaviours.Keys);

    [Theory]
    [MemberData(nameof(BehaviourNames))]
    public void FilterDoesWhatItsNameSays(string behaviour)
    {
        var (shaderName, picture, properties, check) = Behaviours[behaviour];
        gl.Run(() =>
        {
            var shader = Compile(Path.Combine(ShaderDir, shaderName + ".frag"), out string log);
            // This has to come before Render, which would otherwise draw with a shader that has no
            // program.
            Assert.True(shader.Id != 0, $"{shaderName}.frag does not compile:\n{log}");
            Image result = Render(shader, picture, properties);
            try
            {
                check(result);
            }
            finally
            {
                Raylib.UnloadImage(result);
                Raylib.UnloadShader(shader);
            }
        });
    }

    /// <summary>Draws the picture through the shader into a render texture and reads it back, top row first.</summary>
    private static Image Render(Shader shader, Picture picture, (string Name, object Value)[] properties)
    {
        // The picture is built in main memory, one column at a time, since each of the three kinds
        // varies only from left to right. The ramp stays within a byte: at x = 63 red is 252 and
        // blue is 3.
        Image source = Raylib.GenImageColor(SIZE, SIZE, Color.Black);
        for (int x = 0; x < SIZE; x++)
        {
            Color column = picture switch
            {
                Picture.Flat => new Color(51, 153, 230, 255),
                Picture.Split => x < SIZE / 2 ? new Color(40, 40, 40, 255) : new Color(235, 235, 235, 255),
                _ => new Color(x * 4, 90, 255 - x * 4, 255),
            };
            Raylib.ImageDrawRectangle(ref source, x, 0, 1, SIZE, column);
        }
        Texture2D texture = Raylib.LoadTextureFromImage(source);
        // The texture holds its own copy on the graphics card, so the image can be freed at once.
        Raylib.UnloadImage(source);
        RenderTexture2D target = Raylib.LoadRenderTexture(SIZE, SIZE);
        try
        {
            // The texel size is optional, as a shader that reads no neighbouring pixels may not
            // have it. Its layout is 1/width, 1/height, width, height.
            int texelSize = Raylib.GetShaderLocation(shader, "_MainTex_TexelSize");
            if (texelSize >= 0)
                Raylib.SetShaderValue(shader, texelSize, new Vector4(1f / SIZE, 1f / SIZE, SIZE, SIZE), ShaderUniformDataType.Vec4);
            foreach (var (name, value) in properties)
            {
                int location = Raylib.GetShaderLocation(shader, name);
                // OpenGL silently ignores a value set at location -1, so a misspelt name would
                // leave the uniform at its default and the check would judge the wrong picture.
                Assert.True(location >= 0, $"no property {name}");
                // The type sent must match the one declared in the shader: OpenGL rejects an int
                // for a float uniform and leaves the old value in place.
                switch (value)
                {
                    case float f: Raylib.SetShaderValue(shader, location, f, ShaderUniformDataType.Float); break;
                    case int i: Raylib.SetShaderValue(shader, location, i, ShaderUniformDataType.Int); break;
                    case Vector4 v: Raylib.SetShaderValue(shader, location, v, ShaderUniformDataType.Vec4); break;
                    default: throw new ArgumentException($"unsupported property value {value}");
                }
            }

            // The uniforms are set before this point and the shader mode sits inside the texture
            // mode. EndShaderMode flushes the batched draw while the target is still bound.
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Blank);
            Raylib.BeginShaderMode(shader);
            Raylib.DrawTexture(texture, 0, 0, Color.White);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();

            // A render texture is stored bottom row first, so without the flip a check at y = 2
            // would read a row near the bottom. The image is a copy in main memory and outlives
            // the target; the caller must unload it.
            Image result = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref result);
            return result;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadTexture(texture);
        }
    }

    /// <summary>
    /// Takes the higher value channel by channel, so the result may be a colour that neither pixel
    /// has.
    /// </summary>
    private static Color Max(Color a, Color b) =>
        new(Math.Max(a.R, b.R), Math.Max(a.G, b.G), Math.Max(a.B, b.B), Math.Max(a.A, b.A));

    /// <summary>Compiles a fragment shader with the default vertex shader; Id 0 and the driver's log when it does not compile.</summary>
    private static Shader Compile(string path, out string log)
    {
        // The capture surrounds the load alone, so the log holds this shader's messages. It ends
        // in a finally block, so a file that cannot be read does not leave it running.
        RaylibLog.BeginCapture();
        Shader shader;
        try { shader = Raylib.LoadShaderFromMemory(null!, File.ReadAllText(path)); }
        finally { log = string.Join("\n", RaylibLog.EndCapture()); }
        // On failure raylib falls back to its default shader, which would look like success; Id 0
        // makes the failure visible to callers. For a shader that compiled, the albedo slot is
        // pointed at _MainTex, because raylib by default looks for its texture under another name
        // and would not bind the drawn one there.
        if (shader.Id == Rlgl.GetShaderIdDefault())
            shader.Id = 0;
        else if (shader.Id != 0)
            unsafe { shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "_MainTex"); }
        return shader;
    }

    private static void AssertNear(Color expected, Color actual, int tolerance = 3)
    {
        // The tolerance is inclusive and applies to each channel on its own, alpha too. The
        // default of 3 absorbs rounding in the shader's arithmetic; 0 demands equal colours. Bytes
        // are subtracted as ints, so a negative difference does not wrap.
        bool near = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(near, $"expected {expected}, got {actual}");
    }
}
