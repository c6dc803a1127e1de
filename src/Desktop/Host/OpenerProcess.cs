using System.ComponentModel;
using System.Diagnostics;
using SpectraCam.Device;
using SpectraCam.Engine;
using VyTools;

namespace SpectraCam.Desktop.Host;

/// <summary>Why the system's opener did not open something.</summary>
public enum OpenerFailure
{
    /// <summary>The opener program is not there (no xdg-open) or cannot be started.</summary>
    Missing,

    /// <summary>It started and reported an error (no program for that kind of file or address, say).</summary>
    Failed,
}

/// <summary>
/// Starts the desktop's opener program (xdg-open, open, the Windows shell) for a link, a picture or a folder, and
/// tells the user when it does not work: a missing opener at once, one that ends with an error when it ends. The
/// opener is never waited for.
/// </summary>
public static class OpenerProcess
{
    /// <summary>Starts <paramref name="info"/>; the failure, if any, is reported on a worker thread for an exit code.</summary>
    /// <exception cref="Win32Exception">The program cannot be started.</exception>
    public static void Start(ProcessStartInfo info, Action<OpenerFailure> onFailure)
    {
        var process = Process.Start(info);
        if (process == null) return; // handed to a running shell, which answers for itself
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            int code;
            try { code = process.ExitCode; }
            catch (InvalidOperationException) { code = 0; }
            process.Dispose();
            if (code != 0) onFailure(OpenerFailure.Failed);
        };
    }

    /// <summary>The failure as a localized toast on every platform, from any thread.</summary>
    public static void TellUser(OpenerFailure failure)
    {
        string key = failure == OpenerFailure.Missing ? "openerMissing" : "openerFailed";
        if (EngineRuntime.CurrentOrNull is not { } runtime) return;
        runtime.Post(() =>
        {
            if (EngineRuntime.CurrentOrNull == null) return;
            Notice.Show(VyLocalizationManager.Instance.GetLocalText(key));
        });
    }
}
