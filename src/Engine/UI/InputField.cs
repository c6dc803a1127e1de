using System.Text;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Engine.UI;

/// <summary>
/// A one-line text field: a tap (or <see cref="ActivateInputField"/>) gives it the keyboard; typed text goes in
/// at the caret, replacing the selection; Backspace and Delete remove, Left and Right move the caret (with Shift
/// they extend the selection), Home and End go to the ends, Ctrl+A selects all, Ctrl+C, Ctrl+X and Ctrl+V copy,
/// cut and paste through the system's clipboard (a pasted line break becomes a space), Return submits. At most
/// <see cref="characterLimit"/> characters (0: no limit). A tap elsewhere, or the field going away, ends the editing.
/// <para>Its parts are screen data: <see cref="textComponent"/>, <see cref="caret"/> and <see cref="selection"/> are
/// children of the field anchored at its left middle (pivot left middle); the text's x position is the padding.
/// The field clips nothing itself: a <see cref="RectClip"/> on it keeps a long text inside, which scrolls so that
/// the caret stays in view.</para>
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public sealed class TextEvent : UIEvent<string> { }

    /// <summary>How long the caret shows, then hides, while the field has the keyboard.</summary>
    public const float CARET_BLINK_SECONDS = 0.53f;

    /// <summary>A held key repeats after this delay, at <see cref="KEY_REPEAT_SECONDS"/>.</summary>
    public const float KEY_REPEAT_DELAY = 0.45f;
    public const float KEY_REPEAT_SECONDS = 0.05f;

    /// <summary>Screen data: the text shown (plain, one line, left aligned).</summary>
    public Text? textComponent;

    /// <summary>Screen data: shown while the field is empty and does not have the keyboard.</summary>
    public Graphic? placeholder;

    /// <summary>Screen data: the caret, a thin upright image; its width stays as laid out.</summary>
    public RectTransform? caret;

    /// <summary>Screen data: the image behind the selected characters.</summary>
    public RectTransform? selection;

    /// <summary>The most characters the field holds; 0 is no limit. Longer text (typed, pasted or set) is cut.</summary>
    public int characterLimit;

    /// <summary>Told the new text after every change the user makes (and after <see cref="text"/> is set to a new one).</summary>
    public TextEvent onValueChanged = new();

    /// <summary>Told the text when Return is pressed in the field.</summary>
    public TextEvent onSubmit = new();

    private string _text = "";
    private int _caret, _anchor;
    private float _blinkStart, _scroll, _padding = float.NaN;
    private KeyCode _repeatKey;
    private float _repeatAt;

    /// <summary>The field that has the keyboard, or none.</summary>
    public static InputField? focused
    {
        get
        {
            var world = UIWorld.CurrentOrNull;
            if (world?.focusedInput is { } f && !f.IsAlive()) world.focusedInput = null;
            return world?.focusedInput;
        }
    }

    public bool isFocused => focused == this;

    public string text
    {
        get => _text;
        set
        {
            var cut = Cut(value ?? "");
            if (cut == _text) return;
            SetTextWithoutNotify(cut);
            onValueChanged.Invoke(_text);
        }
    }

    /// <summary>Sets the text (cut to the limit) without telling <see cref="onValueChanged"/>; the caret goes to its end.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = Cut(value ?? "");
        _caret = _anchor = _text.Length;
        Refresh();
    }

    /// <summary>Where the caret is: the number of characters before it.</summary>
    public int caretPosition
    {
        get => _caret;
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); Refresh(); }
    }

    /// <summary>The other end of the selection; equal to <see cref="caretPosition"/> when nothing is selected.</summary>
    public int selectionAnchor => _anchor;

    public string selectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    /// <summary>Selects characters from <paramref name="anchor"/> to <paramref name="caretAt"/> (the caret's end).</summary>
    public void Select(int anchor, int caretAt)
    {
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _caret = Math.Clamp(caretAt, 0, _text.Length);
        Refresh();
    }

    /// <summary>Gives the field the keyboard (taking it from any other field), with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        var world = UIWorld.Current;
        if (world.focusedInput != this) world.focusedInput?.DeactivateInputField();
        world.focusedInput = this;
        _blinkStart = Time.unscaledTime;
        Refresh();
    }

    public void DeactivateInputField()
    {
        var world = UIWorld.CurrentOrNull;
        if (world?.focusedInput == this) world.focusedInput = null;
        _anchor = _caret;
        Refresh();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
        caretPosition = IndexAt(eventData.position);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (isFocused) DeactivateInputField();
    }

    /// <summary>The frame's typing, run by the interface after the pointer's events, before the components' Update.</summary>
    internal void Tick()
    {
        if (!IsInteractable() || !isActiveAndEnabled) { DeactivateInputField(); return; }
        if (Input.GetMouseButtonDown(0) && !PressIsOnMe()) { DeactivateInputField(); return; }
        string before = _text;
        int caretBefore = _caret, anchorBefore = _anchor;
        bool ctrl = Input.control, shift = Input.shift;

        if (ctrl && Input.GetKeyDown(KeyCode.A)) Select(0, _text.Length);
        else if (ctrl && Input.GetKeyDown(KeyCode.C)) { if (_caret != _anchor) Clipboard.text = selectedText; }
        else if (ctrl && Input.GetKeyDown(KeyCode.X)) { if (_caret != _anchor) { Clipboard.text = selectedText; Insert(""); } }
        else if (ctrl && Input.GetKeyDown(KeyCode.V)) Insert(Clipboard.text);
        else if (!ctrl && Input.inputString.Length > 0) Insert(Input.inputString);

        if (Pressed(KeyCode.Backspace)) Erase(-1);
        if (Pressed(KeyCode.Delete)) Erase(+1);
        if (Pressed(KeyCode.LeftArrow)) Move(_caret != _anchor && !shift ? Math.Min(_caret, _anchor) : Step(_caret, -1), shift);
        if (Pressed(KeyCode.RightArrow)) Move(_caret != _anchor && !shift ? Math.Max(_caret, _anchor) : Step(_caret, +1), shift);
        if (Input.GetKeyDown(KeyCode.Home)) Move(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) Move(_text.Length, shift);

        if (_text != before || _caret != caretBefore || _anchor != anchorBefore)
        {
            _blinkStart = Time.unscaledTime; // the caret shows at once where it went
            Refresh();
        }
        if (_text != before) onValueChanged.Invoke(_text);
        if (Input.GetKeyDown(KeyCode.Return)) onSubmit.Invoke(_text);
        Blink();
    }

    /// <summary>A key's press, and its repeats while held.</summary>
    private bool Pressed(KeyCode key)
    {
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + KEY_REPEAT_DELAY;
            return true;
        }
        if (_repeatKey != key || !Input.GetKey(key) || now < _repeatAt) return false;
        _repeatAt = now + KEY_REPEAT_SECONDS;
        return true;
    }

    private void Insert(string typed)
    {
        var clean = new StringBuilder(typed.Length);
        foreach (char c in typed.Replace("\r\n", " "))
            clean.Append(c is '\n' or '\r' or '\t' ? ' ' : c);
        for (int i = clean.Length - 1; i >= 0; i--)
            if (char.IsControl(clean[i])) clean.Remove(i, 1);
        int from = Math.Min(_caret, _anchor), to = Math.Max(_caret, _anchor);
        var rest = _text.Length - (to - from);
        var add = clean.ToString();
        if (characterLimit > 0 && rest + add.Length > characterLimit)
        {
            int room = Math.Max(0, characterLimit - rest);
            // Never half of a surrogate pair.
            if (room > 0 && room < add.Length && char.IsHighSurrogate(add[room - 1])) room--;
            add = add[..room];
        }
        _text = _text[..from] + add + _text[to..];
        _caret = _anchor = from + add.Length;
    }

    private void Erase(int direction)
    {
        if (_caret != _anchor) { Insert(""); return; }
        int other = Step(_caret, direction);
        if (other == _caret) return;
        _anchor = other;
        Insert("");
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    /// <summary>The caret position one character away, a surrogate pair counting as one.</summary>
    private int Step(int at, int direction)
    {
        int next = Math.Clamp(at + direction, 0, _text.Length);
        if (direction < 0 && next > 0 && char.IsLowSurrogate(_text[next]) && char.IsHighSurrogate(_text[next - 1])) next--;
        if (direction > 0 && next < _text.Length && char.IsLowSurrogate(_text[next]) && char.IsHighSurrogate(_text[next - 1])) next++;
        return next;
    }

    private string Cut(string value) => characterLimit > 0 && value.Length > characterLimit ? value[..characterLimit] : value;

    private bool PressIsOnMe()
    {
        if (!EventSystem.RaycastTop(Input.mousePosition, out var hit) || hit.gameObject == null) return false;
        for (var t = hit.gameObject.transform; t != null; t = t.parent)
            if (t == transform) return true;
        return false;
    }

    /// <summary>The caret position nearest a screen point.</summary>
    private int IndexAt(Vector2 screen)
    {
        if (textComponent == null || _text.Length == 0) return _text.Length;
        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        float worldWidth = corners[3].x - corners[0].x;
        float units = worldWidth > 0 ? rectTransform.rect.width / worldWidth : 1;
        float x = (screen.x - corners[0].x) * units - Padding + _scroll;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= _text.Length; i++)
        {
            float d = MathF.Abs(textComponent.WidthOf(0, i) - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private float Padding => float.IsNaN(_padding) ? (_padding = textComponent != null ? textComponent.rectTransform.anchoredPosition.x : 0) : _padding;

    /// <summary>Lays the text, caret and selection out for the text and caret as they are now.</summary>
    private void Refresh()
    {
        float padding = Padding;
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !isFocused;
        if (textComponent == null) return;
        textComponent.text = _text;
        float visible = Math.Max(1, rectTransform.rect.width - 2 * padding);
        float caretX = textComponent.WidthOf(0, _caret);
        // Scroll only as far as it takes to keep the caret in view.
        if (caretX - _scroll > visible) _scroll = caretX - visible;
        if (caretX - _scroll < 0) _scroll = caretX;
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, textComponent.WidthOf(0, _text.Length) - visible));
        var t = textComponent.rectTransform;
        t.anchoredPosition = new Vector2(padding - _scroll, t.anchoredPosition.y);
        if (caret != null)
        {
            caret.anchoredPosition = new Vector2(padding - _scroll + caretX, caret.anchoredPosition.y);
            caret.gameObject.SetActive(isFocused);
        }
        if (selection != null)
        {
            int from = Math.Min(_caret, _anchor), to = Math.Max(_caret, _anchor);
            float x0 = textComponent.WidthOf(0, from), x1 = textComponent.WidthOf(0, to);
            selection.anchoredPosition = new Vector2(padding - _scroll + x0, selection.anchoredPosition.y);
            selection.sizeDelta = new Vector2(x1 - x0, selection.sizeDelta.y);
            selection.gameObject.SetActive(isFocused && to > from);
        }
    }

    private void Blink()
    {
        if (caret == null) return;
        bool on = ((Time.unscaledTime - _blinkStart) / CARET_BLINK_SECONDS) % 2 < 1;
        if (caret.gameObject.activeSelf != on) caret.gameObject.SetActive(on);
        Redraw.Request(); // the caret blinks by itself
    }
}
