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

    /// <summary>
    /// The GIF through ffmpeg: each picture an input (<c>file:</c> paths, so no name is read as another protocol),
    /// joined, stamped <paramref name="frameSeconds"/> apart, scaled to at most the width, one palette made for all
    /// of them (palettegen) and used with dithering (paletteuse), looping; the file comes back on ffmpeg's standard
    /// output. The pictures must be of one size, as a burst's are.
    /// </summary>
    public byte[] MakeGif(IReadOnlyList<string> pictures, double frameSeconds, int maxWidth)
    {
        if (pictures.Count == 0) throw new ArgumentException("A GIF needs pictures", nameof(pictures));
        // One frame a picture, each at its time: the pictures joined, then stamped frameSeconds apart.
        int milliseconds = Math.Max(10, (int)Math.Round(frameSeconds * 1000));
        var arguments = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin" };
        foreach (var picture in pictures) arguments.AddRange(["-i", "file:" + Path.GetFullPath(picture)]);
        var inputs = string.Concat(Enumerable.Range(0, pictures.Count).Select(i => $"[{i}:v]"));
        arguments.AddRange([
            "-filter_complex",
            $"{inputs}concat=n={pictures.Count}:v=1:a=0,settb=1/1000,setpts=N*{milliseconds},"
                + $"scale='min({maxWidth},iw)':-2:flags=lanczos,split[a][b];[a]palettegen[p];[b][p]paletteuse",
            "-loop", "0", "-f", "gif", "pipe:1",
        ]);
        var info = _programs.StartInfoFor("ffmpeg", arguments);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var process = new System.Diagnostics.Process { StartInfo = info };
        try { process.Start(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new IOException($"ffmpeg could not be started: {e.Message}", e);
        }
        var errors = process.StandardError.ReadToEndAsync();
        using var gif = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(gif);
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill();
            throw new IOException("ffmpeg did not finish the GIF");
        }
        if (process.ExitCode != 0 || gif.Length == 0)
            throw new IOException("ffmpeg could not make the GIF: " + (errors.Result.Trim().Split('\n')[^1] is { Length: > 0 } said ? said : "code " + process.ExitCode));
        return gif.ToArray();
    }

    /// <summary>The ffmpeg program in an absolute folder of the PATH, or none.</summary>
    public string? FindProgram() => _programs.Locate("ffmpeg");
}
