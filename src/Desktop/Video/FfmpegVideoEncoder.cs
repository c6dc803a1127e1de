using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Video;

/// <summary>
/// The desktop's video encoder: the ffmpeg program (Debian's <c>ffmpeg</c> package; elsewhere whichever is on the
/// PATH), looked up at each start, so installing it while the app runs is enough.
/// </summary>
public sealed class FfmpegVideoEncoder(Func<string, string?>? environment = null) : IVideoEncoder
{
    private readonly Func<string, string?> _environment = environment ?? Environment.GetEnvironmentVariable;

    public bool IsAvailable => FindProgram() != null;

    public IVideoRecording Start(string path, VideoFormat format)
    {
        var program = FindProgram() ?? throw new IOException("the ffmpeg program is not installed");
        return FfmpegRecording.Start(program, path, format);
    }

    /// <summary>The ffmpeg program in a folder of the PATH, or none.</summary>
    public string? FindProgram()
    {
        var name = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
        foreach (var folder in (_environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(folder)) continue; // a relative entry would depend on the working folder
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
