/*
 * Checks how screens are built, replaced and kept apart. Screens supplies two small scene
 * definitions, the host starts on the first, and each test asks SceneManager for another and steps
 * frames until the change takes effect. Probes and the Configured component show when objects wake
 * and go away, while build indexes show which screen is active.
 */
using SpectraCam.Engine.Hosting;

namespace SpectraCam.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Probe's journal is static, so entries left by earlier tests have to go first.
    /// </summary>
    public SceneTests() => Probe.Journal.Clear();

    /// <summary>
    /// Copies the field at the moment of waking, so a test can tell whether the screen had set it
    /// by then. The value -1 means Awake never ran.
    /// </summary>
    private sealed class Configured : MonoBehaviour
    {
        public int value;
        public int seenInAwake = -1;
        protected override void Awake() => seenInAwake = value;
    }

    /// <summary>
    /// The position in the array is the build index: "zero" is 0 and "one" is 1.
    /// </summary>
    private static ISceneDefinition[] Screens(List<string> built) => new ISceneDefinition[]
    {
        new DelegateScene("zero", () => { built.Add("zero"); new GameObject("z0").AddComponent<Probe>(); }),
        new DelegateScene("one", () =>
        {
            built.Add("one");
            var c = new GameObject("cfg").AddComponent<Configured>();
            // The field is set after AddComponent returns. Had the component woken at once, as it
            // does outside a screen's building, Awake would have seen 0.
            c.value = 42;
        }),
    };

    [Fact]
    public void A_screen_sets_every_field_before_any_component_wakes()
    {
        var host = HeadlessHost.Start(Screens(new()));
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Equal(42, Object.FindObjectOfType<Configured>()!.seenInAwake);
    }

    [Fact]
    public void LoadScene_replaces_the_screen_at_the_end_of_the_frame_with_unload_and_load_notifications()
    {
        var built = new List<string>();
        var host = HeadlessHost.Start(Screens(built));
        var events = new List<string>();
        // Subscribed after the host has started, so loading the first screen is not among the
        // events.
        SceneManager.sceneUnloaded += s => events.Add("unloaded " + s.buildIndex);
        SceneManager.sceneLoaded += (s, _) => events.Add("loaded " + s.buildIndex);
        var z0 = host.Find("z0")!;

        SceneManager.LoadScene(1);
        // LoadScene only asks for the change; the old screen's objects live until the frame is
        // stepped.
        Assert.True(z0.IsAlive());
        host.Step();
        Assert.False(z0.IsAlive());
        // The old screen's unload is announced before the new screen's load.
        Assert.Equal(new[] { "unloaded 0", "loaded 1" }, events);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Contains("z0.OnDestroy", Probe.Journal);
    }

    [Fact]
    public void LoadSceneAsync_holds_at_exactly_0_9_until_activation_is_allowed()
    {
        var built = new List<string>();
        var host = HeadlessHost.Start(Screens(built));
        var op = SceneManager.LoadSceneAsync(1);
        // Activation has to be held back before any frame runs, or the load could complete in the
        // first one.
        op.allowSceneActivation = false;
        host.StepFrames(10);
        // The comparison is exact on purpose of the contract: code that polls for progress >= 0.9f
        // before allowing activation would wait for ever on a value slightly below it.
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);

        bool completed = false;
        // The handler is added while the load is held at 0.9 and must still be called once
        // activation is over.
        op.completed += _ => completed = true;
        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void DontDestroyOnLoad_keeps_an_object_and_its_children_across_screen_changes()
    {
        var host = HeadlessHost.Start(Screens(new()));
        var keep = new GameObject("keep");
        var child = new GameObject("child");
        child.transform.SetParent(keep.transform);
        // The call names the child, yet the whole tree is kept: its parent survives the change
        // too, and the two stay joined.
        Object.DontDestroyOnLoad(child);
        SceneManager.LoadScene(1);
        host.Step();
        Assert.True(keep.IsAlive());
        Assert.True(child.IsAlive());
        // Kept objects move to a scene of their own, whose build index is -1.
        Assert.Equal(-1, keep.scene.buildIndex);
        Assert.Same(child, host.Find("keep/child"));
    }

    [Fact]
    public void Loading_a_screen_that_is_not_in_the_build_fails_at_the_call()
    {
        HeadlessHost.Start(Screens(new()));
        // There are two screens, so 7 is out of range. The call itself throws, where the caller
        // can be found, without waiting for the frame's end.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(7));
    }
}
