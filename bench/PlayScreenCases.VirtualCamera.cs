using System.Diagnostics;
using SpectraCam.Capture;
using SpectraCam.Vision;

namespace SpectraCam.Bench;

partial class PlayScreenCases
{
    public const string HEAT_VIRTUAL_CAMERA = "Heat + virtual camera";

    /// <summary>
    /// The Heat mode with the virtual camera on for the whole case (warm-up included), as its button turns it on,
    /// publishing to a PipeWire session (a private one when none runs); measured on its own, since a plain block
    /// would send the plain picture. At the end the pictures sent and the seconds are printed: 30 a second, give or
    /// take one, however fast the preview runs.
    /// </summary>
    private static BenchCase HeatVirtualCamera()
    {
        // Wall time from the moment the camera is on (its pipeline's start is not counted: it happens before).
        var running = new Stopwatch();
        return new BenchCase(HEAT_VIRTUAL_CAMERA,
            Enter: () =>
            {
                MediaSession.Ensure();
                ModeController().CurrentMode = ModeManager.Mode.Heat;
                var sender = VirtualCameraSender.Instance ?? throw new InvalidOperationException("The play screen has no virtual camera");
                sender.Toggle();
                if (!sender.IsOn) throw new InvalidOperationException("The virtual camera did not start (is gst-launch-1.0 installed?)");
                running.Restart();
            },
            Leave: () =>
            {
                var sender = VirtualCameraSender.Instance;
                if (sender == null) return;
                double seconds = running.Elapsed.TotalSeconds;
                Console.WriteLine($"{HEAT_VIRTUAL_CAMERA}: {sender.Sent} pictures sent in {seconds:0.000} s ({sender.Sent / Math.Max(1e-9, seconds):0.0} a second)"
                    + (sender.IsOn ? "" : "; the camera had stopped"));
                sender.Stop();
            })
        {
            PairedWithPlain = false,
        };
    }
}
