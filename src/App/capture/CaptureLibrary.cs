using SpectraCam.Engine.Services;

namespace SpectraCam.Capture;

/// <summary>
/// Every capture on disk: the photos (JPEG and PNG, the sheets among them, and the GIFs of bursts) in the app's folder of the pictures
/// folder and the videos in its folder of the videos folder, newest first. Only regular files count: a link, a
/// folder, a hidden file (the safe writer's temporaries) or another kind of file is left out. Any thread.
/// </summary>
public static class CaptureLibrary
{
    private static readonly string[] PhotoEndings = { ".jpg", ".jpeg", ".png", ".gif" };
    private static readonly string[] VideoEndings = { ".mp4" };

    /// <summary>A capture's file, when it was written, and whether it is a video.</summary>
    public sealed record Item(string Path, DateTime WrittenUtc, bool IsVideo)
    {
        public string Name => System.IO.Path.GetFileName(Path);
    }

    public static string PhotoFolder(IUserFolders folders) => Path.Combine(folders.Pictures, CaptureFileNames.FOLDER);
    public static string VideoFolder(IUserFolders folders) => Path.Combine(folders.Videos, CaptureFileNames.FOLDER);

    /// <summary>The captures now on disk, newest first (by the time written, then by name, so a burst keeps its order).</summary>
    public static List<Item> Scan(IUserFolders folders)
    {
        var items = new List<Item>();
        Add(items, PhotoFolder(folders), PhotoEndings, video: false);
        Add(items, VideoFolder(folders), VideoEndings, video: true);
        items.Sort((a, b) => b.WrittenUtc != a.WrittenUtc ? b.WrittenUtc.CompareTo(a.WrittenUtc) : string.CompareOrdinal(b.Name, a.Name));
        return items;
    }

    /// <summary>Whether the file's name is a capture's kind: a photo or a video this app shows.</summary>
    public static bool IsVideoName(string path) => EndsWithAny(path, VideoEndings);

    private static void Add(List<Item> items, string folder, string[] endings, bool video)
    {
        IEnumerable<FileInfo> files;
        try { files = new DirectoryInfo(folder).EnumerateFiles(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { return; }
        try
        {
            foreach (var file in files)
            {
                if (file.Name.StartsWith('.') || !EndsWithAny(file.Name, endings) || file.LinkTarget != null) continue;
                items.Add(new Item(file.FullName, file.LastWriteTimeUtc, video));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder went while it was read: what was read so far stands.
        }
    }

    private static bool EndsWithAny(string name, string[] endings) =>
        Array.Exists(endings, e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase));
}
