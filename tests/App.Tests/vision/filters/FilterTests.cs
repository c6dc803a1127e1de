using System.Reflection;
using MorePPEffects;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using Object = SpectraCam.Engine.Object;

namespace SpectraCam.App.Tests.Vision.Filters;

/// <summary>
/// The 28 image filters on a render camera of a headless engine, with a shader file of the right name for each
/// (the recording device compiles anything and records the uniforms each draw hands the shader).
/// </summary>
public sealed class FilterTests : IDisposable
{
    /// <summary>
    /// The host's default frame time, so a timer that starts at 0 has to read this much after one
    /// plain Step.
    /// </summary>
    private const float DT = HeadlessHost.DefaultFrameTime;

    /// <summary>The default of a texture field: no texture.</summary>
    private static readonly object NoTexture = new();

    /// <summary>
    /// Parameters and SentByDefault are kept apart because a filter may change a value on its way
    /// to the shader. Names differ (resolutionX goes out as pixelsX), kinds differ (CircularBlur's
    /// samples goes from 12 to 12.0f, a bool to 0 or 1), and so does the order (NightVision sends
    /// linesAmount after luminosityThreshold). The values are boxed, so the literal's type counts:
    /// 12 and 12.0f are different expectations.
    /// </summary>
    private sealed record Filter(
        Type Type,
        string ShaderField,
        string MaterialField,
        (string Name, object Default)[] Parameters,
        (string Property, object Value)[] SentByDefault)
    {
        /// <summary>
        /// Looks at the first entry only, so timer has to head the list of any filter that has one.
        /// The length test comes first because filters such as Negative have no parameters.
        /// </summary>
        public bool Animated => Parameters.Length > 0 && Parameters[0].Name == "timer";
    }

    /// <summary>
    /// Static initialisers run from top to bottom, so these colours and NoTexture must stay above
    /// Filters, which puts them into its rows while it is built.
    /// </summary>
    private static readonly Color White = new(1, 1, 1, 1), Black = new(0, 0, 0, 1);

