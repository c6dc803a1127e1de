using System.Globalization;
using SpectraCam.Engine.IO;

namespace SpectraCam.Capture;

/// <summary>
/// Names of photos and videos: <c>SpectraCam_YYYY-MM-DD_HH-MM-SS.ext</c> in local time, with <c>_2</c>, <c>_3</c>, ...
/// before the extension when a file of that name is already in the folder (two photos in one second). A name is
/// claimed in one step (<see cref="Claim"/>, <see cref="WriteNew"/>), so two writers never take the same one.
/// </summary>
public static class CaptureFileNames
{
    public const string PREFIX = "SpectraCam_";

    /// <summary>The subfolder of the user's pictures and videos folders that the captures go to.</summary>
    public const string FOLDER = "SpectraCam";

    /// <summary>The most captures of one second in one folder.</summary>
    private const int MaxNumber = 100_000;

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

    /// <summary>
    /// Gives a capture taken at <paramref name="localTime"/> the first free name in <paramref name="folder"/> that
    /// <paramref name="take"/> can claim: each free-looking name in turn (as <see cref="FreePath"/> orders them) is
    /// handed to it, and it answers false when another writer took that name meanwhile (its claim must be atomic:
    /// a file made exclusively, a rename without replacing). The path it claimed.
    /// </summary>
    /// <param name="suffix">Put after the time, before any number: a burst's "_burst2".</param>
    public static string Claim(string folder, DateTime localTime, string extension, Func<string, bool> take, string suffix = "")
    {
        string stem = Stem(localTime) + suffix;
        string ext = Extension(extension);
        for (int n = 1; n <= MaxNumber; n++)
        {
            var path = Path.Combine(folder, n == 1 ? stem + ext : stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ext);
            if (!Taken(path) && take(path)) return path;
        }
        throw new IOException($"no free name for a capture of {stem} in {folder}");
    }

    /// <summary>
    /// Writes a capture's bytes as a new file (through <see cref="SafeFileWriter"/>) under the first free name, claimed
    /// in one step, so two copies of the app saving in the same second never write over each other. Its path.
    /// </summary>
    public static string WriteNew(string folder, DateTime localTime, string extension, ReadOnlySpan<byte> bytes, string suffix = "")
    {
        using var pending = SafeFileWriter.Begin(Path.Combine(folder, Stem(localTime) + suffix + Extension(extension)));
        pending.Stream.Write(bytes);
        return Claim(folder, localTime, extension, pending.TryCommitNew, suffix);
    }

    /// <summary>Whether an entry of that name (file, folder or link) stands there.</summary>
    public static bool IsTaken(string path) => Taken(path);

    private static string Stem(DateTime localTime) => PREFIX + localTime.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    private static string Extension(string extension) => extension.StartsWith('.') ? extension : "." + extension;
}
