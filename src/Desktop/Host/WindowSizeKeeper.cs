using SpectraCam.Engine.IO;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// Saves the window's size when the user has resized it, once the size has stayed the same for
/// <see cref="SettleSeconds"/> (a drag passes through many sizes), and when the window closes. A full-screen
/// window is not its size: the last size before full screen is the one kept. The size the window opened with (a
/// one-off <c>--size</c>, or the remembered size fitted to this monitor) is not the user's choice: nothing is
/// saved until the window has had another size.
/// </summary>
public sealed class WindowSizeKeeper
{
    public const double SettleSeconds = 0.5;

    private readonly Action<int, int> _save;
    private (int Width, int Height)? _saved;
    private (int Width, int Height)? _windowed;
    private (int Width, int Height)? _pending;
    private (int Width, int Height)? _opened;
    private bool _resized;
    private double _pendingSince;

    /// <param name="save">Keeps a size (<see cref="WindowSizeFile.Save"/>).</param>
    /// <param name="stored">The size kept now, if any (it is not written again).</param>
    public WindowSizeKeeper(Action<int, int> save, (int Width, int Height)? stored)
    {
        _save = save;
        _saved = stored;
    }

    /// <summary>Called every frame with the window's size and the time in seconds.</summary>
    public void Observe(int width, int height, bool fullScreen, double now)
    {
        if (fullScreen) { _pending = null; return; }
        var size = (width, height);
        _windowed = size;
        _opened ??= size;
        if (size != _opened) _resized = true;
        if (!_resized || size == _saved) { _pending = null; return; }
        if (size != _pending) { _pending = size; _pendingSince = now; return; }
        if (now - _pendingSince >= SettleSeconds) Save(size);
    }

    /// <summary>The window closes: its last windowed size is saved unless the file has it already.</summary>
    public void Close()
    {
        if (_resized && _windowed is { } size && size != _saved) Save(size);
    }

    private void Save((int Width, int Height) size)
    {
        _save(size.Width, size.Height);
        _saved = size;
        _pending = null;
    }
}
