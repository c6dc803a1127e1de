/*
 * Checks how objects outlive or follow screen changes. DontDestroyOnLoad keeps an object and
 * registers it, refusing a second one of the same name if asked, while SceneSingleton finds or
 * creates a component for the current screen through a cache field passed by ref. The tests give
 * the host a list of screen builders, ask for a screen by index with LoadScene, and run a frame
 * before they look at the outcome.
 */
using SpectraCam.Foundation;
using Object = SpectraCam.Engine.Object;

namespace SpectraCam.App.Tests.Foundation;

public class PersistentObjectTests
{
    /// <summary>Counts how often each instance started, to show that a dropped copy never starts.</summary>
    private sealed class StartCounter : MonoBehaviour
    {
        /// <summary>
        /// Static, so it counts across instances and keeps its value between tests; a test has to
        /// zero it before the host builds its screen.
        /// </summary>
        public static int Starts;
        protected override void Start() => Starts++;
    }

    [Fact]
    public void A_unique_object_is_kept_once_by_name_however_often_its_screen_comes_back()
    {
        StartCounter.Starts = 0;
        var host = AppTestHost.Start(AppTestHost.Screens(
            () => new GameObject("Keeper", typeof(UniqueDontDestroyGameObject), typeof(StartCounter)),
            () => { }));
        host.Step();
        var first = host.Find("Keeper")!;

        // Each round leaves for the empty screen and returns to screen 0, whose builder makes
        // another Keeper. With the first visit that makes three Keepers built, of which one may
        // survive and one may have started.
        for (int round = 0; round < 2; round++)
        {
            SceneManager.LoadScene(1);
            host.Step();
            SceneManager.LoadScene(0);
            host.StepFrames(2);
        }

        Assert.True(first.IsAlive());
        Assert.Same(first, host.Find("Keeper"));
        // Find gives back a single object, so a second Keeper could go unnoticed there; counting
        // the components rules it out.
        Assert.Single(Object.FindObjectsOfType<UniqueDontDestroyGameObject>());
        Assert.Equal(1, StartCounter.Starts);
        Assert.Single(GameObjectExtensions.Registered);
    }

    [Fact]
    public void Without_copy_prevention_two_objects_of_one_name_are_both_kept_and_registered()
    {
        var host = AppTestHost.Start(AppTestHost.Screens(() => { }, () => { }));
        var a = new GameObject("Twin");
        var b = new GameObject("Twin");
        a.DontDestroyOnLoad();
        b.DontDestroyOnLoad();
        SceneManager.LoadScene(1);
        host.Step();
        Assert.True(a.IsAlive() && b.IsAlive());
        // The comparison is ordered: objects are listed in the order in which they were
        // registered.
        Assert.Equal(new[] { a, b }, GameObjectExtensions.Registered);
    }

    [Fact]
    public void A_copy_is_destroyed_within_the_call_and_is_neither_marked_nor_registered()
    {
        AppTestHost.Start();
        var original = new GameObject("Solo");
        original.DontDestroyOnLoad(true);
        var copy = new GameObject("Solo");
        copy.DontDestroyOnLoad(true);
        // No frame runs before this check, so the copy has to be dead when the call returns, not
        // at the end of the frame.
        Assert.False(copy.IsAlive());
        Assert.Equal(new[] { original }, GameObjectExtensions.Registered);

        // Registering the same object again does not count it as its own copy.
        original.DontDestroyOnLoad(true);
        Assert.True(original.IsAlive());
        Assert.Single(GameObjectExtensions.Registered);
    }

