using SpectraCam.Engine;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Vision;

/// <summary>Which camera Switch Camera shows next, among the device's cameras.</summary>
public static class CameraCycle
{
    /// <summary>
    /// With more cameras than one back and one front camera (several webcams), the camera after the one shown, in
    /// the device list's order, wrapping round to the first. A back-and-front pair is switched as before.
    /// </summary>
    public static bool TryNextOfSeveral(WebCamDevice[] devices, WebCamTexture? current, out WebCamDevice next)
    {
        next = default;
        int front = 0;
        foreach (var d in devices) if (d.isFrontFacing) front++;
        bool pair = devices.Length <= 2 && front == 1 && devices.Length - front == 1;
        if (devices.Length < 2 || pair) return false;

        string shown = current.IsAlive() ? current!.cameraName : "";
        int at = -1;
        for (int i = 0; i < devices.Length; i++)
            if (devices[i].name == shown) { at = i; break; }
        next = devices[(at + 1) % devices.Length];
        return true;
    }
}