    /// <summary>Every filter: its fields in declaration order with their defaults, and what it sets each frame, in order.</summary>
    private static readonly Dictionary<string, Filter> Filters = new[]
    {
        new Filter(typeof(Anaglyph3D), "anaglyph3DShader", "anaglyph3DMaterial", [], []),
        new Filter(typeof(BlackAndBlue), "blackAndBlueShader", "blackAndBlueMaterial", [("smoothness", 0.25f)], [("smoothness", 0.25f)]),
        new Filter(typeof(BlackAndGreen), "blackAndGreenShader", "blackAndGreenMaterial", [("smoothness", 0.25f)], [("smoothness", 0.25f)]),
        new Filter(typeof(BlackAndRed), "blackAndRedShader", "blackAndRedMaterial", [("smoothness", 0.25f)], [("smoothness", 0.25f)]),
        new Filter(typeof(BleachBypass), "bleachBypassShader", "bleachBypassMaterial", [("darkness", 1.0f)], [("darkness", 1.0f)]),
        new Filter(typeof(CircularBlur), "circularBlurShader", "circularBlurMaterial",
            [("strength", 1.0f), ("samples", 12)],
            [("strength", 1.0f), ("samples", 12.0f)]),
        new Filter(typeof(ColoredRays), "coloredRaysShader", "coloredRaysMaterial",
            [("timer", 0f), ("strength", 1.0f), ("RraysStrength", 2.0f), ("GraysStrength", 2.0f), ("BraysStrength", 2.0f),
             ("RraysSpeed", 5.0f), ("GraysSpeed", 5.0f), ("BraysSpeed", 5.0f)],
            [("timer", DT), ("strength", 1.0f), ("RraysStrength", 2.0f), ("GraysStrength", 2.0f), ("BraysStrength", 2.0f),
             ("RraysSpeed", 5.0f), ("GraysSpeed", 5.0f), ("BraysSpeed", 5.0f)]),
        new Filter(typeof(Colorization), "colorizationShader", "colorizationMaterial",
            [("Rchannel", 0.7f), ("Gchannel", 0.7f), ("Bchannel", 0.7f)],
            [("Rchannel", 0.7f), ("Gchannel", 0.7f), ("Bchannel", 0.7f)]),
        new Filter(typeof(Dreamy), "dreamyShader", "dreamyMaterial", [("strength", 0.6f)], [("strength", 0.6f)]),
        new Filter(typeof(Drunk), "drunkShader", "drunkMaterial", [("timer", 0f), ("strength", 2.0f)], [("timer", DT), ("strength", 2.0f)]),
        new Filter(typeof(DuoTone), "duoToneShader", "duoToneMaterial",
            [("color1", White), ("color2", Black), ("minLimit", 0.2f), ("maxLimit", 0.9f)],
            [("color1", White), ("color2", Black), ("minLimit", 0.2f), ("maxLimit", 0.9f)]),
        new Filter(typeof(Emboss), "embossShader", "embossMaterial",
            [("strength", 0.6f), ("grayscale", false)],
            [("strength", 0.6f), ("grayscale", 0)]),
        new Filter(typeof(Headache), "headacheShader", "headacheMaterial",
            [("timer", 0f), ("strength", 1.0f), ("speed", 10.0f)],
            [("timer", DT), ("strength", 1.0f), ("speed", 10.0f)]),
        new Filter(typeof(Laplacian), "laplacianShader", "laplacianMaterial", [], []),
        new Filter(typeof(Lens), "lensShader", "lensMaterial",
            [("lensDistortion", -2.0f), ("cubicDistortion", 0.75f)],
            [("lensDistortion", -2.0f), ("cubicDistortion", 0.75f)]),
        new Filter(typeof(LowResolution), "lowShader", "lowMaterial",
            [("resolutionX", 200), ("resolutionY", 200)],
            [("pixelsX", 200), ("pixelsY", 200)]),
        new Filter(typeof(Negative), "negativeShader", "negativeMaterial", [], []),
        new Filter(typeof(NightVision), "nightVisionShader", "nightVisionMaterial",
            [("timer", 0f), ("noiseStrength", 1.0f), ("linesStrength", 0.5f), ("linesAmount", 1000), ("amplification", 1.2f),
             ("luminosityThreshold", 0.2f), ("noiseSaturation", false), ("textureOffset", 1.0f)],
            [("timer", DT), ("noiseStrength", 1.0f), ("linesStrength", 0.5f), ("amplification", 1.2f), ("luminosityThreshold", 0.2f),
             ("linesAmount", 1000), ("noiseSaturation", 0), ("textureOffset", 1.0f)]),
        new Filter(typeof(NormalMapDistortion), "normalMapDistortionShader", "normalMapDistortionMaterial",
            [("timer", 0f), ("speedX", 1.0f), ("speedY", 1.0f), ("normalMap", NoTexture)],
            [("timer", DT), ("speedX", 1.0f), ("speedY", 1.0f), ("NormalMap", GpuHandle.None)]),
        new Filter(typeof(Posterization), "posterizationShader", "posterizationMaterial",
            [("tonesAmount", 25.0f), ("gamma", 0.5f)],
            [("tonesAmount", 25.0f), ("gammaFactor", 0.5f)]),
        new Filter(typeof(RadialBlur), "radialBlurVisionShader", "radialBlurMaterial",
            [("blurStrength", 1.0f), ("samples", 16), ("centerX", 0.5f), ("centerY", 0.5f)],
            [("blurStrength", 1.0f), ("samples", 16), ("blurCenterX", 0.5f), ("blurCenterY", 0.5f)]),
        new Filter(typeof(Ripple), "rippleShader", "rippleMaterial",
            [("waves", 4.0f), ("distortion", 5.0f)],
            [("waves", 4.0f), ("distortion", 5.0f)]),
        new Filter(typeof(Scanner), "scannerShader", "scannerMaterial",
            [("timer", 0f), ("linesIntensity", 0.5f), ("linesSpeed", 1.0f), ("linesAmount", 300.0f)],
            [("timer", DT), ("linesIntensity", 0.5f), ("linesSpeed", 1.0f), ("linesAmount", 300.0f)]),
        new Filter(typeof(Shadows2D), "shadows2DShader", "shadows2DMaterial",
            [("shadowStrength", 2.0f), ("offsetStrength", 5.0f)],
            [("shadowStrength", 2.0f), ("offsetStrength", 5.0f)]),
        new Filter(typeof(Sobel), "sobelShader", "sobelMaterial",
            [("edgeColor", Black), ("backgroundColor", White), ("showBackground", true), ("threshold", 3.0f)],
            [("edgeColor", Black), ("backgroundColor", White), ("threshold", 3.0f), ("showBackground", 1)]),
        new Filter(typeof(ThermalVision), "thermalVisionShader", "thermalVisionMaterial", [], []),
        new Filter(typeof(Waves), "wavesShader", "wavesMaterial",
            [("timer", 0f), ("strengthX", 0.5f), ("strengthY", 0.5f), ("frequencyX", 10.0f), ("frequencyY", 10.0f), ("speed", 2.0f)],
            [("timer", DT), ("strengthX", 0.5f), ("strengthY", 0.5f), ("frequencyX", 10.0f), ("frequencyY", 10.0f), ("speed", 2.0f)]),
        new Filter(typeof(Wiggle), "wiggleShader", "wiggleMaterial",
            [("timer", 0f), ("amplitudeX", 20.0f), ("amplitudeY", 10.0f), ("distortionX", 1.0f), ("distortionY", 1.0f), ("speed", 5.0f)],
            [("timer", DT), ("amplitudeX", 20.0f), ("amplitudeY", 10.0f), ("distortionX", 1.0f), ("distortionY", 1.0f), ("speed", 5.0f)]),
    }.ToDictionary(f => f.Type.Name);

