using System.Globalization;

namespace SpectraCam.Capture;

/// <summary>
/// Names of photos and videos: <c>SpectraCam_YYYY-MM-DD_HH-MM-SS.ext</c> in local time, with <c>_2</c>, <c>_3</c>, ...
/// before the extension when a file of that name is already in the folder (two photos in one second).
/// </summary>
public static class CaptureFileNames
{
    public const string PREFIX = "SpectraCam_";

    /// <summary>The subfolder of the user's pictures and videos folders that the captures go to.</summary>
    public const string FOLDER = "SpectraCam";

    /// <summary>The name for a capture taken at <paramref name="localTime"/>, without a number ("SpectraCam_2026-12-25_09-05-03.png").</summary>
    public static string Name(DateTime localTime, string extension) => Stem(localTime) + Extension(extension);

    /// <summary>
    /// The full path of the first free name for a capture taken at <paramref name="localTime"/> in
    /// <paramref name="folder"/>: the plain name, else the name with <c>_2</c>, <c>_3</c>, ... A name counts as
    /// taken by any entry of that name (file, folder or link).
    /// </summary>
    public static string FreePath(string folder, DateTime localTime, string extension)
    {
        string stem = Stem(localTime);
        string ext = Extension(extension);
        var path = Path.Combine(folder, stem + ext);
        for (int n = 2; Taken(path); n++) path = Path.Combine(folder, stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ext);
        return path;
    }

    private static string Stem(DateTime localTime) => PREFIX + localTime.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    private static string Extension(string extension) => extension.StartsWith('.') ? extension : "." + extension;
}
