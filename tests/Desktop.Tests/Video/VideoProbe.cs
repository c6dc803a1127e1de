/*
 * Runs ffprobe on one file and turns its JSON answer into a record that tests can compare. A
 * program that does not start throws; a timeout, a nonzero exit or an empty stream list fails the
 * calling test with ffprobe's own message where there is one.
 */
using System.Diagnostics;
using System.Text.Json;

namespace SpectraCam.Desktop.Tests.Video;

/// <summary>What ffprobe reads of a video file: its first video stream, with the frames counted by decoding them.</summary>
public sealed record VideoProbe(string Codec, string PixelFormat, int Width, int Height, string FrameRate, int Frames)
{
    public static VideoProbe Of(string path)
    {
        var info = SystemPrograms.StartInfo("ffprobe", ["-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries",
            "stream=codec_name,pix_fmt,width,height,r_frame_rate,nb_read_frames", "-of", "json", path]);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("ffprobe could not start");
        // Both pipes are drained while the child runs: a full pipe that nobody reads would block
        // ffprobe until the wait below gives up.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "ffprobe did not finish");
        Assert.True(process.ExitCode == 0, $"ffprobe cannot read {path}: {errors.Result}");
        using var json = JsonDocument.Parse(output.Result);
        var streams = json.RootElement.GetProperty("streams");
        Assert.True(streams.GetArrayLength() > 0, $"{path} has no video stream ({errors.Result})");
        var s = streams[0];
        // ffprobe gives nb_read_frames as a JSON string, unlike width and height, hence the parse.
        return new VideoProbe(s.GetProperty("codec_name").GetString()!, s.GetProperty("pix_fmt").GetString()!,
            s.GetProperty("width").GetInt32(), s.GetProperty("height").GetInt32(), s.GetProperty("r_frame_rate").GetString()!,
            int.Parse(s.GetProperty("nb_read_frames").GetString()!));
    }
}
