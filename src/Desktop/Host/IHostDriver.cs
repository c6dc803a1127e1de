using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Desktop.Simulator;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// Drives the host's frame loop from outside, as the benchmark does: it hears of the running engine once, before
/// the first frame, and is called after each frame has been shown, on the loop's thread.
/// </summary>
public interface IHostDriver
{
    /// <summary>The engine runs with screen 0 loaded; <paramref name="log"/> receives every log line.</summary>
    void Started(EngineRuntime runtime, LogCapture log);

    /// <summary>
    /// Before the first frame: the phone, the queue that takes input as the window's would, and how names become
    /// screen points, for a driver that presses things as a finger would. Most drivers only watch.
    /// </summary>
    void Connect(PhoneSimulator phone, IInputQueue input, ITapResolver resolver) { }

    /// <summary>Before the first frame: the loop's frame cap and on-demand drawing, for a driver that measures them.</summary>
    void Pace(FramePacer pacer) { }

    /// <summary>
    /// Before the engine starts: the camera backend it will use. A driver may hand back a wrapper of it (the
    /// benchmark's resends each frame, so that every frame uploads a picture).
    /// </summary>
    ICameraBackend Cameras(ICameraBackend cameras) => cameras;

    /// <summary>After each frame has been shown; false ends the loop there.</summary>
    bool AfterFrame();
}
