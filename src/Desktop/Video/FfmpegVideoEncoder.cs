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

    /// <summary>
    /// Starts a recording; one asked for sound first asks <see cref="MicrophoneProbe"/> (about 0.2 s) and records
    /// silent, saying why, where there is no microphone. The sound's clock is the picture's from the moment ffmpeg
    /// starts, which the recorder takes as the video's start.
    /// </summary>
    public IVideoRecording Start(string path, VideoFormat format)
    {
        string? soundMissing = format.Sound ? new MicrophoneProbe(_programs).WhyNone() : null;
        var sound = format.Sound && soundMissing == null ? new SoundInput(MicrophoneProbe.DEVICE) : null;
        return FfmpegRecording.Start(_programs, path, format, sound, soundMissing);
    }

    /// <summary>The ffmpeg program in an absolute folder of the PATH, or none.</summary>
    public string? FindProgram() => _programs.Locate("ffmpeg");
}
