using System.Globalization;
using System.Text.RegularExpressions;

namespace SpectraCam.Capture;

/// <summary>
/// A burst as an animated GIF: the photos of one burst (<c>NAME_burst1.jpg</c>, <c>NAME_burst2.jpg</c>, ... in one
/// folder) in their order, each shown half a second, at most 640 pixels wide, saved beside them as
/// <c>NAME_burst.gif</c>.
/// </summary>
public static partial class BurstGif
{
    public const double FRAME_SECONDS = 0.5;
    public const int MAX_WIDTH = 640;

    [GeneratedRegex(@"^(?<stem>.+)_burst(?<n>\d{1,3})(_\d+)?\.(jpg|jpeg|png)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex BurstName();

    /// <summary>The photos of the burst that <paramref name="photo"/> belongs to, in order; empty for a photo of no burst.</summary>
    public static List<string> PhotosOf(string photo)
    {
        var name = Path.GetFileName(photo);
        var folder = Path.GetDirectoryName(photo);
        var match = BurstName().Match(name);
        if (!match.Success || folder == null) return new List<string>();
        var stem = match.Groups["stem"].Value;
        var members = new SortedDictionary<int, string>();
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, stem + "_burst*"))
            {
                var m = BurstName().Match(Path.GetFileName(file));
                if (m.Success && m.Groups["stem"].Value == stem && new FileInfo(file).LinkTarget == null)
                    members.TryAdd(int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture), file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return members.Values.ToList();
    }

    /// <summary>The moment the burst's names were made from (its first photo's), or now when the name says none.</summary>
    public static DateTime NamedAt(string photo)
    {
        var stem = BurstName().Match(Path.GetFileName(photo)).Groups["stem"].Value;
        return stem.StartsWith(CaptureFileNames.PREFIX, StringComparison.Ordinal)
            && DateTime.TryParseExact(stem[CaptureFileNames.PREFIX.Length..], "yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)
            ? at : DateTime.Now;
    }
}
