using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Video;

/// <summary>
/// The desktop's video encoder: the ffmpeg program (Debian's <c>ffmpeg</c> package; elsewhere whichever is on the
/// PATH), found through <see cref="SystemPrograms"/>, so installing it while the app runs is enough.
/// </summary>
public sealed class FfmpegVideoEncoder(SystemPrograms? programs = null) : IVideoEncoder
{
    private readonly SystemPrograms _programs = programs ?? SystemPrograms.OnPath;

    public bool IsAvailable => FindProgram() != null;

    public IVideoRecording Start(string path, VideoFormat format) => FfmpegRecording.Start(_programs, path, format);

    /// <summary>The ffmpeg program in an absolute folder of the PATH, or none.</summary>
    public string? FindProgram() => _programs.Locate("ffmpeg");
}
