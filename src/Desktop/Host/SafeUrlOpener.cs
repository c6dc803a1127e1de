using System.Diagnostics;
using SpectraCam.Engine;
using Debug = SpectraCam.Engine.Debug;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// Opens web addresses in the system's browser. Only absolute http and https addresses get through, and they reach
/// the system opener as one argument of an argument list, never through a shell: xdg-open on Linux (and the BSDs),
/// open on macOS, the shell-execute of the system on Windows. Anything else is refused with a log line. An opener
/// that is missing or fails is a warning and a toast for the user (<see cref="OpenerProcess"/>).
/// </summary>
public sealed class SafeUrlOpener : IUrlOpener
{
    private readonly bool _logOpening;
    private readonly Action<ProcessStartInfo> _start;
    private readonly Action<OpenerFailure> _tellUser;
    private readonly SystemPrograms _programs;

    /// <param name="logOpening">Log "Opening &lt;url&gt;" first, as the phone simulator does.</param>
    /// <param name="start">Starts the opener; tests record the request instead.</param>
    /// <param name="tellUser">Tells the user the address did not open; default: a toast.</param>
    /// <param name="programs">Where the opener program is found; default: the PATH.</param>
    public SafeUrlOpener(bool logOpening = false, Action<ProcessStartInfo>? start = null, Action<OpenerFailure>? tellUser = null,
        SystemPrograms? programs = null)
    {
        _logOpening = logOpening;
        _programs = programs ?? SystemPrograms.OnPath;
        _tellUser = tellUser ?? OpenerProcess.TellUser;
        _start = start ?? (info => OpenerProcess.Start(info, failure =>
        {
            Debug.LogWarning($"The system opener could not open {info.ArgumentList.FirstOrDefault() ?? info.FileName}");
            _tellUser(failure);
        }));
    }

    public void Open(string url)
    {
        if (!TryNormalize(url, out var address))
        {
            Debug.LogWarning($"Refused to open '{Printable(url)}': only http and https addresses are opened");
            return;
        }
        if (_logOpening) Debug.Log($"Opening {address}");
        try
        {
            _start(StartInfo(address));
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not open {address}: {e.Message}");
            _tellUser(OpenerFailure.Missing);
        }
    }

    /// <summary>The address in its escaped absolute form, when it is an absolute http or https address with a host.</summary>
    public static bool TryNormalize(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        Uri? uri;
        try
        {
            if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out uri)) return false;
        }
        catch (IndexOutOfRangeException)
        {
            // The runtime's parser throws on some strings it should refuse ("file://" and a right-to-left mark).
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host) || uri.IsFile || uri.IsUnc) return false;
        address = uri.AbsoluteUri;
        return true;
    }

    /// <summary>How the system opener is started for an address already checked by <see cref="TryNormalize"/>.</summary>
    /// <exception cref="MissingProgramException">There is no opener program.</exception>
    public ProcessStartInfo StartInfo(string address)
    {
        if (OperatingSystem.IsWindows())
            // The system's own shell-execute (no command interpreter): the address is the one thing it opens.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        return _programs.StartInfoFor(OperatingSystem.IsMacOS() ? "open" : "xdg-open", [address]);
    }

    private static string Printable(string? s) =>
        s == null ? "" : new string(s.Select(c => char.IsControl(c) ? '?' : c).Take(200).ToArray());
}
