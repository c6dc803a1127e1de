namespace SpectraCam.Desktop.Cameras.Webcams;

/// <summary>
/// A webcam the system lists: its name (unique in the list), the device it is opened through (/dev/video0), and
/// where it is plugged in (its USB bus path), which tells two cameras of the same model apart.
/// </summary>
public readonly record struct WebcamInfo(string Name, string DevicePath = "", string BusPath = "")
{
    public static implicit operator WebcamInfo(string name) => new(name);
}
