namespace SpectraCam.Desktop.Processing;

/// <summary>The files a <c>process</c> command line names: its files as given, and the pictures and videos of its folders.</summary>
public static class InputFiles
{
    public static readonly IReadOnlySet<string> PictureExtensions = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
        { ".png", ".jpg", ".jpeg", ".bmp", ".webp" };

    public static readonly IReadOnlySet<string> VideoExtensions = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
        { ".mp4", ".m4v", ".mov", ".mkv", ".webm", ".avi", ".mpg", ".mpeg", ".ts", ".mts", ".3gp", ".wmv", ".flv", ".ogv" };

    /// <summary>An input that cannot be processed at all, with the reason.</summary>
    public readonly record struct Refused(string Input, string Reason);

    /// <summary>
    /// The files to process, in the order given (a folder's in name order), each once, and the inputs refused: a
    /// name that is not there, a folder without pictures or videos. A folder's hidden files, this program's
    /// temporaries and what looks like this program's own output (NAME.MODE.png, NAME.sheet.png, ...) are left
    /// out, so a second run over a folder does not process the first run's results.
    /// </summary>
    public static (IReadOnlyList<string> Files, IReadOnlyList<Refused> Refused) Expand(IEnumerable<string> inputs, bool recursive)
    {
        var files = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var refused = new List<Refused>();
        foreach (var input in inputs)
        {
            if (Directory.Exists(input))
            {
                var found = InFolder(input, recursive, refused);
                if (found == null) continue;
                if (found.Count == 0) refused.Add(new(input, recursive ? "the folder and its folders hold no pictures or videos" : "the folder holds no pictures or videos (--recursive looks into its folders)"));
                foreach (var file in found)
                    if (seen.Add(Path.GetFullPath(file))) files.Add(file);
            }
            else if (File.Exists(input))
            {
                if (seen.Add(Path.GetFullPath(input))) files.Add(input);
            }
            else refused.Add(new(input, "there is no such file or folder"));
        }
        return (files, refused);
    }

    private static List<string>? InFolder(string folder, bool recursive, List<Refused> refused)
    {
        try
        {
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = recursive,
                AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
                IgnoreInaccessible = true,
                MatchType = MatchType.Simple,
            };
            return Directory.EnumerateFiles(folder, "*", options)
                .Where(IsMedia)
                .Where(file => !Path.GetFileName(file).StartsWith('.') && !LooksLikeOutput(file))
                .Order(StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refused.Add(new(folder, $"the folder cannot be read ({e.Message})"));
            return null;
        }
    }

    public static bool IsMedia(string file)
    {
        var extension = Path.GetExtension(file);
        return PictureExtensions.Contains(extension) || VideoExtensions.Contains(extension);
    }

    /// <summary>NAME.MODE.ext or NAME.sheet.png: a name this program gives its outputs.</summary>
    public static bool LooksLikeOutput(string file)
    {
        var stem = Path.GetFileNameWithoutExtension(file);
        var tag = Path.GetExtension(stem).TrimStart('.');
        return tag.Length > 0 && OutputKinds.Of(file) != null
            && (tag == OutputPlan.SheetTag || ProcessModes.Find(tag) is { } mode && mode.Name == tag);
    }
}
