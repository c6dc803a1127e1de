/*
 * Measures a media file from outside the program under test, by running ffprobe and ffmpeg as
 * child processes. Of turns ffprobe's JSON into one record for each stream, and ToneStrength
 * decodes the sound and compares its power at two frequencies.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace SpectraCam.Desktop.Tests.Video;

/// <summary>What ffprobe says of a file's streams: each one's kind, codec, start and length in seconds.</summary>
public sealed record StreamTimes(string Kind, string Codec, double Start, double Duration)
{
    public static IReadOnlyList<StreamTimes> Of(string path)
    {
        var json = JsonDocument.Parse(Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_type,codec_name,start_time,duration",
            "-of", "json", path));
        return json.RootElement.GetProperty("streams").EnumerateArray().Select(s => new StreamTimes(
            s.GetProperty("codec_type").GetString()!, s.GetProperty("codec_name").GetString()!,
            Seconds(s, "start_time"), Seconds(s, "duration"))).ToList();
    }

    /// <summary>
    /// How much stronger the file's sound is at <paramref name="frequency"/> than half an octave beside it
    /// (Goertzel filters over the decoded mono sound after its first half second).
    /// </summary>
    public static double ToneStrength(string path, double frequency)
    {
        var info = SystemPrograms.StartInfo("ffmpeg", ["-v", "error", "-i", path, "-map", "0:a", "-ss", "0.5", "-ac", "1", "-ar", "48000",
            "-f", "s16le", "-"]);
        info.RedirectStandardOutput = true;
        using var process = Process.Start(info)!;
        using var pcm = new MemoryStream();
        // Read to the end before waiting: ffmpeg would block on a full pipe and not exit.
        process.StandardOutput.BaseStream.CopyTo(pcm);
        process.WaitForExit();
        var bytes = pcm.ToArray();
        var samples = new double[bytes.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, i * 2);
        double Power(double f)
        {
            // A Goertzel filter keeps only its last two values, so no full spectrum is needed; for
            // 1000 Hz, k is 2 * cos(7.5°), about 1.983.
            double k = 2 * Math.Cos(2 * Math.PI * f / 48000), s1 = 0, s2 = 0;
            foreach (var x in samples) (s1, s2) = (x + k * s1 - s2, s1);
            return s1 * s1 + s2 * s2 - k * s1 * s2;
        }
        // The floor of 1 avoids dividing by zero: pure silence gives 0 / 1 = 0, which fails a
        // check for a tone.
        return Power(frequency) / Math.Max(1, Power(frequency * 1.41));
    }

    /// <summary>
    /// NaN for a missing time makes comparisons with it false, so a test's limits fail rather than
    /// pass.
    /// </summary>
    private static double Seconds(JsonElement stream, string name) =>
        stream.TryGetProperty(name, out var v) ? double.Parse(v.GetString()!, CultureInfo.InvariantCulture) : double.NaN;

    private static string Run(string program, params string[] args)
    {
        var info = SystemPrograms.StartInfo(program, args);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var process = Process.Start(info)!;
        // Both pipes are drained while the program runs, since either one filling up would stall
        // it until the time limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), $"{program} did not finish");
        Assert.True(process.ExitCode == 0, $"{program} failed: {errors.Result}");
        return output.Result;
    }
}