    [Fact]
    public void A_name_is_free_again_after_the_registered_object_is_dropped_either_way()
    {
        var host = AppTestHost.Start();
        var viaRegistry = new GameObject("Slot");
        viaRegistry.DontDestroyOnLoad(true);
        viaRegistry.Destroy();
        // The registry entry goes within the Destroy call; the object itself is checked only after
        // a frame.
        Assert.Empty(GameObjectExtensions.Registered);
        host.Step();
        Assert.False(viaRegistry.IsAlive());

        var second = new GameObject("Slot");
        second.DontDestroyOnLoad(true);
        Object.Destroy(second);
        host.Step();
        // Object.Destroy does not touch the registry, so the dead entry is still listed. The third
        // object then shows that a dead entry does not block its name.
        Assert.Single(GameObjectExtensions.Registered);

        var third = new GameObject("Slot");
        third.DontDestroyOnLoad(true);
        Assert.True(third.IsAlive());
    }
}

public class SceneSingletonTests
{
    private class Manager : MonoBehaviour { }
    private sealed class DerivedManager : Manager { }
    /// <summary>
    /// Records the order of waking and setting up: Awake stores true only if the set-up callback
    /// has not yet set setUp.
    /// </summary>
    private sealed class AutoManager : MonoBehaviour
    {
        public bool awokeBeforeSetUp;
        public bool setUp;
        protected override void Awake() => awokeBeforeSetUp = !setUp;
    }

    private static Manager? managerCache;
    private static AutoManager? autoCache;

    public SceneSingletonTests()
    {
        // The caches are static while the test class is constructed anew for each test, so a
        // manager from an earlier test would otherwise still be in them.
        managerCache = null;
        autoCache = null;
    }

    [Fact]
    public void Find_gives_none_on_a_screen_without_the_manager_and_never_hands_out_one_of_an_unloaded_screen()
    {
        var host = AppTestHost.Start(AppTestHost.Screens(
            () => new GameObject("m", typeof(DerivedManager)),
            () => { },
            () => new GameObject("m2", typeof(Manager))));
        var onFirst = SceneSingleton.Find(ref managerCache);
        // The cache is typed as Manager, yet a subclass on the screen is accepted.
        Assert.IsType<DerivedManager>(onFirst);
        Assert.Same(onFirst, SceneSingleton.Find(ref managerCache));

        SceneManager.LoadScene(1);
        host.Step();
        // The cache still refers to the manager of screen 0, so a lookup that trusted the field
        // without checking it would return a dead object.
        Assert.Null(SceneSingleton.Find(ref managerCache));

        SceneManager.LoadScene(2);
        host.Step();
        var onThird = SceneSingleton.Find(ref managerCache);
        Assert.NotNull(onThird);
        Assert.NotSame(onFirst, onThird);
    }

    [Fact]
    public void Find_skips_a_manager_on_an_inactive_object()
    {
        AppTestHost.Start();
        new GameObject("m", typeof(Manager)).SetActive(false);
        Assert.Null(SceneSingleton.Find(ref managerCache));
    }

    [Fact]
    public void FindOrCreate_makes_one_auto_object_per_screen_and_sets_it_up_after_it_woke()
    {
        var host = AppTestHost.Start(AppTestHost.Screens(() => { }, () => { }));
        var made = SceneSingleton.FindOrCreate(ref autoCache, m => m.setUp = true);
        Assert.Equal("Auto_AutoManager", made.gameObject.name);
        Assert.True(made.setUp && made.awokeBeforeSetUp);
        // The callback fails the test if it runs, which proves that set-up belongs to creation and
        // not to each lookup.
        Assert.Same(made, SceneSingleton.FindOrCreate(ref autoCache, _ => Assert.Fail("set up twice")));

        SceneManager.LoadScene(1);
        host.Step();
        Assert.False(made.IsAlive());
        var next = SceneSingleton.FindOrCreate(ref autoCache);
        Assert.NotSame(made, next);
        Assert.True(next.IsAlive());
    }

    [Fact]
    public void FindOrCreate_takes_a_manager_that_a_screen_carries()
    {
        AppTestHost.Start(AppTestHost.Screens(() => new GameObject("Placed", typeof(AutoManager))));
        // A created object would be called Auto_AutoManager, so the name tells which one was
        // taken.
        Assert.Equal("Placed", SceneSingleton.FindOrCreate(ref autoCache).gameObject.name);
    }
}
