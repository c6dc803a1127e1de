using SpectraCam.Engine;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// The keys that belong to the window rather than the app, taken out of the input on its way to the app: F11
/// toggles full screen. The window's keyboard and a script's <c>key</c> lines both pass here, so both do the same.
/// </summary>
public sealed class WindowKeys : IInputQueue
{
    private readonly IInputQueue _app;
    private readonly Action _toggleFullScreen;

    public WindowKeys(IInputQueue app, Action toggleFullScreen)
    {
        _app = app;
        _toggleFullScreen = toggleFullScreen;
    }

    public void QueueKey(KeyCode key, bool down)
    {
        if (key != KeyCode.F11)
        {
            _app.QueueKey(key, down);
            return;
        }
        if (down) _toggleFullScreen();
    }

    public void QueuePointer(Vector2 screenPosition, bool down) => _app.QueuePointer(screenPosition, down);

    public void QueuePointerMove(Vector2 screenPosition) => _app.QueuePointerMove(screenPosition);

    public void QueueText(string text) => _app.QueueText(text);

    public void QueueScroll(float notches) => _app.QueueScroll(notches);
}
