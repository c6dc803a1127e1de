using SpectraCam.Engine;

namespace SpectraCam.Desktop;

/// <summary>
/// Drives the host's frame loop from outside, as the benchmark does: it hears of the running engine once, before
/// the first frame, and is called after each frame has been shown, on the loop's thread.
/// </summary>
public interface IHostDriver
{
    /// <summary>The engine runs with screen 0 loaded; <paramref name="log"/> receives every log line.</summary>
    void Started(EngineRuntime runtime, LogCapture log);

    /// <summary>After each frame has been shown; false ends the loop there.</summary>
    bool AfterFrame();
}
