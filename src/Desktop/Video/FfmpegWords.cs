using System.Text.RegularExpressions;

namespace SpectraCam.Desktop.Video;

/// <summary>What ffmpeg's programs say, made readable for a user's message.</summary>
public static partial class FfmpegWords
{
    /// <summary>A line without the "[h264 @ 0x55d0...] " marks of the part that spoke.</summary>
    public static string Clean(string line) => SpeakerMark().Replace(line.Trim(), "");

    [GeneratedRegex(@"^(\[[^\]]*\]\s*)+")]
    private static partial Regex SpeakerMark();
}
