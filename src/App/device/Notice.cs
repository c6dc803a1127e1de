using SpectraCam.Engine;
using SpectraCam.Engine.Services;

namespace SpectraCam.Device;

/// <summary>
/// Tells the user something briefly, on every platform: on Android through the phone's own toast
/// (<see cref="ToastMessage"/>), elsewhere through the system's notice board, which the desktop draws as a toast.
/// Every notice is logged too, so a script or a test can see it.
/// </summary>
public static class Notice
{
    /// <summary>Shows <paramref name="text"/> as a short toast. Main thread.</summary>
    public static void Show(string text)
    {
        Debug.Log("[Notice] " + text);
        if (DevicePlatform.IsAndroid) ToastMessage.Show(text);
        else DeviceServices.Notices.Show(text);
    }
}
