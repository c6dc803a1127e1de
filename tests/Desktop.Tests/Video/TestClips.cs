using System.Diagnostics;

namespace SpectraCam.Desktop.Tests.Video;

/// <summary>Small media files made by ffmpeg at test time, in a folder of their own.</summary>
public sealed class TestClips : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("spectracam-clips-").FullName;

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    public string PathOf(string name) => System.IO.Path.Combine(Folder, name);

    /// <summary>Runs ffmpeg with <paramref name="arguments"/> (the output last) and gives the output's path.</summary>
    public string Make(string name, params string[] arguments)
    {
        var path = PathOf(name);
        if (File.Exists(path)) return path;
        Ffmpeg([.. arguments, path]);
        return path;
    }

    /// <summary>testsrc2 at the size and rate for the length, with a 440 Hz sine track unless silent; H.264 in MP4.</summary>
    public string TestSource(string name, int width, int height, int rate, double seconds, bool sound = true, params string[] extra)
    {
        var s = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] input = ["-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate={rate}:duration={s}"];
        string[] audio = sound ? ["-f", "lavfi", "-i", $"sine=frequency=440:duration={s}", "-c:a", "aac"] : ["-an"];
        return Make(name, [.. input, .. audio, "-c:v", "libx264", "-pix_fmt", "yuv420p", .. extra]);
    }

    public static void Ffmpeg(params string[] arguments)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" }.Concat(arguments)) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg could not start");
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "ffmpeg did not finish");
        Assert.True(process.ExitCode == 0, $"ffmpeg {string.Join(' ', arguments)}: {errors.Result}");
    }
}
