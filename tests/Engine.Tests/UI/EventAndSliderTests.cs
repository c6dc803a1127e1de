/*
 * The first class checks the order, removal and lifetime of event listeners by writing calls into
 * a list; the second checks how a slider turns settings, drags and taps into values, events and
 * the anchors of its parts. Listeners come in two kinds, persistent ones bound by a screen and
 * runtime ones added by code, and the slider's change event accepts both. Slider tests get their
 * object from MakeSlider, except the one that builds a scene to see what stays silent during
 * construction.
 */
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.UI;

public class UIEventTests
{
    private readonly List<string> _log = new();

    private void Bound() => _log.Add("bound");
    private void Code() => _log.Add("code");

    [Fact]
    public void Screen_bindings_run_first_and_RemoveAllListeners_removes_only_what_code_added()
    {
        // The code listener is added first yet expected last, so the order cannot come from the
        // order of adding.
        var e = new UIEvent();
        e.AddListener(Code);
        e.AddPersistentListener(Bound);
        e.AddPersistentListener<string>(_log.Add, "fixed");
        e.Invoke();
        Assert.Equal(new[] { "bound", "fixed", "code" }, _log);

        e.RemoveAllListeners();
        _log.Clear();
        e.Invoke();
        Assert.Equal(new[] { "bound", "fixed" }, _log);
        Assert.Equal(2, e.GetPersistentEventCount());
    }

    [Fact]
    public void An_invocation_runs_the_listeners_bound_when_it_began_and_RemoveListener_drops_every_attachment()
    {
        // The listener is attached twice and removes itself when called. The first Invoke still
        // runs both attachments, although the first call has already dropped them; the second
        // Invoke finds none, leaving two entries.
        var e = new UIEvent();
        void Answer()
        {
            _log.Add("answer");
            e.RemoveListener(Answer);
        }
        e.AddListener(Answer);
        e.AddListener(Answer);
        e.Invoke();
        e.Invoke();
        Assert.Equal(new[] { "answer", "answer" }, _log);
        Assert.Equal(0, e.GetRuntimeListenerCount());
    }

    [Fact]
    public void A_binding_whose_component_was_destroyed_is_skipped_and_a_value_event_passes_its_value()
    {
        var host = Hosting.HeadlessHost.Start();
        var target = new GameObject("t").AddComponent<ValueSink>();
        var e = new UIEvent<float>();
        e.AddPersistentListener(target.Take);
        e.AddPersistentListener(target, v => target.Take(-v)); // a setter bound as a lambda names its component
        e.AddListener(v => _log.Add($"code {v}"));
        e.Invoke(0.25f);
        // Immediate destruction matters here, because the next Invoke follows without a frame in
        // between.
        Object.DestroyImmediate(target.gameObject);
        e.Invoke(0.5f);
        Assert.Equal(new[] { 0.25f, -0.25f }, target.Values);
        Assert.Equal(new[] { "code 0.25", "code 0.5" }, _log);
        GC.KeepAlive(host);
    }

    private sealed class ValueSink : MonoBehaviour
    {
        /// <summary>
        /// A plain managed list, still readable after the component has been destroyed.
        /// </summary>
        public readonly List<float> Values = new();
        public void Take(float v) => Values.Add(v);
    }
}

