namespace SpectraCam.Engine;

/// <summary>The keys the app and the phone simulator use. Escape is the phone's back key.</summary>
public enum KeyCode
{
    None, Escape, Space, Return, Backspace, Tab,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    Delete, Home, End, PageUp, PageDown, LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>
/// Input as the host reports it. Events queue up between frames and are latched at the start of a frame, so a key
/// released between two frames is "up" for exactly the next frame.
/// </summary>
internal sealed class InputState
{
    private readonly object _gate = new();
    private readonly List<(KeyCode key, bool down)> _queuedKeys = new();
    private readonly List<(Vector2 pos, bool down)> _queuedPointer = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _downThisFrame = new();
    private readonly HashSet<KeyCode> _upThisFrame = new();
    private Vector2 _queuedPosition;
    private readonly System.Text.StringBuilder _queuedText = new();
    private float _queuedScroll;

    /// <summary>The characters typed in this frame, in order.</summary>
    internal string inputString = "";

    /// <summary>How far the mouse wheel turned in this frame: up (away from the user) is positive, in notches.</summary>
    internal float scrollDelta;

    internal Vector2 pointerPosition;
    internal bool pointerHeld, pointerDownThisFrame, pointerUpThisFrame;
    internal Vector2 pointerDownPosition, pointerUpPosition;

    /// <summary>A key or the pointer went down or up, the pointer moved or is held, in this frame.</summary>
    internal bool changedThisFrame;

    public void QueueKey(KeyCode key, bool down) { lock (_gate) _queuedKeys.Add((key, down)); }
    public void QueuePointer(Vector2 position, bool down) { lock (_gate) { _queuedPointer.Add((position, down)); _queuedPosition = position; } }
    public void QueuePointerMove(Vector2 position) { lock (_gate) _queuedPosition = position; }
    public void QueueText(string text) { lock (_gate) _queuedText.Append(text); }
    public void QueueScroll(float notches) { lock (_gate) _queuedScroll += notches; }

    internal void Latch()
    {
        _downThisFrame.Clear();
        _upThisFrame.Clear();
        pointerDownThisFrame = pointerUpThisFrame = false;
        lock (_gate)
        {
            foreach (var (key, down) in _queuedKeys)
            {
                if (down) { if (_held.Add(key)) _downThisFrame.Add(key); }
                else if (_held.Remove(key)) _upThisFrame.Add(key);
            }
            _queuedKeys.Clear();
            inputString = _queuedText.Length == 0 ? "" : _queuedText.ToString();
            _queuedText.Clear();
            scrollDelta = _queuedScroll;
            _queuedScroll = 0;
            // One press and one release per frame at most; further ones wait for the next frame.
            int consumed = 0;
            foreach (var (pos, down) in _queuedPointer)
            {
                if (down && !pointerHeld && !pointerDownThisFrame && !pointerUpThisFrame)
                { pointerHeld = true; pointerDownThisFrame = true; pointerDownPosition = pos; consumed++; }
                else if (!down && pointerHeld && !pointerUpThisFrame)
                { pointerHeld = false; pointerUpThisFrame = true; pointerUpPosition = pos; consumed++; }
                else if (down == pointerHeld && !pointerDownThisFrame && !pointerUpThisFrame) consumed++;
                else break;
            }
            _queuedPointer.RemoveRange(0, consumed);
            var previous = pointerPosition;
            pointerPosition = _queuedPointer.Count > 0 ? _queuedPointer[0].pos : _queuedPosition;
            changedThisFrame = _downThisFrame.Count > 0 || _upThisFrame.Count > 0 || inputString.Length > 0 || scrollDelta != 0 || pointerDownThisFrame
                || pointerUpThisFrame || pointerHeld || pointerPosition != previous;
        }
    }

    internal bool Held(KeyCode k) => _held.Contains(k);
    internal bool Down(KeyCode k) => _downThisFrame.Contains(k);
    internal bool Up(KeyCode k) => _upThisFrame.Contains(k);
}

public static class Input
{
    private static InputState S => EngineRuntime.Current.Input;

    public static bool GetKey(KeyCode key) => S.Held(key);
    public static bool GetKeyDown(KeyCode key) => S.Down(key);
    /// <summary>True in the frame in which the key was released.</summary>
    public static bool GetKeyUp(KeyCode key) => S.Up(key);

    /// <summary>Pointer position in screen pixels, origin at the bottom left.</summary>
    public static Vector3 mousePosition => S.pointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && S.pointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.pointerDownThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.pointerUpThisFrame;

    /// <summary>The text typed in this frame (printable characters, in order; keys such as Backspace are keys).</summary>
    public static string inputString => S.inputString;

    /// <summary>The mouse wheel's turn in this frame, in notches: positive away from the user (scroll up).</summary>
    public static float mouseScrollDelta => S.scrollDelta;

    /// <summary>Either Shift key is held.</summary>
    public static bool shift => S.Held(KeyCode.LeftShift) || S.Held(KeyCode.RightShift);

    /// <summary>Either Control key is held.</summary>
    public static bool control => S.Held(KeyCode.LeftControl) || S.Held(KeyCode.RightControl);
}
