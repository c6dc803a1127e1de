/*
 * Checks the order and timing of component lifecycle calls, and when objects count as destroyed.
 * Most tests put a Probe on an object, change its state, step frames and compare the static
 * journal with the exact sequence expected. The others look at object lifetime, searching and
 * error handling directly.
 */
using SpectraCam.Engine.Hosting;

namespace SpectraCam.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The journal is static and outlives a test. xUnit creates the class anew for each test, so
    /// this empties it every time.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void AddComponent_at_run_time_wakes_and_enables_at_once_and_starts_before_its_first_update()
    {
        var host = HeadlessHost.Start();
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // Awake and OnEnable have already run inside AddComponent; Start waits for the next frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Journal);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Component_on_an_inactive_object_wakes_on_first_activation_and_disabling_stops_updates()
    {
        var host = HeadlessHost.Start();
        var go = new GameObject("a");
        // The object is made inactive before the component is added; the other way round, Awake
        // would already have run.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        host.Step();
        Assert.Empty(Probe.Journal);

        go.SetActive(true);
        host.Step();
        p.enabled = false;
        host.Step();
        // Three frames were stepped but there is one Update: the first found the object inactive
        // and the last found the component disabled. Disabling calls OnDisable without destroying
        // anything.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable" }, Probe.Journal);
    }

    [Fact]
    public void Parent_deactivation_disables_children_and_destroy_waits_for_the_end_of_the_frame()
    {
        var host = HeadlessHost.Start();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Probe>();
        host.Step();
        // Drops the calls from waking and the first frame, so the final comparison also shows that
        // Awake and Start do not come again on reactivation.
        Probe.Journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Probe.Journal);
        parent.SetActive(true);

        Object.Destroy(parent);
        // Destroy only marks the object. It stays alive through the next frame, in which the child
        // still gets Update and LateUpdate, and goes at that frame's end together with its
        // children.
        Assert.True(parent.IsAlive());
        host.Step();
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate", "c.OnDisable", "c.OnDestroy" }, Probe.Journal);
    }

    [Fact]
    public void DestroyImmediate_takes_effect_at_once_and_IsAlive_is_null_safe()
    {
        HeadlessHost.Start();
        var go = new GameObject("x");
        var p = go.AddComponent<Probe>();
        // Destroys the component alone, so its object stays alive but no longer finds it.
        Object.DestroyImmediate(p);
        Assert.False(p.IsAlive());
        Assert.True(go.IsAlive());
        Assert.Null(go.GetComponent<Probe>());
        // IsAlive is called here on a null reference, so it has to answer false without touching
        // the object.
        Assert.False(((Object?)null).IsAlive());
    }

    [Fact]
    public void Find_returns_subtypes_on_active_objects_only()
    {
        HeadlessHost.Start();
        var hidden = new GameObject("hidden");
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        Assert.Null(Object.FindObjectOfType<Probe>());
        var shown = new GameObject("shown");
        var p = shown.AddComponent<Probe>();
        // The search is by base type, so a Probe satisfies it; the one on the hidden object must
        // still be passed over.
        Assert.Same(p, Object.FindObjectOfType<MonoBehaviour>());
    }

    [Fact]
    public void An_exception_in_update_is_logged_and_other_components_still_run()
    {
        var host = HeadlessHost.Start();
        // The throwing component is created first, so an exception that cut the updates short in
        // creation order would keep "good.Update" out of the journal.
        new GameObject("bad").AddComponent<Throws>();
        new GameObject("good").AddComponent<Probe>();
        host.Step();
        Assert.Contains("good.Update", Probe.Journal);
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("boom"));
    }

    private sealed class Throws : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
