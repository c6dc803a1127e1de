using SpectraCam.Desktop.Cameras.Webcams;
using SpectraCam.Desktop.Cameras;
using SpectraCam.Engine;

namespace SpectraCam.Desktop.Host;

/// <summary>The webcam used last, kept in the app's settings file. Main thread, while the engine runs.</summary>
public sealed class SettingsCameraMemory : ICameraMemory
{
    public const string NAME_KEY = "Camera.LastName";
    public const string DEVICE_KEY = "Camera.LastDevice";
    public const string BUS_KEY = "Camera.LastBusPath";

    public WebcamInfo? Last
    {
        get
        {
            string name = PlayerPrefs.GetString(NAME_KEY);
            return name.Length == 0 ? (WebcamInfo?)null : new WebcamInfo(name, PlayerPrefs.GetString(DEVICE_KEY), PlayerPrefs.GetString(BUS_KEY));
        }
        set
        {
            if (value == Last) return; // no write of the settings file for the same camera
            PlayerPrefs.SetString(NAME_KEY, value?.Name ?? "");
            PlayerPrefs.SetString(DEVICE_KEY, value?.DevicePath ?? "");
            PlayerPrefs.SetString(BUS_KEY, value?.BusPath ?? "");
        }
    }
}
