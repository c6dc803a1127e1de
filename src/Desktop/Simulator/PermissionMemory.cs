using System.Text.Json;
using SpectraCam.Engine.IO;

namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// The permissions the user granted on the simulated phone, kept between runs as a phone keeps them, in a small file
/// in the app's data folder (<c>{"granted": ["android.permission.CAMERA"]}</c>). Only grants are kept: a refusal
/// is asked again. A missing or unreadable file grants nothing; a pipe, device, folder or
/// oversized file at its name is moved aside unread with one log line.
/// </summary>
public sealed class PermissionMemory
{
    public const string FileName = "permissions.json";

    /// <summary>A few permission names; anything much larger is not this file.</summary>
    private const long MaxBytes = 64 * 1024;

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
            // Only a small regular file: a pipe there would hold up the start, a device or a huge file exhaust memory.
            if (SafeFileReader.ReadAllText(_path, MaxBytes) is not { } text) return granted;
            using var doc = JsonDocument.Parse(text);
            foreach (var item in doc.RootElement.GetProperty("granted").EnumerateArray())
                if (item.GetString() is { Length: > 0 } name) granted.Add(name);
        }
        catch (UnusableFileException e)
        {
            MoveAside(e.Why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
                                      or InvalidOperationException)
        {
            _log.Warning($"the remembered permissions in {_path} cannot be read ({e.Message}); they will be asked again");
            granted.Clear();
        }
        return granted;
    }

    /// <summary>An odd thing at the file's name is moved out of the way, so that the next grant can be kept.</summary>
    private void MoveAside(string why)
    {
        try
        {
            var aside = FileAside.Move(_path);
            _log.Warning($"the remembered permissions in {_path} are {why}: moved aside to {Path.GetFileName(aside)}; they will be asked again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"the remembered permissions in {_path} are {why} and cannot be moved aside ({e.Message}); they will be asked again");
        }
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
