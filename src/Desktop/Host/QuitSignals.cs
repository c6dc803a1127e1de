using System.Runtime.InteropServices;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGHUP (the terminal closed) ask the app to quit as its window's close button does:
/// the frame loop ends at its next frame and the usual ending follows (a recording finished and reported, the
/// settings and the window's size saved). A second signal while that ending runs is not held back, so it ends the
/// program at once. Windows has only Ctrl+C, Ctrl+Break and closing the console, which map to the same.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action<string> _log;
    private volatile string? _received;

    /// <param name="log">Told which signal arrived, once.</param>
    public QuitSignals(Action<string> log)
    {
        _log = log;
        _registrations = [Register(PosixSignal.SIGTERM), Register(PosixSignal.SIGINT), Register(PosixSignal.SIGHUP)];
    }

    /// <summary>The name of the signal that asked to quit, or null.</summary>
    public string? Received => _received;

    private PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        if (_received != null) return; // the second one: the system's own handling ends the program
        _received = signal.ToString();
        context.Cancel = true;
        _log($"{signal} received: quitting");
    });

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
