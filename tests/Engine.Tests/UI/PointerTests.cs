/*
 * Checks which interface element receives a tap and when that tap counts as a click. Buttons made
 * by UiFixture.CountingButton write their name to the shared click list, so the list shows who was
 * reached and in what order. TapAt, PointerDown and PointerUp act on a screen point and simply hit
 * whatever is there, while Tap looks an object up by name and throws if its centre can't be
 * pressed. The tests change one condition at a time, such as stacking, groups, visibility or
 * interactability, and compare the list after it.
 */
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Starts empty for each test, because the test framework creates a new instance every time.
    /// </summary>
    private readonly List<string> _clicks = new();

    [Fact]
    public void A_fully_transparent_image_above_a_button_catches_the_tap_until_it_stops_being_a_raycast_target()
    {
        var ui = new UiFixture();
        UiFixture.CountingButton("Play", ui.Canvas, Vector2.zero, new Vector2(300, 100), _clicks);
        // Added after the button, so it lies above it, and at 9000 units it covers the whole
        // screen.
        var blocker = UiFixture.Add<Image>("Blocker", ui.Canvas, Vector2.zero, new Vector2(9000, 9000));
        blocker.color = Color.clear;

        ui.Host.TapAt(ui.Screen(0, 0));
        Assert.Empty(_clicks);
        // The tap by point just reaches the blocker and is lost, whereas the tap by name reports
        // what is in the way.
        var error = Assert.Throws<InvalidOperationException>(() => ui.Host.Tap("Play"));
        Assert.Contains("'Canvas/Blocker' covers its centre", error.Message);

        blocker.raycastTarget = false;
        ui.Host.Tap("Play");
        Assert.Equal(new[] { "Play" }, _clicks);
    }

    [Fact]
    public void The_topmost_target_wins_later_siblings_over_earlier_children_over_parents_higher_canvases_over_lower()
    {
        var ui = new UiFixture();
        var parent = UiFixture.CountingButton("Parent", ui.Canvas, Vector2.zero, new Vector2(400, 400), _clicks);
        UiFixture.CountingButton("Child", parent, new Vector2(-100, 0), new Vector2(100, 100), _clicks);
        UiFixture.CountingButton("Early", ui.Canvas, new Vector2(300, 0), new Vector2(100, 100), _clicks);
        UiFixture.CountingButton("Late", ui.Canvas, new Vector2(300, 0), new Vector2(100, 100), _clicks);
        // The canvas with the higher order is created before the lower one, and the button on the
        // main canvas is added after the top one, so creation order can't explain the result.
        var top = UiFixture.NewCanvas("Top", sortingOrder: 5);
        var low = UiFixture.NewCanvas("Low", sortingOrder: -5);
        UiFixture.CountingButton("OnTop", top, new Vector2(0, 300), new Vector2(100, 100), _clicks);
        UiFixture.CountingButton("Below", ui.Canvas, new Vector2(0, 300), new Vector2(100, 100), _clicks);
        UiFixture.CountingButton("Lowest", low, new Vector2(0, 300), new Vector2(100, 100), _clicks);

        // The points test one rule each: x -100 lies in the child (-150..-50), x 100 in the parent
        // alone, x 300 in the two overlapping siblings, and (0, 300) in the three canvases.
        foreach (var (x, y) in new[] { (-100f, 0f), (100f, 0f), (300f, 0f), (0f, 300f) }) ui.Host.TapAt(ui.Screen(x, y));
        Assert.Equal(new[] { "Child", "Parent", "Late", "OnTop" }, _clicks);
    }

    [Fact]
    public void A_tap_on_a_child_without_handlers_bubbles_to_the_nearest_click_handler_above_it()
    {
        var ui = new UiFixture();
        var button = UiFixture.CountingButton("Button", ui.Canvas, Vector2.zero, new Vector2(300, 100), _clicks);
        var label = UiFixture.Add<Text>("Label", button, Vector2.zero, new Vector2(200, 50));
        // The label must be a raycast target itself; otherwise the tap would pass through to the
        // button and no bubbling would be tested.
        Assert.True(label.raycastTarget);
        ui.Host.Tap("Button/Label");
        Assert.Equal(new[] { "Button" }, _clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_handler_while_the_pressed_one_always_hears_the_release()
    {
        var ui = new UiFixture();
        var a = UiFixture.CountingButton("A", ui.Canvas, new Vector2(-200, 0), new Vector2(100, 100), _clicks);
        UiFixture.CountingButton("B", ui.Canvas, new Vector2(200, 0), new Vector2(100, 100), _clicks);
        // Sits on the same object as button A, so both hear the same press and the probe can log
        // events that the button doesn't expose.
        var probe = a.gameObject.AddComponent<PressProbe>();

        ui.Host.PointerDown(ui.Screen(-200, 0));
        Assert.True(a.isPointerDown);
        // Released over B: neither button clicks, but the release still goes to A, which would
        // otherwise remain pressed.
        ui.Host.PointerUp(ui.Screen(200, 0));
        Assert.Empty(_clicks);
        Assert.False(a.isPointerDown);
        Assert.Equal(new[] { "down", "up" }, probe.Events);
    }

    [Fact]
    public void Buttons_click_only_while_interactable_enabled_and_inside_interactable_groups()
    {
        var ui = new UiFixture();
        var button = UiFixture.CountingButton("B", ui.Canvas, Vector2.zero, new Vector2(100, 100), _clicks);
        // The group sits on the canvas, above the button, so its effect has to be inherited.
        var group = ui.Canvas.gameObject.AddComponent<CanvasGroup>();

        // One switch is off at a time and the others are on, so each must stop the click by
        // itself. The tap by name doesn't throw in these states: the button is still reached and
        // merely doesn't respond.
        button.interactable = false;
        ui.Host.Tap("B");
        button.interactable = true;
        button.enabled = false;
        ui.Host.Tap("B");
        button.enabled = true;
        group.interactable = false;
        ui.Host.Tap("B");
        Assert.Empty(_clicks);

        group.interactable = true;
        ui.Host.Tap("B");
        Assert.Equal(new[] { "B" }, _clicks);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_taps_through_to_what_lies_below()
    {
        var ui = new UiFixture();
        UiFixture.CountingButton("Under", ui.Canvas, Vector2.zero, new Vector2(100, 100), _clicks);
        var panel = UiFixture.Rect("Panel", ui.Canvas, Vector2.zero, new Vector2(500, 500));
        UiFixture.CountingButton("Over", panel, Vector2.zero, new Vector2(100, 100), _clicks);
        var group = panel.gameObject.AddComponent<CanvasGroup>();

        // Four taps give three clicks: Under while the group lets rays through, Over once it
        // blocks them, Under again when the panel is inactive, and nothing after the canvas is
        // disabled.
        group.blocksRaycasts = false;
        ui.Host.TapAt(ui.Screen(0, 0));
        group.blocksRaycasts = true;
        ui.Host.TapAt(ui.Screen(0, 0));
        panel.gameObject.SetActive(false);
        ui.Host.TapAt(ui.Screen(0, 0));
        ui.Canvas.enabled = false;
        ui.Host.TapAt(ui.Screen(0, 0));
        Assert.Equal(new[] { "Under", "Over", "Under" }, _clicks);
    }

    [Fact]
    public void Tap_by_name_fails_clearly_for_what_a_finger_could_not_press()
    {
        var ui = new UiFixture();
        var hidden = UiFixture.CountingButton("Hidden", ui.Canvas, Vector2.zero, new Vector2(100, 100), _clicks);
        hidden.gameObject.SetActive(false);
        var faded = UiFixture.Rect("Faded", ui.Canvas, Vector2.zero, new Vector2(100, 100));
        // The alpha is on the parent, so the check for the button has to look up the tree to find
        // what hides it.
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        UiFixture.CountingButton("Ghost", faded, Vector2.zero, new Vector2(100, 100), _clicks);
        // Its centre lies at 540 + 2000 = 2540, well past the right edge at 1080.
        UiFixture.CountingButton("Away", ui.Canvas, new Vector2(2000, 0), new Vector2(100, 100), _clicks);

        Assert.Contains("No scene object 'Missing'", Assert.Throws<InvalidOperationException>(() => ui.Host.Tap("Missing")).Message);
        Assert.Contains("'Canvas/Hidden': it is inactive", Assert.Throws<InvalidOperationException>(() => ui.Host.Tap("Hidden")).Message);
        Assert.Contains("hides it (alpha 0)", Assert.Throws<InvalidOperationException>(() => ui.Host.Tap("Faded/Ghost")).Message);
        Assert.Contains("off the 1080x1920 screen", Assert.Throws<InvalidOperationException>(() => ui.Host.Tap("Away")).Message);
        Assert.Empty(_clicks);
    }

    /// <summary>
    /// Logs press and release separately from clicks, so a release can be seen even when no click
    /// follows.
    /// </summary>
    private sealed class PressProbe : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
    }
}
