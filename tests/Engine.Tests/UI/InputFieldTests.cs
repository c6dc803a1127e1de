/*
 * Drives an input field with simulated taps, keys and frames, then checks its text, caret,
 * selection and scrolling. The constructor builds the field by hand and runs one frame; xUnit
 * makes a new instance for each test, so the fixture and both event lists start fresh. Input given
 * through the host takes effect in a following step, so a test steps before it checks the outcome.
 */
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.UI;

/// <summary>
/// The one-line text field on a canvas: a 600x100 field whose text starts 20 units in, with a caret and a
/// selection image. The headless device measures every character half the font size wide (20 units at size 40).
/// </summary>
public class InputFieldTests
{
    private readonly UiFixture _ui = new();
    private readonly InputField _field;
    private readonly List<string> _changes = new();
    private readonly List<string> _submits = new();

    public InputFieldTests()
    {
        var image = UiFixture.Add<Image>("Field", _ui.Canvas, new Vector2(0, 200), new Vector2(600, 100));
        image.gameObject.AddComponent<RectClip>();
        _field = image.gameObject.AddComponent<InputField>();
        // Anchoring and pivoting at the left middle makes anchoredPosition.x a distance from the
        // field's left edge, which the caret and scrolling checks rely on.
        var left = new Vector2(0, 0.5f);
        _field.textComponent = UiFixture.Rect("Text", image, new Vector2(20, 0), new Vector2(2000, 80), left, left, left).gameObject.AddComponent<Text>();
        _field.textComponent.fontSize = 40;
        _field.caret = UiFixture.Rect("Caret", image, new Vector2(20, 0), new Vector2(4, 70), left, left, left);
        _field.caret.gameObject.AddComponent<Image>();
        _field.selection = UiFixture.Rect("Selection", image, new Vector2(20, 0), new Vector2(0, 70), left, left, left);
        _field.selection.gameObject.AddComponent<Image>();
        _field.onValueChanged.AddListener(_changes.Add);
        _field.onSubmit.AddListener(_submits.Add);
        UiFixture.Add<Image>("Elsewhere", _ui.Canvas, new Vector2(0, -500), new Vector2(300, 100));
        _ui.Host.Step();
    }

    private void Key(KeyCode key)
    {
        _ui.Host.PressKey(key);
        _ui.Host.Step();
    }

    private void Type(string text)
    {
        _ui.Host.Type(text);
        _ui.Host.Step();
    }

    [Fact]
    public void A_tap_gives_it_the_keyboard_typing_goes_in_at_the_caret_and_a_tap_elsewhere_ends_it()
    {
        Type("ignored"); // no field has the keyboard yet
        _ui.Host.Tap("Field");
        _ui.Host.Step();
        Assert.True(_field.isFocused);
        Type("My cope");
        // Four moves left from the end of seven characters put the caret at 3, before "cope"; the
        // typed "s" then moves it to 4.
        for (int i = 0; i < 4; i++) Key(KeyCode.LeftArrow);
        Type("s");
        Assert.Equal("My scope", _field.text);
        Assert.Equal(4, _field.caretPosition);
        Assert.Equal(new[] { "My cope", "My scope" }, _changes);
        // The caret stands after "My s": 4 characters of 20 units past the padding.
        Assert.Equal(20 + 4 * 20, _field.caret!.anchoredPosition.x);

        Key(KeyCode.End);
        Key(KeyCode.Backspace);
        Key(KeyCode.Home);
        Key(KeyCode.Delete);
        Assert.Equal("y scop", _field.text);
        Key(KeyCode.Return);
        Assert.Equal(new[] { "y scop" }, _submits);

        _ui.Host.Tap("Elsewhere");
        _ui.Host.Step();
        Assert.False(_field.isFocused);
        Type("x");
        Assert.Equal("y scop", _field.text);
    }

