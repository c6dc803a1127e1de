using System.Text;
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
    /// <c>settings.json.corrupt-&lt;time&gt;</c>, with <c>-2</c>, <c>-3</c>, ... after it when that name is taken,
    /// so that nothing moved aside earlier is overwritten.
    /// </summary>
    public string MoveAside(string reason)
    {
        var stem = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        bool folder = SafeFileReader.Inspect(FilePath).Kind == FileKind.Directory && new FileInfo(FilePath).LinkTarget == null;
        for (int n = 1; ; n++)
        {
            var aside = n == 1 ? stem : $"{stem}-{n}";
            if (Taken(aside)) continue;
            try
            {
                if (folder) Directory.Move(FilePath, aside);
                else File.Move(FilePath, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (Taken(aside) && n < 100) { } // made between the look and the move: the next name
        }
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;
}
