/*
 * Checks the order, clearing, effect chains and pooled temporaries of camera rendering by running
 * frames on a 64 by 32 render host and reading what its device recorded. A test builds cameras
 * through the host, adds effects, steps the host, then compares the device's clears, calls and
 * live targets with the journal the effects write. The journal is static and the device's lists
 * keep growing, so both have to be emptied before a frame whose output is looked at alone. The
 * last two tests use the pool of temporaries directly, without a camera.
 */
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.Rendering;

public class RenderPipelineTests : IDisposable
{
    private readonly RenderHost _r = new(width: 64, height: 32);

    /// <summary>
    /// The test framework makes a new instance for each test, so this runs before every one.
    /// Without it the static journal would still hold the effects of an earlier test, and checks by
    /// index such as j[0] would read the wrong entries.
    /// </summary>
    public RenderPipelineTests() => NotingEffect.Journal.Clear();
    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Components keep the order in which they are added, so the order of calls to this helper is
    /// the order in which the effects are expected to run.
    /// </summary>
    private static NotingEffect AddEffect(Camera camera, string label, bool enabled = true)
    {
        var effect = camera.gameObject.AddComponent<NotingEffect>();
        effect.label = label;
        effect.enabled = enabled;
        return effect;
    }

    [Fact]
    public void Enabled_cameras_render_from_the_lowest_depth_up_in_wake_order_at_equal_depth()
    {
        var red = new Color(1, 0, 0, 1);
        var green = new Color(0, 1, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        var grey = new Color(0.5f, 0.5f, 0.5f, 1);
        // The cameras are made out of depth order, so the expected green (-1), grey (0), red (5)
        // cannot come from creation order. One camera is switched off by its own flag and another
        // through its game object; neither may leave a clear behind.
        _r.AddCamera("far", depth: 5, red);
        _r.AddCamera("near", depth: -1, green);
        var off = _r.AddCamera("off", depth: 0, blue);
        off.enabled = false;
        _r.AddCamera("hidden", depth: 1, Color.white).gameObject.SetActive(false);
        _r.AddCamera("middle", depth: 0, grey);

        _r.Host.Step();
        // The screen is cleared first; then each camera clears to its own colour.
        Assert.Equal(new[] { Color.black, green, grey, red }, _r.Device.Clears);

        // This camera now ties with "middle" at depth 0. It woke earlier, so its blue has to come
        // before grey in the last check.
        off.enabled = true;
        Object.Destroy(Object.FindObjectOfType<Camera>()); // "far", the first to wake
        // The frame right after the changes is stepped and its clears thrown away, so that a
        // destruction taking effect late in that frame cannot disturb the result.
        _r.Device.Clears.Clear();
        _r.Host.Step();
        _r.Device.Clears.Clear();
        _r.Host.Step();
        Assert.Equal(new[] { Color.black, green, blue, grey }, _r.Device.Clears);
    }

    [Fact]
    public void The_screen_is_cleared_black_first_unless_the_first_camera_on_it_ends_in_effects_that_cover_it()
    {
        var grey = new Color(0.5f, 0.5f, 0.5f, 1);
        var filtered = _r.AddCamera("filtered", depth: 0, grey);
        AddEffect(filtered, "a");

        _r.Host.Step();
        // The effect's blit replaces every pixel of the screen: only the camera's own clear of its temporary.
        Assert.Equal(new[] { grey }, _r.Device.Clears);

        var green = new Color(0, 1, 0, 1);
        // Depth -1 puts this camera ahead of the filtered one, so the first thing to reach the
        // screen is now a picture without effects. The grey clear that comes last belongs to the
        // filtered camera's temporary.
        _r.AddCamera("plain", depth: -1, green);
        _r.Device.Clears.Clear();
        _r.Host.Step();
        // A camera without effects reaches the screen first: it is cleared black before that camera draws.
        Assert.Equal(new[] { Color.black, green, grey }, _r.Device.Clears);

        // Disabling one camera and destroying the other covers both ways of ending up with none to
        // draw.
        filtered.enabled = false;
        Object.Destroy(Object.FindObjectsOfType<Camera>().Single(c => c.name == "plain"));
        _r.Device.Clears.Clear();
        _r.Host.Step();
        _r.Device.Clears.Clear();
        _r.Host.Step();
        // No camera draws on the screen: it is still cleared black, before the overlays.
        Assert.Equal(new[] { Color.black }, _r.Device.Clears);
    }

    [Fact]
    public void Effects_run_in_component_order_each_on_the_previous_output_ping_ponging_two_temporaries()
    {
        var camera = _r.AddCamera("cam");
        AddEffect(camera, "a");
        // The disabled effect sits between two enabled ones. It must neither appear in the journal
        // nor use up a swap of the textures, which shows when "b" reads exactly what "a" wrote.
        AddEffect(camera, "skipped", enabled: false);
        AddEffect(camera, "b");
        AddEffect(camera, "c");
        // Four enabled effects are enough to see the swap repeat: first to second, second to
        // first, first to second, then second to the screen.
        AddEffect(camera, "d");

        _r.Host.Step();

        var j = NotingEffect.Journal;
        Assert.Equal(new[] { "a", "b", "c", "d" }, j.Select(e => e.Label));
        var first = j[0].Source;
        var second = j[0].Destination!;
        Assert.NotSame(first, second);
        Assert.Equal((64, 32), (first.width, first.height));
        Assert.Equal((64, 32), (second.width, second.height));
        // Each effect reads what the one before it wrote; the picture goes back and forth between two textures.
        Assert.Same(second, j[1].Source);
        Assert.Same(first, j[1].Destination);
        Assert.Same(first, j[2].Source);
        Assert.Same(second, j[2].Destination);
        Assert.Same(second, j[3].Source);
        Assert.Null(j[3].Destination); // the last one writes to the screen
        // The camera's canvases were drawn into the first effect's source.
        Assert.Equal($"begin {first.Handle.Id}", _r.Device.Calls[2]);
    }

    [Fact]
    public void The_last_effect_writes_into_the_cameras_target_which_sets_the_size_and_a_camera_without_effects_draws_straight_into_it()
    {
        // The size 20 by 10 differs from the screen's 64 by 32, so the check on the source's size
        // tells which of the two the temporaries were made from.
        var target = new RenderTexture(20, 10);
        var withEffects = _r.AddCamera("with");
        withEffects.targetTexture = target;
        AddEffect(withEffects, "a");
        AddEffect(withEffects, "b");
        var plain = _r.AddCamera("plain", depth: 1);
        plain.targetTexture = new RenderTexture(8, 8);

        _r.Host.Step();

        var j = NotingEffect.Journal;
        Assert.Equal((20, 10), (j[0].Source.width, j[0].Source.height));
        Assert.Same(target, j[1].Destination);
        Assert.Contains($"begin {plain.targetTexture.Handle.Id}", _r.Device.Calls);
        // The camera draws into one temporary, "a" writes the other and "b" writes the target,
        // which makes two. A total of four therefore also shows that the camera without effects
        // took no temporary.
        Assert.Equal(4, _r.Device.LiveCount("target")); // the two targets and two temporaries
    }

    [Fact]
    public void Rendering_into_a_texture_runs_a_disabled_cameras_effects_over_another_cameras_canvases_and_leaves_the_screen_alone()
    {
        var red = new Color(1, 0, 0, 1);
        var shown = _r.AddCamera("shown");
        var picture = new GameObject("View").AddComponent<Canvas>();
        picture.renderMode = RenderMode.ScreenSpaceCamera;
        // The canvas belongs to the shown camera and the other one has none, so quads drawn by
        // RenderInto below can come only from the canvasesOf argument.
        picture.worldCamera = shown;
        new GameObject("Picture", typeof(RectTransform)).AddComponent<Image>().transform.SetParent(picture.transform);
        var other = _r.AddCamera("other", background: red);
        other.enabled = false;
        AddEffect(other, "a");
        AddEffect(other, "b");
        _r.Host.Step();
        // The ordinary frame above has left its own entries. They are dropped here so that the
        // checks see what RenderInto does by itself.
        NotingEffect.Journal.Clear();
        _r.Device.Calls.Clear();
        _r.Device.Clears.Clear();

        var target = new RenderTexture(30, 20);
        // DrawnQuads is a running total that is not reset with the lists, so its value before the
        // call is kept for comparison.
        int quads = _r.Device.DrawnQuads;
        other.RenderInto(target, canvasesOf: shown);

        Assert.Equal(new[] { "a", "b" }, NotingEffect.Journal.Select(e => e.Label));
        Assert.Equal((30, 20), (NotingEffect.Journal[0].Source.width, NotingEffect.Journal[0].Source.height));
        Assert.Same(target, NotingEffect.Journal[1].Destination);
        Assert.Equal(red, _r.Device.Clears[0]); // its own background, under the shown camera's picture
        Assert.True(_r.Device.DrawnQuads > quads, "the shown camera's canvas was not drawn");
        // The screen has handle 0, so a "begin 0" would mean that a pass was opened on it.
        Assert.DoesNotContain("begin 0", _r.Device.Calls);
    }

    [Fact]
    public void An_effect_that_throws_is_logged_and_its_frame_passes_through_to_the_next()
    {
        var camera = _r.AddCamera("cam");
        AddEffect(camera, "a").throws = true;
        AddEffect(camera, "b");

        _r.Host.Step();

        Assert.Contains(_r.Host.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("effect failed"));
        var j = NotingEffect.Journal;
        Assert.Equal(new[] { "a", "b" }, j.Select(e => e.Label));
        // The second effect still reads the texture that the failed one was given to fill, so the
        // chain keeps its shape and no swap is left out.
        Assert.Same(j[0].Destination, j[1].Source);
        // Two effects, two plain copies: the failed one has its source copied on, otherwise "b"
        // would read whatever the pooled texture held before.
        Assert.Equal(2, _r.Device.Calls.Count(c => c == "blit copy"));
    }

    [Fact]
    public void Steady_frames_reuse_the_pooled_temporaries_and_make_no_new_ones()
    {
        var camera = _r.AddCamera("cam");
        AddEffect(camera, "a");
        AddEffect(camera, "b");
        AddEffect(camera, "c");
        _r.Host.Step();
        // Three effects still need two textures, because each output becomes the next source and
        // the last effect writes to the screen.
        Assert.Equal(2, _r.Device.LiveCount("target"));

        _r.Host.StepFrames(200);

        Assert.Equal(2, _r.Device.LiveCount("target"));
        // The live count alone would also be 2 if the temporaries were destroyed and made anew in
        // each frame. Counting the distinct sources over all the frames shows that the same two
        // objects came back.
        var used = NotingEffect.Journal.Select(e => e.Source).Distinct().ToArray();
        Assert.Equal(2, used.Length);
    }

    [Fact]
    public void Temporaries_are_handed_out_again_by_size_and_freed_after_waiting_unused()
    {
        var a = RenderTexture.GetTemporary(16, 16);
        RenderTexture.ReleaseTemporary(a);
        var again = RenderTexture.GetTemporary(16, 16);
        // The width is the same and the height is not, so a pool that matched by width alone would
        // fail here.
        var other = RenderTexture.GetTemporary(16, 8);
        Assert.Same(a, again);
        Assert.NotSame(a, other);
        var third = RenderTexture.GetTemporary(16, 16);
        Assert.NotSame(a, third); // a is still in use
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(other);
        RenderTexture.ReleaseTemporary(third);
        // Nothing draws into these textures, so their handles are read to have the targets exist
        // on the device before they are counted.
        _ = a.Handle; _ = other.Handle; _ = third.Handle;
        Assert.Equal(3, _r.Device.LiveCount("target"));

        // Nothing asks for these sizes again (as after a change of screen size): they are destroyed in time.
        _r.Host.StepFrames(70);
        Assert.Equal(0, _r.Device.LiveCount("target"));
        Assert.False(a.IsAlive());
    }

    [Fact]
    public void Releasing_a_texture_that_is_not_a_temporary_is_refused_with_an_error()
    {
        var own = new RenderTexture(4, 4);
        RenderTexture.ReleaseTemporary(own);
        Assert.Contains(_r.Host.Log.Errors, e => e.Contains("GetTemporary"));
        // A refused texture must stay out of the pool. If it had gone in, this request for the
        // same size would hand out a texture that its maker still owns.
        Assert.NotSame(own, RenderTexture.GetTemporary(4, 4));
    }
}