    /// <summary>
    /// The test data carries names alone and each test gets the rest from Filters, so a new row
    /// there brings its filter into these theories and gives it a shader file.
    /// </summary>
    public static TheoryData<string> AllFilters() => new(Filters.Keys);
    public static TheoryData<string> AnimatedFilters() => new(Filters.Values.Where(f => f.Animated).Select(f => f.Type.Name));

    /// <summary>
    /// Unique per instance, and xUnit makes an instance per test case, so the test that deletes a
    /// shader file takes it from no other case.
    /// </summary>
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "spectracam-filters-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingGraphicsDevice _device = new();
    private readonly HeadlessHost _host;
    private readonly Camera _camera;

    public FilterTests()
    {
        // This path has to agree with ShaderName: the shader "MorePPEffects/Sobel" is expected at
        // shaders/MorePPEffects/Sobel.frag under the asset root.
        var folder = Path.Combine(_assets, "shaders", "MorePPEffects");
        Directory.CreateDirectory(folder);
        foreach (var name in Filters.Keys) File.WriteAllText(Path.Combine(folder, name + ".frag"), "void main() {}\n");
        _host = HeadlessHost.Start(services: new FakeServices { Graphics = _device }, width: 54, height: 96,
            assets: new FolderAssetStore(_assets));
        _camera = new GameObject("ModeCamera").AddComponent<Camera>();
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one, so an
        // IOException is swallowed; other exceptions still surface.
        try { Directory.Delete(_assets, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Attaches to the one camera, so calls in a row stack filters in component order. The filter
    /// does not render until the next Step, which leaves room to set its fields first.
    /// </summary>
    private ImageFilter Add(string name) => (ImageFilter)_camera.gameObject.AddComponent(Filters[name].Type);

    private static string ShaderName(string filter) => "MorePPEffects/" + filter;

    /// <summary>What the last draw through the filter's shader handed it, without the source picture's own uniforms.</summary>
    private (string Name, object Value)[] Sent(string filter) =>
        _device.LastUniformOrder.TryGetValue(ShaderName(filter), out var order)
            ? order.Where(n => !n.StartsWith("_MainTex")).Select(n => (n, _device.Uniforms[ShaderName(filter)][n])).ToArray()
            : [];

    /// <summary>
    /// Includes non-public fields because the material is private. A name that does not exist ends
    /// in a NullReferenceException rather than a null result.
    /// </summary>
    private static object? Field(object filter, string name) =>
        filter.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(filter);

    /// <summary>
    /// Compares the exact type before the value, so an int 1 fails where 1.0f is expected, even
    /// though the numbers agree. Floats may differ by less than 0.00001, which absorbs rounding;
    /// other kinds must match by Equals. A null actual value always fails.
    /// </summary>
    private static void AssertSameValue(object expected, object? actual, string what)
    {
        Assert.True(actual != null && expected.GetType() == actual.GetType(), $"{what}: expected a {expected.GetType().Name}, got {actual?.GetType().Name ?? "nothing"}");
        if (expected is float f) Assert.True(Math.Abs(f - (float)actual!) < 1e-5f, $"{what}: expected {f}, got {actual}");
        else Assert.True(expected.Equals(actual), $"{what}: expected {expected}, got {actual}");
    }

    [Theory]
    [MemberData(nameof(AllFilters))]
    public void A_new_filter_declares_its_fields_in_order_with_their_defaults(string name)
    {
        var f = Filters[name];
        var filter = Activator.CreateInstance(f.Type)!;
        // DeclaredOnly keeps the fields of the base class out of the list. The comparison below
        // relies on reflection handing fields back in declaration order, with shader and material
        // after the parameters.
        var declared = f.Type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);

        Assert.Equal(f.Parameters.Select(p => p.Name).Append(f.ShaderField).Append(f.MaterialField), declared.Select(d => d.Name));
        foreach (var (field, expected) in f.Parameters)
        {
            var info = f.Type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
            Assert.True(field == "timer" ? info.IsPrivate : info.IsPublic, $"{name}.{field} has the wrong access");
            // A reference comparison: both sides are object, so only the one marker instance
            // matches. The marker is needed because a null default would carry no type to check
            // the field against.
            if (expected == NoTexture)
            {
                Assert.Equal(typeof(Texture), info.FieldType);
                Assert.Null(info.GetValue(filter));
            }
            else
            {
                Assert.Equal(expected.GetType(), info.FieldType);
                AssertSameValue(expected, info.GetValue(filter), $"{name}.{field}");
            }
        }
        var shader = f.Type.GetField(f.ShaderField)!;
        // Asked for without the Public flag, so a material field made public would not be found
        // and the test would fail.
        var material = f.Type.GetField(f.MaterialField, BindingFlags.Instance | BindingFlags.NonPublic)!;
        Assert.Equal(typeof(Shader), shader.FieldType);
        Assert.Equal(typeof(Material), material.FieldType);
        Assert.Null(shader.GetValue(filter));
        Assert.Null(material.GetValue(filter));
    }

    [Theory]
    [MemberData(nameof(AllFilters))]
    public void Each_frame_a_filter_hands_its_shader_its_properties_by_name_kind_and_order_and_draws_through_one_material(string name)
    {
        var f = Filters[name];
        var filter = Add(name);

        _host.Step();

        var sent = Sent(name);
        Assert.Equal(f.SentByDefault.Select(p => p.Property), sent.Select(s => s.Name));
        for (int i = 0; i < sent.Length; i++) AssertSameValue(f.SentByDefault[i].Value, sent[i].Value, $"{name} \"{sent[i].Name}\"");
        Assert.Contains($"blit {ShaderName(name)}", _device.Calls);

        var shader = Field(filter, f.ShaderField) as Shader;
        var material = Field(filter, f.MaterialField) as Material;
        Assert.Equal(ShaderName(name), shader?.name);
        Assert.Same(shader, material?.shader);
        // Further frames must reuse the material; a new one per frame would pile up.
        _host.StepFrames(3);
        Assert.Same(material, Field(filter, f.MaterialField));

        // A frame follows Destroy so that the removal has been carried out before the check. The
        // material belongs to the filter and has to go with it.
        Object.Destroy(filter);
        _host.Step();
        Assert.False(material.IsAlive());
    }

    /// <summary>
    /// Each value differs from the field's default, so a filter that sent a constant or the wrong
    /// field would be caught. The last argument is what the shader must receive: true becomes 1,
    /// false becomes 0, CircularBlur's 7 becomes 7.0f, while RadialBlur's 5 stays an int.
    /// </summary>
    [Theory]
    [InlineData("NightVision", "noiseSaturation", true, "noiseSaturation", 1)]
    [InlineData("Emboss", "grayscale", true, "grayscale", 1)]
    [InlineData("Sobel", "showBackground", false, "showBackground", 0)]
    [InlineData("CircularBlur", "samples", 7, "samples", 7.0f)]
    [InlineData("RadialBlur", "samples", 5, "samples", 5)]
    [InlineData("NightVision", "linesAmount", 77, "linesAmount", 77)]
    [InlineData("Scanner", "linesAmount", 123.0f, "linesAmount", 123.0f)]
    [InlineData("LowResolution", "resolutionX", 33, "pixelsX", 33)]
    [InlineData("LowResolution", "resolutionY", 44, "pixelsY", 44)]
    [InlineData("Posterization", "gamma", 0.8f, "gammaFactor", 0.8f)]
    [InlineData("RadialBlur", "centerX", 0.25f, "blurCenterX", 0.25f)]
    [InlineData("RadialBlur", "centerY", 0.75f, "blurCenterY", 0.75f)]
    public void A_field_reaches_its_shader_under_its_property_name_and_kind(string name, string field, object value, string property, object expected)
    {
        var filter = Add(name);
        filter.GetType().GetField(field)!.SetValue(filter, value);

        _host.Step();

        AssertSameValue(expected, Sent(name).Single(s => s.Name == property).Value, $"{name}.{field} as \"{property}\"");
    }

    [Fact]
    public void The_normal_map_reaches_its_shader_as_the_texture_NormalMap()
    {
        var filter = (NormalMapDistortion)Add("NormalMapDistortion");
        var normalMap = new Texture2D(4, 4);
        filter.normalMap = normalMap;

        _host.Step();

        // The device records the texture's handle, not the texture object, so handles are
        // compared; an unset map would show GpuHandle.None instead.
        Assert.Equal(normalMap.Handle, Sent("NormalMapDistortion").Single(s => s.Name == "NormalMap").Value);
    }

    [Theory]
    [MemberData(nameof(AnimatedFilters))]
    public void An_animated_filter_has_a_timer_of_one_second_after_sixty_frames_of_a_sixtieth(string name)
    {
        Add(name);
        _host.StepFrames(60, 1f / 60f);
        // 60 steps of 1/60 add up to one second, the first frame included. The sum of rounded
        // floats can miss 1 slightly, hence the comparison at four decimals.
        Assert.Equal(1.0f, (float)Sent(name).Single(s => s.Name == "timer").Value, 4);
    }

    [Theory]
    [MemberData(nameof(AnimatedFilters))]
    public void The_timer_stands_still_on_a_frame_whose_check_fails_and_goes_on_when_the_filter_is_enabled_again(string name)
    {
        var filter = Add(name);
        _host.StepFrames(30);
        float timer = (float)Sent(name).Single(s => s.Name == "timer").Value;

        // Withdrawing support makes the filter's check fail in the next frame: it disables itself
        // and the picture is copied without its shader. Clearing the calls drops the blits of the
        // 30 good frames, which would otherwise break the DoesNotContain below.
        _device.SupportsImageEffects = false;
        _device.Calls.Clear();
        _host.Step();
        Assert.False(filter.enabled);
        Assert.Contains("blit copy", _device.Calls);
        Assert.DoesNotContain($"blit {ShaderName(name)}", _device.Calls);

        _device.SupportsImageEffects = true;
        _host.Step(); // disabled: not run
        filter.enabled = true;
        _host.Step();
        // Of the 33 frames stepped, 30 came before the failure, and the failed and the disabled
        // one add nothing. The timer must therefore stand at 31 frame times, not 33.
        Assert.Equal(timer + DT, (float)Sent(name).Single(s => s.Name == "timer").Value, 5);
    }

    [Theory]
    [MemberData(nameof(AllFilters))]
    public void A_filter_whose_shader_is_missing_leaves_the_picture_unchanged_and_is_disabled_after_its_first_frame(string name)
    {
        // Deleted before the filter is added, so the file is already gone when the filter first
        // looks for its shader.
        File.Delete(Path.Combine(_assets, "shaders", "MorePPEffects", name + ".frag"));
        var filter = Add(name);

        _host.Step();

        Assert.False(filter.enabled);
        // Supported staying true separates a missing shader from an unfit device, where that flag
        // turns false as well.
        Assert.True(filter.Supported);
        Assert.Contains(_host.Log.Errors, e => e.Contains(name) && e.Contains("missing"));
        Assert.DoesNotContain(_device.Calls, c => c.StartsWith("blit MorePPEffects"));
        Assert.Empty(Sent(name));

        // Called while it is missing, the render step copies the picture.
        _device.Calls.Clear();
        // Called by hand because the camera no longer runs a disabled filter. A lone copy between
        // begin and end means that the picture passed through without the filter's shader.
        filter.OnRenderImage(RenderTexture.GetTemporary(54, 96), null);
        Assert.Equal(new[] { "begin 0", "blit copy", "end" }, _device.Calls);
    }

    [Theory]
    [InlineData("a shader that does not compile")]
    [InlineData("a device without image effects")]
    public void On_an_unfit_device_a_filter_warns_that_it_disabled_itself_and_copies_the_frame(string unfit)
    {
        // The case's text is both label and switch: the one containing "compile" breaks this
        // single shader, the other turns image effects off for the device. Either has to be set
        // before the check runs.
        if (unfit.Contains("compile")) _device.FailingShaders.Add(ShaderName("NightVision"));
        else _device.SupportsImageEffects = false;
        var filter = Add("NightVision");

        // The check is called without stepping a frame and the calls are cleared afterwards, so
        // the list compared below holds only what OnRenderImage does.
        Assert.False(filter.CheckResources());
        _device.Calls.Clear();
        filter.OnRenderImage(RenderTexture.GetTemporary(54, 96), null);

        Assert.False(filter.enabled);
        Assert.False(filter.Supported);
        Assert.Contains(_host.Log.Messages(LogType.Warning), w => w.Contains("NightVision") && w.Contains("disabled"));
        Assert.Equal(new[] { "begin 0", "blit copy", "end" }, _device.Calls);
        Assert.Empty(Sent("NightVision"));
    }

    [Fact]
    public void Two_filters_on_one_camera_run_in_component_order()
    {
        Add("Negative");
        Add("Sobel");

        _host.Step();

        var blits = _device.Calls.Where(c => c.StartsWith("blit")).ToArray();
        // The exact list also shows that no plain copy happens before, between or after the two
        // filters.
        Assert.Equal(new[] { "blit MorePPEffects/Negative", "blit MorePPEffects/Sobel" }, blits);
    }
}