    [Fact]
    public void Shift_selects_and_typing_replaces_the_selection_cut_copy_and_paste_go_through_the_clipboard()
    {
        _field.SetTextWithoutNotify("night scope");
        _field.ActivateInputField();
        _ui.Host.Step();
        Key(KeyCode.Home);
        // All five chords come before a single step, so each must count although they share a
        // frame: 5 characters of 20 units give the width of 100 checked below.
        for (int i = 0; i < 5; i++) _ui.Host.PressChord(KeyCode.LeftShift, KeyCode.RightArrow);
        _ui.Host.Step();
        Assert.Equal("night", _field.selectedText);
        Assert.True(_field.selection!.gameObject.activeSelf);
        Assert.Equal(100, _field.selection.sizeDelta.x);

        _ui.Host.PressChord(KeyCode.LeftControl, KeyCode.C);
        _ui.Host.Step();
        Assert.Equal("night", Clipboard.text);
        Type("day");
        Assert.Equal("day scope", _field.text);

        _ui.Host.PressChord(KeyCode.LeftControl, KeyCode.A);
        // Select-all and cut share one step too, so the cut only empties the field if the chords
        // are handled in order.
        _ui.Host.PressChord(KeyCode.LeftControl, KeyCode.X);
        _ui.Host.Step();
        Assert.Equal("", _field.text);
        Assert.Equal("day scope", Clipboard.text);

        // The field is empty here, so the result is the pasted text alone, with its line break
        // turned into a space.
        Clipboard.text = "two\nlines";
        _ui.Host.PressChord(KeyCode.LeftControl, KeyCode.V);
        _ui.Host.Step();
        Assert.Equal("two lines", _field.text);
    }

    [Fact]
    public void The_character_limit_cuts_typing_pasting_and_setting()
    {
        _field.characterLimit = 8;
        _field.text = "0123456789";
        Assert.Equal("01234567", _field.text);
        _field.ActivateInputField();
        Key(KeyCode.Backspace);
        // Backspace leaves seven characters, so under the limit of 8 only "a" fits and "bc" is
        // dropped.
        Type("abc");
        Assert.Equal("0123456a", _field.text);
        _field.Select(0, 8);
        Clipboard.text = new string('z', 300);
        // The selection covers all eight characters, so replacing it frees room for eight of the
        // 300 pasted ones.
        _ui.Host.PressChord(KeyCode.LeftControl, KeyCode.V);
        _ui.Host.Step();
        Assert.Equal("zzzzzzzz", _field.text);
        Assert.Equal(8, _field.caretPosition);
    }

    [Fact]
    public void A_long_text_scrolls_so_that_the_caret_stays_inside_the_field()
    {
        _field.ActivateInputField();
        Type(new string('w', 40)); // 800 units, the field shows 560
        float caret = _field.caret!.anchoredPosition.x;
        // Unscrolled, the caret would stand at 20 + 800 = 820; the range allowed is the visible
        // part, 20 to 20 + 560.
        Assert.InRange(caret, 20, 580);
        Key(KeyCode.Home);
        Assert.Equal(20, _field.caret.anchoredPosition.x);
        Assert.Equal(20, _field.textComponent!.rectTransform.anchoredPosition.x);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause()
    {
        _field.SetTextWithoutNotify(new string('a', 30));
        _field.ActivateInputField();
        // Only the key-down is queued, so the key stays held until the release below.
        _ui.Host.Runtime.QueueKey(KeyCode.Backspace, true);
        _ui.Host.Step();
        Assert.Equal(29, _field.text.Length);
        _ui.Host.StepSeconds(0.3f);
        Assert.Equal(29, _field.text.Length);
        _ui.Host.StepSeconds(0.5f);
        _ui.Host.Runtime.QueueKey(KeyCode.Backspace, false);
        _ui.Host.Step();
        // From 29 characters, the range accepts 2 to 14 repeats, so the test does not depend on
        // the exact repeat rate.
        Assert.InRange(_field.text.Length, 15, 27);
    }
}
