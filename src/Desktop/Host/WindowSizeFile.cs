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
