namespace SpectraCam.Engine.IO;

/// <summary>
/// Moves whatever stands at a path (a file, a link, a pipe, a folder) out of the way to
/// <c>&lt;name&gt;.corrupt-&lt;time&gt;</c>, with <c>-2</c>, <c>-3</c>, ... after it when that name is taken, so that
/// nothing moved aside earlier is overwritten. A link is moved itself, never what it points to.
/// </summary>
public static class FileAside
{
    /// <summary>Moves it; the name it now has.</summary>
    /// <exception cref="IOException">It cannot be moved.</exception>
    public static string Move(string path)
    {
        var stem = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        bool folder = SafeFileReader.Inspect(path).Kind == FileKind.Directory && new FileInfo(path).LinkTarget == null;
        for (int n = 1; ; n++)
        {
            var aside = n == 1 ? stem : $"{stem}-{n}";
            if (Taken(aside)) continue;
            try
            {
                if (folder) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (Taken(aside) && n < 100) { } // made between the look and the move: the next name
        }
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;
}
