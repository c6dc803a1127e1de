using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace SpectraCam.Desktop.Video;

/// <summary>
/// Reads what a video (or picture) file holds through the ffprobe program: its first video stream's size, rate,
/// length, frame count and rotation, and its first sound stream. A file ffprobe cannot read, one without a
/// picture, or one whose numbers make no sense is an <see cref="InvalidDataException"/> saying which.
/// </summary>
public static class VideoFileProbe
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>The file's streams; an <see cref="IOException"/> when ffprobe is missing (naming its package) or hangs.</summary>
    public static VideoFileInfo Read(string file)
    {
        var info = SystemPrograms.StartInfo("ffprobe", Arguments(file));
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = true;
        string program = info.FileName;
        using var process = new Process { StartInfo = info };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            throw new IOException($"the probe {program} could not be started: {e.Message}", e);
        }
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            try { process.Kill(); }
            catch (InvalidOperationException) { /* it has just exited */ }
            throw new IOException($"reading {Path.GetFileName(file)} took longer than {Timeout.TotalSeconds:0} s");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidDataException($"not a picture or video that can be read ({FirstLine(errors.Result)})");
        return Parse(output.Result, errors.Result);
    }

    /// <summary>
    /// The streams and the container's length as JSON. The file is named after "file:" so that a name starting
    /// with a dash or holding a protocol ("http:...") is a file and nothing else.
    /// </summary>
    internal static IReadOnlyList<string> Arguments(string file) =>
    [
        "-v", "error", "-print_format", "json",
        // The first frame only, for a photo's Exif orientation (a tag of the frame, not of the stream).
        "-read_intervals", "%+#1",
        "-show_entries",
        "stream=codec_type,codec_name,width,height,r_frame_rate,avg_frame_rate,nb_frames,duration:" +
        "stream_side_data=rotation:stream_tags=rotate:format=duration,format_name:frame_tags=Orientation",
        "file:" + Path.GetFullPath(file),
    ];

    /// <summary>The probe's JSON as a <see cref="VideoFileInfo"/>.</summary>
    internal static VideoFileInfo Parse(string json, string errors = "")
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        JsonElement? video = null;
        string? audioCodec = null;
        if (root.TryGetProperty("streams", out var streams))
        {
            foreach (var stream in streams.EnumerateArray())
            {
                var type = Text(stream, "codec_type");
                if (type == "video" && video == null) video = stream;
                else if (type == "audio" && audioCodec == null) audioCodec = Text(stream, "codec_name") ?? "unknown";
            }
        }
        if (video is not { } v) throw new InvalidDataException("the file holds no picture");

        string format = root.TryGetProperty("format", out var f) ? Text(f, "format_name") ?? "" : "";
        string codec = Text(v, "codec_name") ?? "unknown";
        int codedWidth = Integer(v, "width"), codedHeight = Integer(v, "height");
        if (codedWidth <= 0 || codedHeight <= 0)
            throw new InvalidDataException(errors.Trim().Length > 0 ? $"the picture has no size ({FirstLine(errors)})" : "the picture has no size");

        int rotation = Rotation(v);
        int orientation = Orientation(root);
        var (num, den) = Rate(Text(v, "avg_frame_rate")) ?? Rate(Text(v, "r_frame_rate")) ?? (25, 1);
        double seconds = Seconds(Text(v, "duration")) ?? (root.TryGetProperty("format", out var g) ? Seconds(Text(g, "duration")) : null) ?? 0;
        long frames = long.TryParse(Text(v, "nb_frames"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : (long)Math.Round(seconds * num / den);
        // Pictures come in through image demuxers ("image2", "png_pipe", "webp_pipe", ...) as one frame.
        bool still = format.StartsWith("image2", StringComparison.Ordinal) || format.EndsWith("_pipe", StringComparison.Ordinal) || frames <= 1 && seconds <= 0;
        if (still) frames = 1;
        // A photo is turned by its Exif orientation alone (5 to 8 turn it a quarter); a video by its rotation.
        if (still && orientation != 1) rotation = 0;
        else orientation = 1;
        bool turned = rotation is 90 or 270 || orientation >= 5;
        return new VideoFileInfo(
            turned ? codedHeight : codedWidth, turned ? codedWidth : codedHeight, num, den,
            TimeSpan.FromSeconds(seconds), frames, rotation, audioCodec, codec, still, orientation);
    }

    /// <summary>The Exif orientation of the first frame (1 upright to 8), 1 when it has none.</summary>
    private static int Orientation(JsonElement root)
    {
        if (!root.TryGetProperty("frames", out var frames)) return 1;
        foreach (var frame in frames.EnumerateArray())
            if (frame.TryGetProperty("tags", out var tags)
                && int.TryParse(Text(tags, "Orientation")?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
                && value is >= 1 and <= 8)
                return value;
        return 1;
    }

    /// <summary>The display matrix's turn (newer files), else the older "rotate" tag, as 0, 90, 180 or 270.</summary>
    private static int Rotation(JsonElement stream)
    {
        double degrees = 0;
        if (stream.TryGetProperty("side_data_list", out var sides))
        {
            foreach (var side in sides.EnumerateArray())
                if (side.TryGetProperty("rotation", out var r) && r.TryGetDouble(out var d)) degrees = d;
        }
        else if (stream.TryGetProperty("tags", out var tags) && Seconds(Text(tags, "rotate")) is { } tag)
        {
            degrees = tag;
        }
        int quarter = (int)Math.Round(degrees / 90.0);
        return ((quarter % 4) + 4) % 4 * 90;
    }

    private static (int, int)? Rate(string? text)
    {
        if (text == null) return null;
        var parts = text.Split('/');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var num)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var den)
            || num <= 0 || den <= 0 || (double)num / den > 1000)
            return null;
        return (num, den);
    }

    private static double? Seconds(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0 ? s : null;

    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        } : null;

    private static int Integer(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.TryGetInt32(out var i) ? i : 0;

    private static string FirstLine(string errors)
    {
        // The first line names the cause; ffmpeg's lines start with the part that spoke ("[png @ 0x55...] "): the words are what a user reads.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(FfmpegWords.Clean).ToArray();
        return lines.Length == 0 ? "the probe said nothing" : lines[0];
    }
}
