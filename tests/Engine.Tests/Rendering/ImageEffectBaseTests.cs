/*
 * Checks how an image effect tests its shader and device, and how it reacts when either falls
 * short. xUnit builds a new instance for each test, so the constructor gives each one a fresh
 * headless engine, two shaders (one set to fail on the device) and an effect on a camera. The
 * tests mostly call the effect's checks directly and read its enabled and Supported flags and the
 * log. Frames are stepped only where the start check or a deferred destroy matters.
 */
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Engine.Tests.Rendering;

public class ImageEffectBaseTests : IDisposable
{
    /// <summary>An effect that opens the base's checks to the test and counts its resource checks.</summary>
    private sealed class OpenEffect : ImageEffectBase
    {
        /// <summary>
        /// Raised by the CheckResources override below, so a test can tell how often the engine
        /// itself ran the check.
        /// </summary>
        public int checks;
        public override bool CheckResources()
        {
            checks++;
            return base.CheckResources();
        }
        public override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
        public bool Support(bool needDepth) => CheckSupport(needDepth);
        public Material? Check(Shader? shader, Material? current) => CheckShaderAndCreateMaterial(shader, current);
        public void Report() => ReportAutoDisable();
    }

    private readonly RenderHost _r = new();
    private readonly OpenEffect _effect;

    public ImageEffectBaseTests()
    {
        _r.AddShader("Good");
        _r.AddShader("Bad");
        // The device is told to refuse this shader before any test looks it up, so its first
        // lookup already fails.
        _r.Device.FailingShaders.Add("Bad");
        _effect = _r.AddCamera("cam").gameObject.AddComponent<OpenEffect>();
    }

    public void Dispose() => _r.Dispose();

    [Fact]
    public void Without_a_shader_it_logs_the_missing_shader_and_disables_the_effect_but_keeps_it_supported()
    {
        Assert.Null(_effect.Check(null, null));
        Assert.False(_effect.enabled);
        // A missing shader turns the effect off without clearing Supported; a shader the device
        // refuses clears both.
        Assert.True(_effect.Supported);
        Assert.Contains(_r.Host.Log.Errors, e => e.Contains("OpenEffect") && e.Contains("missing"));
    }

    [Fact]
    public void A_supported_shader_gets_one_material_not_saved_with_the_screen_and_keeps_it()
    {
        var shader = Shader.Find("Good");
        var material = _effect.Check(shader, null);
        Assert.NotNull(material);
        Assert.Same(shader, material!.shader);
        Assert.Equal(HideFlags.DontSave, material.hideFlags);
        // Handing the material back with the same shader returns it, so repeated checks do not
        // pile up materials.
        Assert.Same(material, _effect.Check(shader, material));
        Assert.True(_effect.enabled && _effect.Supported);

        // A material of another shader, or a destroyed one, is replaced.
        _r.AddShader("Other");
        var other = new Material(Shader.Find("Other")!);
        Assert.NotSame(other, _effect.Check(shader, other));
        // Destroyed at once rather than with Destroy, because no frame is stepped here to carry
        // out a deferred destroy.
        Object.DestroyImmediate(material);
        Assert.NotSame(material, _effect.Check(shader, material));
        Assert.Empty(_r.Host.Log.Entries);
    }

    [Fact]
    public void An_unsupported_shader_clears_the_flag_disables_the_effect_and_logs_it()
    {
        var bad = Shader.Find("Bad");
        _r.Host.Log.Clear(); // the compiler's own error
        Assert.Null(_effect.Check(bad, null));
        Assert.False(_effect.enabled);
        Assert.False(_effect.Supported);
        Assert.Contains(_r.Host.Log.Entries, e => e.Message.Contains("Bad") && e.Message.Contains("not supported"));
    }

    [Fact]
    public void A_device_without_image_effects_or_a_need_for_depth_fails_the_support_check()
    {
        Assert.True(_effect.Support(needDepth: false));
        Assert.False(_effect.Support(needDepth: true));
        Assert.False(_effect.enabled);

        // The failed depth check left the effect disabled, so it is enabled again to show that the
        // next check disables it by itself.
        _effect.enabled = true;
        _r.Device.SupportsImageEffects = false;
        Assert.False(_effect.Support(needDepth: false));
        Assert.False(_effect.enabled);
        Assert.False(_effect.Supported);

        _effect.Report();
        // Single also shows that the two failed support checks above logged no warning of their
        // own.
        var warning = Assert.Single(_r.Host.Log.Messages(LogType.Warning));
        Assert.Contains("OpenEffect", warning);
        Assert.Contains("disabled", warning);
    }

    [Fact]
    public void It_checks_once_on_start_is_supported_again_when_enabled_and_destroys_only_its_own_materials()
    {
        _r.Host.StepFrames(3);
        // Three frames give one check: it belongs to the start, not to each frame.
        Assert.Equal(1, _effect.checks);

        _effect.Check(Shader.Find("Bad"), null);
        Assert.False(_effect.Supported);
        _effect.enabled = true;
        Assert.True(_effect.Supported);

        var made = _effect.Check(Shader.Find("Good"), null)!;
        // Made by the test and only passed in, so the effect returns it but does not own it; the
        // one above was created by the effect.
        var given = new Material(Shader.Find("Good")!);
        Assert.Same(given, _effect.Check(Shader.Find("Good"), given));
        Object.Destroy(_effect);
        // Destroy is deferred, so a frame must run before the materials are examined.
        _r.Host.Step();
        Assert.False(made.IsAlive());
        Assert.True(given.IsAlive());
    }
}
