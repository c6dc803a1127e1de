using SpectraCam.Engine.IO;
using System.Text.Json;

namespace SpectraCam.Desktop;

/// <summary>
/// The window's size between runs, in a small file beside the settings (the app's own settings store holds only
/// the app's keys). A missing or unreadable file gives no size; a size out of range is ignored.
/// </summary>
public sealed class WindowSizeFile
{
    private readonly string _path;

    public WindowSizeFile(string settingsFolder) => _path = Path.Combine(settingsFolder, "window.json");

    public (int Width, int Height)? Load()
    {
        try
        {
            if (!File.Exists(_path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            int w = doc.RootElement.GetProperty("width").GetInt32(), h = doc.RootElement.GetProperty("height").GetInt32();
            return InRange(w) && InRange(h) ? (w, h) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
                                      or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Keeps the size; a failure only means the next run opens at the default size.</summary>
    public void Save(int width, int height)
    {
        if (!InRange(width) || !InRange(height)) return;
        try
        {
            SafeFileWriter.WriteAllText(_path, JsonSerializer.Serialize(new { width, height }));
        }
        catch (IOException) { }
    }

    private static bool InRange(int side) => side is >= HostOptions.MinSize and <= HostOptions.MaxSize;
}
