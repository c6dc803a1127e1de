/*
 * Checks a scroll view by dragging, turning the wheel and setting its position, then reading that
 * position or where a row lands on screen. The constructor stacks the rows inside the clipped
 * area, and each button's clicks are collected in one shared list. That list shows both that a
 * drag is not taken for a click and that a scrolled-in row can be tapped.
 */
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.UI;

/// <summary>A 400x400 scroll area (clipped) over a list of ten 100-unit buttons, so 600 units lie below it.</summary>
public class ScrollViewTests
{
    private readonly UiFixture _ui = new();
    private readonly ScrollView _scroll;
    private readonly List<string> _clicks = new();

    public ScrollViewTests()
    {
        var area = UiFixture.Add<Image>("Area", _ui.Canvas, Vector2.zero, new Vector2(400, 400));
        area.gameObject.AddComponent<RectClip>();
        _scroll = area.gameObject.AddComponent<ScrollView>();
        var top = new Vector2(0.5f, 1);
        var content = UiFixture.Rect("Content", area, Vector2.zero, new Vector2(400, 1000), top, top, top);
        for (int i = 0; i < 10; i++) UiFixture.CountingButton("Row" + i, content, new Vector2(0, 450 - 100 * i), new Vector2(400, 100), _clicks);
        _scroll.content = content;
        // The scroll range is the content height less the visible height: 1000 - 400.
        _scroll.extent = 600;
        _ui.Host.Step();
    }

    private float Y(string row) => _ui.Host.ScreenPointOf(row).y;

    [Fact]
    public void A_drag_moves_the_list_with_the_finger_within_its_extent_and_clicks_nothing()
    {
        float before = Y("Row2");
        // This point lies on Row3, so the press starts on a button and the drag has to suppress
        // its click.
        var from = _ui.Screen(0, -150);
        _ui.Host.PointerDown(from);
        _ui.Host.Step();
        _ui.Host.PointerMove(from + new Vector2(0, 60));
        _ui.Host.Step();
        _ui.Host.PointerUp(from + new Vector2(0, 60));
        _ui.Host.Step();
        Assert.Empty(_clicks);
        Assert.Equal(before + 60, Y("Row2"), 0.5f);

        _scroll.position = 5000;
        Assert.Equal(600, _scroll.position);
        _ui.Host.Step();
        _ui.Host.Tap("Row9"); // the last row is now in the area, and takes taps
        _ui.Host.Step();
        Assert.Equal(new[] { "Row9" }, _clicks);
    }

    [Fact]
    public void The_wheel_scrolls_a_notch_at_a_time_and_a_row_can_be_brought_into_view()
    {
        _ui.Host.PointerMove(_ui.Screen(0, 0));
        _ui.Host.Runtime.QueueScroll(-2); // towards the user: further down the list
        _ui.Host.Step();
        Assert.Equal(2 * _scroll.unitsPerNotch, _scroll.position);
        // Five notches back from two would pass the top, so the position must stop at 0.
        _ui.Host.Runtime.QueueScroll(+5);
        _ui.Host.Step();
        Assert.Equal(0, _scroll.position);

        // Row6 ends 700 units down the content, so a 400-unit area shows all of it from position
        // 700 - 400 = 300.
        _scroll.ScrollIntoView((RectTransform)_ui.Host.Find("Row6")!.transform);
        Assert.Equal(300, _scroll.position, 0.5f); // row 6's foot at the area's foot
    }
}
