/*
 * Exercises the shared stack that decides which component gets the back key: Connect puts an entry
 * on top, Disconnect takes one off, and a press removes the top entry and lets it react. The stack
 * is static, so the constructor clears it before it starts a host. Make creates entries that write
 * their names into one journal, Back presses the key and runs a frame, and the tests compare the
 * journal with the names left on the stack.
 */
using SpectraCam.Engine.Hosting;
using SpectraCam.Screens;
using static SpectraCam.Screens.EscapeBehaviour;
using Object = SpectraCam.Engine.Object;

namespace SpectraCam.App.Tests.Screens;

public class EscapeStackTests
{
    /// <summary>Notes every back key that reaches it; a "popup" also takes itself off the stack, as a hide does.</summary>
    private sealed class Entry : EscapeBehaviour
    {
        /// <summary>
        /// Make fills this in before a key can reach the entry; OnEscape uses it without a null
        /// check.
        /// </summary>
        public List<string>? journal;
        public bool disconnectsOnEscape;
        protected override void OnEscape()
        {
            journal!.Add(name);
            if (disconnectsOnEscape) Escape.Disconnect(this);
        }
    }

    private readonly List<string> _journal = new();
    private readonly HeadlessHost _host;

    public EscapeStackTests()
    {
        EscapeBehaviour.ResetStack();
        _host = HeadlessHost.Start();
    }

    private Entry Make(string name, EscapeReaction reaction = EscapeReaction.Virtual, bool disconnectsOnEscape = false)
    {
        var e = new GameObject(name).AddComponent<Entry>();
        e.journal = _journal;
        e.escapeReaction = reaction;
        e.disconnectsOnEscape = disconnectsOnEscape;
        return e;
    }

    /// <summary>
    /// A press is handled only when a frame runs, so the step belongs to it; without it the journal
    /// would not change.
    /// </summary>
    private void Back()
    {
        _host.PressBack();
        _host.Step();
    }

    /// <summary>
    /// Names come with the top of the stack first: connecting a and then b gives b, a.
    /// </summary>
    private static string[] Stack() => StackSnapshot().Select(e => e.name).ToArray();

    [Fact]
    public void A_popup_over_a_screen_takes_the_first_back_key_and_the_screen_the_second()
    {
        var screen = Make("screen");
        var popup = Make("popup", disconnectsOnEscape: true);
        _host.Step();
        Escape.Connect(screen);
        Escape.Connect(popup);

        Back();
        Assert.Equal(new[] { "popup" }, _journal);
        // The popup left the stack before it reacted, so its own Disconnect found the screen on top and kept it.
        Assert.Equal(new[] { "screen" }, Stack());

        Back();
        Assert.Equal(new[] { "popup", "screen" }, _journal);
        Assert.Empty(Stack());

        Back(); // empty stack: nothing happens
        Assert.Equal(2, _journal.Count);
    }

    [Fact]
    public void Connect_and_Disconnect_touch_only_the_top_and_never_a_None_component()
    {
        var a = Make("a");
        var b = Make("b");
        var none = Make("none", EscapeReaction.None);

        Escape.Connect(none);
        Assert.Empty(Stack());

        Escape.Connect(a);
        Escape.Connect(b);
        // A second Connect of the same component adds a second entry instead of being ignored, so
        // it takes two Disconnect calls to remove it completely.
        Escape.Connect(b);
        Assert.Equal(new[] { "b", "b", "a" }, Stack());

        Escape.Disconnect(a);    // below the top: stays
        Escape.Disconnect(none); // never in the stack, and never pops the top
        Assert.Equal(new[] { "b", "b", "a" }, Stack());

        Escape.Disconnect(b);    // one of the two entries
        Assert.Equal(new[] { "b", "a" }, Stack());
    }

    [Fact]
    public void One_release_is_handled_once_however_many_components_see_it()
    {
        // Three live components see the same release in one frame. Only the top one may react, and
        // the entry uncovered by its removal must not take the same release, neither in that frame
        // nor in the next three.
        var entries = new[] { Make("a"), Make("b"), Make("c") };
        _host.Step();
        foreach (var e in entries) Escape.Connect(e);

        Back();
        Assert.Equal(new[] { "c" }, _journal);
        _host.StepFrames(3); // no new release, no new handling
        Assert.Equal(new[] { "c" }, _journal);

        Back();
        Assert.Equal(new[] { "c", "b" }, _journal);
    }

    [Fact]
    public void A_stale_entry_of_a_destroyed_component_is_skipped_without_being_called()
    {
        var screen = Make("screen");
        var popup = Make("popup");
        _host.Step();
        Escape.Connect(screen);
        Escape.Connect(popup);
        // Destroyed without a Disconnect, the popup leaves its entry behind. A single press then
        // drops that entry and goes on to the screen, so the stack is empty after one press, not
        // two.
        Object.DestroyImmediate(popup.gameObject);

        Back();
        Assert.Equal(new[] { "screen" }, _journal);
        Assert.Empty(Stack());
    }

    [Fact]
    public void A_stale_entry_on_top_does_not_keep_a_live_component_from_disconnecting()
    {
        var screen = Make("screen");
        var popup = Make("popup");
        Escape.Connect(screen);
        Escape.Connect(popup);
        Object.DestroyImmediate(popup.gameObject);

        // Disconnect acts on the top only, and here the top is a destroyed popup. The dead entry
        // has to be dropped first for the screen to count as the top; the empty stack shows that
        // both are gone.
        Escape.Disconnect(screen);
        Assert.Empty(Stack());
    }

    [Fact]
    public void The_custom_reaction_runs_the_bound_actions_and_not_OnEscape()
    {
        var custom = Make("custom", EscapeReaction.Custom);
        var ran = 0;
        custom.escapeCustomEvent.AddListener(() => ran++);
        _host.Step();
        Escape.Connect(custom);

        Back();
        Assert.Equal(1, ran);
        // Entry's OnEscape writes to the journal, so an empty journal proves that the override was
        // not called.
        Assert.Empty(_journal);
    }
}