public class SliderTests
{
    /// <summary>
    /// The handle area is 40 units narrower than the 800 unit bar, so the centre of the 40 unit
    /// handle travels 760 units and its edges stay within the bar. The listener is attached last,
    /// so building the slider leaves no entry in the list.
    /// </summary>
    private static (UiFixture ui, Slider slider, List<float> changes) MakeSlider(int width = 1080, int height = 1920)
    {
        var ui = new UiFixture(width, height);
        var bar = UiFixture.Rect("Level", ui.Canvas, Vector2.zero, new Vector2(800, 60));
        var slider = bar.gameObject.AddComponent<Slider>();
        var area = UiFixture.Rect("Fill Area", bar, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        slider.fillRect = UiFixture.Rect("Fill", area, Vector2.zero, Vector2.zero);
        var handleArea = UiFixture.Rect("Handle Area", bar, Vector2.zero, new Vector2(-40, 0), Vector2.zero, Vector2.one);
        slider.handleRect = UiFixture.Rect("Handle", handleArea, Vector2.zero, new Vector2(40, 0));
        slider.handleRect.gameObject.AddComponent<Image>();
        bar.gameObject.AddComponent<Image>();
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        return (ui, slider, changes);
    }

    /// <summary>
    /// Whole numbers go to the nearest one, 3.6 to 4 and -2.4 to -2. No row lies exactly halfway,
    /// so the handling of ties is not fixed here.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -1f, 0f)]
    [InlineData(0f, 1f, false, 0.7f, 0.7f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(-5f, 5f, true, -2.4f, -2f)]
    public void Values_are_clamped_to_the_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        var (_, slider, _) = MakeSlider();
        slider.maxValue = max;
        slider.minValue = min;
        slider.wholeNumbers = whole;
        slider.value = set;
        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void The_value_changed_event_fires_only_on_a_change_and_never_for_a_silent_set()
    {
        var (_, slider, changes) = MakeSlider();
        // Its parts came after it was enabled: a silent set of the value it already has lays them out all the same.
        slider.SetValueWithoutNotify(0f);
        // At value 0 the handle's anchors meet at the left edge and span the full height.
        Assert.Equal((new Vector2(0, 0), new Vector2(0, 1)), (slider.handleRect!.anchorMin, slider.handleRect.anchorMax));
        slider.value = 0.7f;
        slider.value = 0.7f;
        slider.SetValueWithoutNotify(0.2f);
        slider.value = 0.2f;
        // Clamped to 1, which is a change from 0.2 and fires. The line before set the value
        // already present and did not.
        slider.value = 5f;
        slider.maxValue = 0.5f; // the value is clamped again, which is a change
        Assert.Equal(new[] { 0.7f, 1f, 0.5f }, changes);
        slider.SetValueWithoutNotify(0.2f);
        Assert.Equal(0.4f, slider.fillRect!.anchorMax.x); // 0.2 of a 0..0.5 range
        Assert.Equal(new Vector2(0.4f, 0), slider.handleRect!.anchorMin);
    }

    [Fact]
    public void Screen_data_sets_a_value_without_calling_the_bound_operations()
    {
        var calls = new List<float>();
        Slider? slider = null;
        var host = Hosting.HeadlessHost.Start(new[]
        {
            new DelegateScene("s", () =>
            {
                slider = new GameObject("Slider").AddComponent<Slider>();
                slider.onValueChanged.AddPersistentListener(calls.Add);
                // The listener is already bound at this point, so the silence comes from the scene
                // still being built, not from the order of these lines.
                slider.value = 0.4f;
            }),
        });
        Assert.Equal(0.4f, slider!.value);
        Assert.Empty(calls);
        slider.value = 0.6f;
        Assert.Equal(new[] { 0.6f }, calls);
        GC.KeepAlive(host);
    }

    /// <summary>
    /// Both screen widths are covered because a drag travels in pixels while the value must come
    /// out exact, even for 0.123.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 1080, Slider.Direction.LeftToRight)]
    [InlineData(0.7f, 540, Slider.Direction.LeftToRight)]
    [InlineData(0.7f, 540, Slider.Direction.RightToLeft)]
    [InlineData(0f, 1080, Slider.Direction.LeftToRight)]
    [InlineData(1f, 540, Slider.Direction.RightToLeft)]
    [InlineData(0.123f, 1080, Slider.Direction.LeftToRight)]
    public void Dragging_the_handle_sets_the_exact_value_and_moves_the_fill(float target, int screenWidth, Slider.Direction direction)
    {
        var (ui, slider, changes) = MakeSlider(screenWidth, screenWidth * 16 / 9);
        slider.direction = direction;
        // A silent start at 0.5, which is none of the targets, ensures that the drag is a change
        // and the only one recorded.
        slider.SetValueWithoutNotify(0.5f);
        ui.Host.Drag("Level", target);
        Assert.Equal(target, slider.value);
        // From right to left the fill hangs on the right edge, so its upper anchor stays at 1
        // whatever the value.
        Assert.Equal(direction == Slider.Direction.LeftToRight ? target : 1, slider.fillRect!.anchorMax.x, 6);
        Assert.Single(changes);
    }

    [Fact]
    public void Pressing_the_track_jumps_to_that_point_and_a_slider_that_is_not_interactable_stays_put()
    {
        var (ui, slider, changes) = MakeSlider();
        slider.SetValueWithoutNotify(0.5f);
        // The handle area spans 760 units from x -380: a press at x 190 is three quarters along.
        ui.Host.TapAt(ui.Screen(190, 0));
        // The press gives (190 + 380) / 760 = 0.75.
        Assert.Equal(0.75f, slider.value, 5);

        // The next tap hits the start of the track and would give 0 on an interactable slider; the
        // value and the single recorded change show that it was ignored.
        slider.interactable = false;
        ui.Host.TapAt(ui.Screen(-380, 0));
        Assert.Equal(0.75f, slider.value, 5);
        Assert.Single(changes);
    }
}
