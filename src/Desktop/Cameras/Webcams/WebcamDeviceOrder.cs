/*
 * Splits each path into a stem and its trailing digits, and lets the number decide only between
 * equal stems, so /dev/video9 sorts before /dev/video10.
 */
namespace SpectraCam.Desktop.Cameras.Webcams;

/// <summary>Device paths with their numbers compared as numbers.</summary>
internal sealed class WebcamDeviceOrder : IComparer<string>
{
    public static readonly WebcamDeviceOrder Instance = new();

    public int Compare(string? a, string? b)
    {
        var (stemA, numberA) = Split(a ?? "");
        var (stemB, numberB) = Split(b ?? "");
        int byStem = string.CompareOrdinal(stemA, stemB);
        return byStem != 0 ? byStem : numberA.CompareTo(numberB);
    }

    private static (string Stem, long Number) Split(string path)
    {
        int digits = path.Length;
        while (digits > 0 && char.IsAsciiDigit(path[digits - 1])) digits--;
        // A run of 18 or more digits stays in the stem, so long.Parse cannot overflow; -1 sorts a
        // bare stem before the same stem numbered 0.
        return digits < path.Length && path.Length - digits < 18 ? (path[..digits], long.Parse(path[digits..])) : (path, -1);
    }
}
