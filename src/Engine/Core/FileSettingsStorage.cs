using System.Text.Json;
using SpectraCam.Engine.IO;

namespace SpectraCam.Engine;

/// <summary>
/// One settings file, written through <see cref="SafeFileWriter"/>: a reader sees the old text or the new one. Only
/// a regular file (a link is followed for reading, and replaced by a file of its own on the next write) of at most
/// <see cref="MaxBytes"/> is read.
/// </summary>
public sealed class FileSettingsStorage : ISettingsStorage
{
    /// <summary>Settings are a few kilobytes; anything much larger is not this app's settings.</summary>
    public const long MaxBytes = 1024 * 1024;

    public string FilePath { get; }
    public FileSettingsStorage(string filePath) => FilePath = Path.GetFullPath(filePath);

    public string? Read() => SafeFileReader.ReadAllText(FilePath, MaxBytes);

    public void Write(string text) => SafeFileWriter.WriteAllText(FilePath, text);

    /// <summary>
    /// Renames whatever stands at the settings path (a file, a link, a pipe, a folder) to
    /// <c>settings.json.corrupt-&lt;time&gt;</c> (<see cref="FileAside"/>), so that nothing moved aside earlier is
    /// overwritten.
    /// </summary>
    public string MoveAside(string reason) => FileAside.Move(FilePath);
}
