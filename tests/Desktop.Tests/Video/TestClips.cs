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

    /// <summary>A PNG whose header declares 100000x100000 pixels: a valid header and nothing worth decoding.</summary>
    public static byte[] HugePng()
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] data)
        {
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.Write([(byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length]);
            png.Write(typed);
            uint crc = 0xFFFFFFFF;
            foreach (var b in typed)
            {
                crc ^= b;
                for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
            }
            crc = ~crc;
            png.Write([(byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc]);
        }
        Chunk("IHDR", [0, 1, 0x86, 0xA0, 0, 1, 0x86, 0xA0, 8, 6, 0, 0, 0]);
        Chunk("IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        Chunk("IEND", []);
        return png.ToArray();
    }
}
