using SpectraCam.Engine;

namespace SpectraCam.Device;

/// <summary>What kind of device the app runs on, for the steps that only a phone takes.</summary>
public static class DevicePlatform
{
    /// <summary>
    /// True on an Android phone (the simulated one too), where the app calls the phone's own classes (toasts, the
    /// torch, runtime permissions); false in an editor and on a desktop.
    /// </summary>
    public static bool IsAndroid => Application.platform == RuntimePlatform.Android && !Application.isEditor;
}
