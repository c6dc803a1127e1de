/*
 * Checks how shaders are found, compiled and cached, and what a material sends to the device when
 * a blit uses it. The constructor registers one shader that compiles and one that the device is
 * told to refuse. The tests then count the device's compilations and uniform lookups, or read the
 * uniforms and calls it recorded. Counts are exact, so an extra Find or lookup added to a test
 * changes the expected numbers.
 */
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Engine.Tests.Rendering;

public class ShaderAndMaterialTests : IDisposable
{
    /// <summary>
    /// Declares the properties that the tests set: speed, count, tint and NormalMap. The name
    /// "absent" is not among them, so the tests use it to see how an undeclared property is
    /// treated.
    /// </summary>
    private const string WAVY = """
        #version 330
        // uniform float commentedOut;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform sampler2D NormalMap;
        uniform float speed;
        uniform int count;
        uniform vec4 tint;
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly RenderHost _r = new(width: 64, height: 32);

    public ShaderAndMaterialTests()
    {
        _r.AddShader("Test/Wavy", WAVY);
        _r.AddShader("Test/Broken");
        // The device refuses this name when it is asked to compile it, so the shader exists in the
        // folder but is not supported.
        _r.Device.FailingShaders.Add("Test/Broken");
    }

    public void Dispose() => _r.Dispose();

    [Fact]
    public void Find_compiles_a_shader_once_tells_a_broken_one_from_a_missing_one_and_logs_the_compiler_once()
    {
        var wavy = Shader.Find("Test/Wavy");
        Assert.NotNull(wavy);
        Assert.True(wavy!.isSupported);
        Assert.Equal("Test/Wavy", wavy.name);
        Assert.Same(wavy, Shader.Find("Test/Wavy"));

        var broken = Shader.Find("Test/Broken");
        Assert.NotNull(broken);
        Assert.False(broken!.isSupported);
        Assert.Same(broken, Shader.Find("Test/Broken"));
        // Find has been called twice for the broken shader by now. A single error shows that the
        // failure is remembered together with the object.
        var error = Assert.Single(_r.Host.Log.Errors);
        Assert.Contains("Test/Broken", error);
        Assert.Contains("not supported here", error); // the compiler's message

        Assert.Null(Shader.Find("Test/Missing"));
        // One compilation each for the working and the broken shader. The repeated finds and the
        // missing name add none.
        Assert.Equal(2, _r.Device.Compilations);
    }

    /// <summary>
    /// Some of these would lead to the existing Test/Wavy if they were simply joined to a folder
    /// and normalised, such as "Test/../Test/Wavy" and "Test//Wavy". Getting null with no
    /// compilation shows that the name itself is turned down.
    /// </summary>
    [Theory]
    [InlineData("../shaders/Test/Wavy")]
    [InlineData("Test/../Test/Wavy")]
    [InlineData("/Test/Wavy")]
    [InlineData("Test//Wavy")]
    [InlineData("Test\\Wavy")]
    [InlineData("")]
    public void Names_that_could_leave_the_shader_folder_find_nothing(string name)
    {
        Assert.Null(Shader.Find(name));
        Assert.Equal(0, _r.Device.Compilations);
    }

    [Fact]
    public void Warm_up_compiles_every_shader_of_the_folder_so_that_later_finds_compile_nothing()
    {
        Shader.WarmupAllShaders();
        // The broken shader counts too: it is tried once during the warm-up, and the finds below
        // do not try it again.
        Assert.Equal(2, _r.Device.Compilations);
        Assert.True(Shader.Find("Test/Wavy")!.isSupported);
        Assert.False(Shader.Find("Test/Broken")!.isSupported);
        Assert.Equal(2, _r.Device.Compilations);
    }

    [Fact]
    public void Each_property_location_is_asked_of_the_device_once_however_often_and_by_however_many_materials_it_is_set()
    {
        var shader = Shader.Find("Test/Wavy")!;
        var one = new Material(shader);
        var two = new Material(shader);
        // The count is taken after the shader is compiled and the materials are made, so lookups
        // made by that work are left out of the difference.
        int before = _r.Device.UniformLookups;
        for (int frame = 0; frame < 10; frame++)
        {
            one.SetFloat("speed", frame);
            two.SetFloat("speed", frame);
            one.SetInt("count", frame);
            Assert.True(one.HasProperty("tint"));
            Assert.False(one.HasProperty("absent"));
        }
        // Ten rounds and two materials share one lookup per name, so the location is kept with the
        // shader and not with the material. That a name is missing is remembered as well, or
        // "absent" would be asked ten times.
        Assert.Equal(4, _r.Device.UniformLookups - before); // speed, count, tint, absent
        Assert.Equal(9f, one.GetFloat("speed"));
        Assert.Equal(9, one.GetInt("count"));
    }

    [Fact]
    public void A_material_blit_hands_the_shader_its_properties_in_the_order_set_then_the_source_and_its_texel_size()
    {
        var material = new Material(Shader.Find("Test/Wavy")!);
        var normalMap = new Texture2D(2, 2);
        material.SetFloat("speed", 2.5f);
        material.SetInt("count", 3);
        material.SetColor("tint", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        material.SetTexture("NormalMap", normalMap);
        // Setting a property that the shader does not declare is allowed, but it must not turn up
        // in the order checked below.
        material.SetFloat("absent", 1f);
        var source = new RenderTexture(40, 20);
        var destination = new RenderTexture(40, 20);

        Graphics.Blit(source, destination, material);

        var sent = _r.Device.Uniforms["Test/Wavy"];
        Assert.Equal(new[] { "speed", "count", "tint", "NormalMap", "_MainTex", "_MainTex_TexelSize" }, _r.Device.LastUniformOrder["Test/Wavy"]);
        Assert.Equal(2.5f, sent["speed"]);
        Assert.Equal(3, sent["count"]);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), sent["tint"]);
        Assert.Equal(normalMap.Handle, sent["NormalMap"]);
        Assert.Equal(0, sent["_MainTex"]); // texture unit 0
        // The texel size holds 1/width, 1/height, width and height of the source, here 0.025,
        // 0.05, 40 and 20.
        Assert.Equal(new Color(1f / 40, 1f / 20, 40, 20), sent["_MainTex_TexelSize"]);
        Assert.Equal(new[] { $"begin {destination.Handle.Id}", "blit Test/Wavy", "end" }, _r.Device.Calls);
    }

    [Fact]
    public void Only_the_uniforms_a_shader_declares_are_sent()
    {
        _r.AddShader("Test/Plain", "uniform sampler2D _MainTex;\nuniform float speed;\nvoid main() {}");
        var material = new Material(Shader.Find("Test/Plain")!);
        material.SetFloat("speed", 1f);
        material.SetInt("count", 1);

        Graphics.Blit(new RenderTexture(8, 8), null, material);

        // Two things are left out: "count", which the material holds but this shader lacks, and
        // _MainTex_TexelSize, which the blit supplies by itself when it is declared.
        Assert.Equal(new[] { "speed", "_MainTex" }, _r.Device.LastUniformOrder["Test/Plain"]);
    }

    [Fact]
    public void A_blit_through_a_material_whose_shader_is_not_supported_is_a_plain_copy()
    {
        var material = new Material(Shader.Find("Test/Broken")!);
        material.SetFloat("speed", 1f);

        Graphics.Blit(new RenderTexture(8, 8), null, material);

        // The null destination is the screen, recorded as target 0. The picture still arrives
        // there, but without the material's shader.
        Assert.Equal(new[] { "begin 0", "blit copy", "end" }, _r.Device.Calls);
        // The speed was stored in the material but not sent, as a plain copy has no use for it.
        Assert.Empty(_r.Device.Uniforms);
    }
}
