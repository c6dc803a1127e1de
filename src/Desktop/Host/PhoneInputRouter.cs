using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine;
using NVector2 = System.Numerics.Vector2;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// Hands the window's and the script's input to the phone's own overlays first and passes on to the app what they
/// leave: a press that an overlay takes stays with it until its release, the back key closes the topmost modal
/// overlay instead of reaching the app. The back key is held back until its release, because only then is it known
/// whose it is; the app then sees the press and the release in one frame, which is all it reads. While a modal
/// overlay is open, the app's shortcut keys are not pressed either: a key does only what a tap could do, and a tap
/// could not reach the app then (their releases still pass, so no key stays held).
/// </summary>
public sealed class PhoneInputRouter : IInputQueue
{
    private readonly IInputQueue _runtime;
    private readonly PhoneSimulator _phone;
    private Vector2 _lastPointer;
    private bool _phoneHasPointer;

    public PhoneInputRouter(IInputQueue runtime, PhoneSimulator phone)
    {
        _runtime = runtime;
        _phone = phone;
    }

    public void QueueKey(KeyCode key, bool down)
    {
        if (key != KeyCode.Escape)
        {
            if (!down || _phone.TopModal == null) _runtime.QueueKey(key, down);
            return;
        }
        if (down) return;
        var result = _phone.HandleInput(new SimulatorInput(ToWindow(_lastPointer), false, false, BackPressed: true));
        if (result.BackConsumed) return;
        _runtime.QueueKey(KeyCode.Escape, true);
        _runtime.QueueKey(KeyCode.Escape, false);
    }

    public void QueuePointer(Vector2 screenPosition, bool down)
    {
        _lastPointer = screenPosition;
        var window = ToWindow(screenPosition);
        if (down)
        {
            var result = _phone.HandleInput(new SimulatorInput(window, true, false, false));
            _phoneHasPointer = result.PointerConsumed;
            if (!_phoneHasPointer) _runtime.QueuePointer(screenPosition, true);
            return;
        }
        if (_phoneHasPointer)
        {
            _phone.HandleInput(new SimulatorInput(window, false, true, false));
            _phoneHasPointer = false;
            return;
        }
        _runtime.QueuePointer(screenPosition, false);
    }

    public void QueuePointerMove(Vector2 screenPosition)
    {
        _lastPointer = screenPosition;
        if (!_phoneHasPointer && !_phone.PointerCaptured) _runtime.QueuePointerMove(screenPosition);
    }

    /// <summary>Screen pixels (origin bottom left) as the window's pixels (origin top left).</summary>
    /// <summary>Typing reaches the app unless a phone dialog is in front, as its keys do.</summary>
    public void QueueText(string text)
    {
        if (_phone.TopModal == null) _runtime.QueueText(text);
    }

    public void QueueScroll(float notches)
    {
        if (_phone.TopModal == null) _runtime.QueueScroll(notches);
    }

    public static NVector2 ToWindow(Vector2 screen) => new(screen.x, Screen.height - screen.y);

    /// <summary>Window pixels (origin top left) as screen pixels (origin bottom left).</summary>
    public static Vector2 ToScreen(NVector2 window) => new(window.X, Screen.height - window.Y);
}
