using System.Text.Json;
using SpectraCam.Engine.IO;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// The window's size between runs, in a small file beside the settings (the app's own settings store holds only
/// the app's keys). A missing file gives no size; a damaged one (not a small regular file, not JSON, a size out of
/// range) gives no size and one log line.
/// </summary>
public sealed class WindowSizeFile
{
    /// <summary>The file holds two numbers; anything this large is not it.</summary>
    private const long MaxBytes = 64 * 1024;

    private readonly string _path;
    private readonly Action<string> _warn;

    public WindowSizeFile(string settingsFolder, Action<string>? warn = null)
    {
        _path = Path.Combine(settingsFolder, "window.json");
        _warn = warn ?? (_ => { });
    }

    public (int Width, int Height)? Load()
    {
        try
        {
            if (SafeFileReader.ReadAllText(_path, MaxBytes) is not { } text) return null;
            using var doc = JsonDocument.Parse(text);
            int w = doc.RootElement.GetProperty("width").GetInt32(), h = doc.RootElement.GetProperty("height").GetInt32();
            if (InRange(w) && InRange(h)) return (w, h);
            _warn($"{_path} holds a size out of range ({w}x{h}); it is ignored");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
                                      or InvalidOperationException or FormatException)
        {
            _warn($"{_path} cannot be used ({e.Message}); it is ignored and the window opens at its default size");
            return null;
        }
    }

    /// <summary>Keeps the size; a failure is logged and only means the next run opens at the default size.</summary>
    public void Save(int width, int height)
    {
        if (!InRange(width) || !InRange(height)) return;
        try
        {
            SafeFileWriter.WriteAllText(_path, JsonSerializer.Serialize(new { width, height }));
        }
        catch (IOException e)
        {
            _warn($"The window size could not be saved: {e.Message}");
        }
    }

    private static bool InRange(int side) => side is >= HostOptions.MinSize and <= HostOptions.MaxSize;
}

/// <summary>
/// Saves the window's size when the user has resized it, once the size has stayed the same for
/// <see cref="SettleSeconds"/> (a drag passes through many sizes), and when the window closes. A full-screen
/// window is not its size: the last size before full screen is the one kept.
/// </summary>
public sealed class WindowSizeKeeper
{
    public const double SettleSeconds = 0.5;

    private readonly Action<int, int> _save;
    private (int Width, int Height)? _saved;
    private (int Width, int Height)? _windowed;
    private (int Width, int Height)? _pending;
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
        if (size == _saved) { _pending = null; return; }
        if (size != _pending) { _pending = size; _pendingSince = now; return; }
        if (now - _pendingSince >= SettleSeconds) Save(size);
    }

    /// <summary>The window closes: its last windowed size is saved unless the file has it already.</summary>
    public void Close()
    {
        if (_windowed is { } size && size != _saved) Save(size);
    }

    private void Save((int Width, int Height) size)
    {
        _save(size.Width, size.Height);
        _saved = size;
        _pending = null;
    }
}
