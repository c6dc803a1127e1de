using System.Text.Json;
using SpectraCam.Desktop.Cameras.Network;
using SpectraCam.Engine.IO;

namespace SpectraCam.Desktop.Cameras;

/// <summary>
/// The picture sources the user added (network cameras, files), kept between runs in one small file of the data
/// folder (<c>cameras.json</c>: <c>{"sources": [{"url": "http://user@host/video"}, {"file": "/home/me/a.mp4"}]}</c>),
/// written through the safe file writer. A network camera is kept without its password: a password is not stored
/// in the clear, so an address that needs one is given again with the password on the command line. Entries
/// that cannot be read are left out with a log line; a file that cannot be read at all keeps nothing.
/// </summary>
public sealed class AddedSourceList
{
    public const string FILE_NAME = "cameras.json";
    private const long MAX_FILE_BYTES = 256 * 1024;

    private readonly string? _path;
    private readonly Action<string> _log;
    private readonly List<AddedSource> _sources = [];

    /// <param name="path">The file the list is kept in; none: nothing is kept (tests, a run that must not write).</param>
    public AddedSourceList(string? path, Action<string> log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public IReadOnlyList<AddedSource> Sources => _sources;

    /// <summary>Counts the changes of the list, so a reader can tell it is the same as before.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Adds a source (a source already in the list takes the new one's password, if it has one) and keeps the
    /// list. Returns the source as listed.
    /// </summary>
    public AddedSource Add(AddedSource source)
    {
        int at = _sources.FindIndex(s => s.Key == source.Key);
        if (at >= 0)
        {
            if (!HasPassword(source) || HasPassword(_sources[at])) return _sources[at];
            _sources[at] = source; // the same camera, now with its password for this run
            Version++;
            return source;
        }

        _sources.Add(source);
        Version++;
        Save();
        return source;
    }

    private static bool HasPassword(AddedSource source) => source.Url?.Credential is { Password.Length: > 0 };

    private void Load()
    {
        if (_path == null) return;
        string? text;
        try
        {
            text = SafeFileReader.ReadAllText(_path, MAX_FILE_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Cameras: the added cameras in {_path} cannot be read ({e.Message}).");
            return;
        }

        if (text == null) return;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var item in doc.RootElement.GetProperty("sources").EnumerateArray())
            {
                try
                {
                    if (item.TryGetProperty("url", out var url)) AddLoaded(AddedSource.Network(CameraUrl.Parse(url.GetString() ?? "")));
                    else if (item.TryGetProperty("file", out var file) && file.GetString() is { Length: > 0 } f && Path.IsPathFullyQualified(f))
                        AddLoaded(AddedSource.File(f));
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException)
                {
                    _log($"Cameras: an added camera in {_path} is left out ({e.Message}).");
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            _log($"Cameras: the added cameras in {_path} cannot be read ({e.Message}); none are kept.");
        }
    }

    private void AddLoaded(AddedSource source)
    {
        if (_sources.TrueForAll(s => s.Key != source.Key)) _sources.Add(source);
    }

    private void Save()
    {
        if (_path == null) return;
        var entries = _sources.Select(s => s.Url != null
            ? new Dictionary<string, string> { ["url"] = s.Url.Remembered }
            : new Dictionary<string, string> { ["file"] = s.FilePath! });
        try
        {
            SafeFileWriter.WriteAllText(_path, JsonSerializer.Serialize(new { sources = entries }, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Cameras: the added cameras cannot be kept in {_path}: {e.Message}");
        }
    }
}
