using System.Reflection;
using FlashCap;

namespace SpectraCam.Desktop.Cameras.Webcams;

/// <summary>
/// Lets go of a V4L2 device that FlashCap (1.11) could not stop because it was unplugged. FlashCap's capture thread
/// then spins on the device's error (it waits only for a frame or its own stop signal, and the unplugged device
/// reports an error at once, over and over), its stop fails before it signals that thread, and closing the device
/// waits for the thread forever; the device stays open with its buffers mapped. Marking the device as no longer
/// running ends the thread's loop, so closing it returns at once; FlashCap's finalizer then closes the device and
/// unmaps its buffers, which is made to run now so the system can reuse the device's entry for the camera plugged
/// back in.
/// </summary>
public static class LostDeviceRelease
{
    private static readonly MethodInfo? _setRunning =
        typeof(CaptureDevice).GetProperty(nameof(CaptureDevice.IsRunning))?.GetSetMethod(nonPublic: true);

    /// <summary>
    /// Ends the device's capture loop and waits up to <paramref name="waitMs"/> for its thread to end (the thread
    /// refers to the device, which is not finalized while it runs); false when this FlashCap has no way to end it
    /// (then nothing is done).
    /// </summary>
    public static bool EndCaptureLoop(CaptureDevice device, int waitMs)
    {
        if (_setRunning == null) return false;
        _setRunning.Invoke(device, [false]);
        var thread = device.GetType().GetField("task", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(device) as Task;
        try
        {
            thread?.Wait(waitMs);
        }
        catch (AggregateException)
        {
            // the loop ended with an error of the lost device: it has ended all the same
        }

        return true;
    }

    /// <summary>Runs the finalizers of devices that nothing refers to any more, which close them.</summary>
    public static void CloseAbandonedDevices()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
