using System.Text.Json;
using SpectraCam.Engine.IO;

namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// The permissions the user granted on the simulated phone, kept between runs as a phone keeps them, in a small file
/// in the app's data folder (<c>{"granted": ["android.permission.CAMERA"]}</c>). Only grants are kept: a refusal
/// is asked again at the next start. A missing or unreadable file grants nothing.
/// </summary>
public sealed class PermissionMemory
{
    public const string FileName = "permissions.json";

    private readonly string _path;
    private readonly SimulatorLog _log;

    public PermissionMemory(string path, SimulatorLog log)
    {
        _path = path;
        _log = log;
    }

    public IReadOnlySet<string> LoadGranted()
    {
        var granted = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(_path)) return granted;
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            foreach (var item in doc.RootElement.GetProperty("granted").EnumerateArray())
                if (item.GetString() is { Length: > 0 } name) granted.Add(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
                                      or InvalidOperationException)
        {
            _log.Warning($"the remembered permissions in {_path} cannot be read ({e.Message}); they will be asked again");
            granted.Clear();
        }
        return granted;
    }

    /// <summary>Writes the granted permissions; a failure is a warning and only means they are asked again next time.</summary>
    public void SaveGranted(IEnumerable<string> granted)
    {
        try
        {
            SafeFileWriter.WriteAllText(_path, JsonSerializer.Serialize(new { granted = granted.Order(StringComparer.Ordinal).ToArray() }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"the granted permissions cannot be kept in {_path}: {e.Message}");
        }
    }
}
