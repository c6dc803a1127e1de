using System.Diagnostics;
using System.ComponentModel;

namespace SpectraCam.Desktop.Video;

/// <summary>
/// Whether a recording can take the default microphone of the sound server (PulseAudio, or PipeWire's pulse
/// server) through ffmpeg's pulse input, asked just before a recording starts: a server that is not there, or one
/// whose default input cannot be opened or gives nothing (no microphone; a server without its session manager
/// takes the connection and never delivers), gives the reason, and the video is recorded silent. A short capture
/// of a hundredth of a second answers in about 0.2 s; one that hangs is given up after <see cref="Timeout"/>.
/// </summary>
public sealed class MicrophoneProbe(SystemPrograms programs, Func<string, string?>? environment = null)
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    private readonly Func<string, string?> _environment = environment ?? Environment.GetEnvironmentVariable;

    /// <summary>The default input of the pulse server.</summary>
    public const string DEVICE = "default";

    /// <summary>Why there is no microphone to record, or none when there is one.</summary>
    public string? WhyNone()
    {
        if (!ServerMayBeThere()) return "no sound server is running";
        ProcessStartInfo info;
        try { info = programs.StartInfoFor("ffmpeg", ["-hide_banner", "-loglevel", "error", "-nostdin", "-f", "pulse", "-i", DEVICE, "-t", "0.01", "-f", "null", "-"]); }
        catch (IOException e) { return e.Message; }
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        using var process = new Process { StartInfo = info };
        try { process.Start(); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException) { return "ffmpeg could not be started: " + e.Message; }
        var said = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            try { process.Kill(); }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception) { /* it has just ended */ }
            process.WaitForExit();
            return "the sound server's microphone does not answer";
        }
        if (process.ExitCode == 0) return null;
        var reason = said.Wait(TimeSpan.FromSeconds(1)) ? said.Result.Trim() : "";
        return "no microphone" + (reason.Length > 0 ? " (" + reason.Split('\n')[^1].Trim() + ")" : "");
    }

    /// <summary>
    /// A server named by PULSE_SERVER, or the socket in the user's runtime folder where the pulse server (or PipeWire's)
    /// listens: without either nothing is started to find out.
    /// </summary>
    private bool ServerMayBeThere()
    {
        if (!string.IsNullOrEmpty(_environment("PULSE_SERVER"))) return true;
        var runtime = _environment("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !Path.IsPathFullyQualified(runtime)) return false;
        return File.Exists(Path.Combine(runtime, "pulse", "native")); // a socket counts as a file here
    }
}
