using Raylib_cs;
using SpectraCam.Engine;
using NVector2 = System.Numerics.Vector2;
using Vector2 = SpectraCam.Engine.Vector2;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// The window's keyboard and mouse as the phone's input: the left mouse button is the finger, Escape is the back
/// key, the other keys the engine knows pass through (F11, the window's full-screen key, is taken by
/// <see cref="WindowKeys"/> on the way).
/// </summary>
public sealed class RaylibInput
{
    /// <summary>Every engine key and the window key that makes it.</summary>
    public static readonly IReadOnlyList<(KeyCode Engine, KeyboardKey Window)> KeyMap = BuildKeyMap();

    private readonly (KeyCode Engine, KeyboardKey Window)[] _keys = KeyMap.ToArray();
    private NVector2 _lastMouse = new(float.NaN, float.NaN);
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Reads this frame's input from the window into the engine's queue.</summary>
    public void Poll(IInputQueue runtime)
    {
        foreach (var (engine, window) in _keys)
        {
            if (Raylib.IsKeyPressed(window)) runtime.QueueKey(engine, true);
            if (Raylib.IsKeyReleased(window)) runtime.QueueKey(engine, false);
        }

        // Typed characters, as the keyboard layout makes them; control characters are keys, not text.
        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c != 0x7F && c <= 0x10FFFF) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0) runtime.QueueText(_typed.ToString());
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) runtime.QueueScroll(wheel);

        var mouse = Raylib.GetMousePosition();
        // The engine's screen is the window's drawing surface, which a high-density display makes larger.
        float scaleX = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float scaleY = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        var finger = ToScreen(new NVector2(mouse.X * scaleX, mouse.Y * scaleY), Raylib.GetRenderHeight());
        // Only a moving mouse moves the finger, so a script's finger is not pulled back to a resting mouse.
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            runtime.QueuePointerMove(finger);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) runtime.QueuePointer(finger, true);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) runtime.QueuePointer(finger, false);
    }

    /// <summary>A window position (origin top left, y down) as a screen position (origin bottom left, y up).</summary>
    public static Vector2 ToScreen(NVector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);

    /// <summary>Full screen without changing the display's mode: the window covers the monitor, undecorated.</summary>
    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    private static List<(KeyCode, KeyboardKey)> BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        };
        for (int i = 0; i <= 9; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map;
    }
}
