using FlashCap;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Cameras.Webcams;

/// <summary>
/// The webcams that FlashCap finds (V4L2 on Linux, DirectShow on Windows). A device is usable when it offers
/// at least one picture format that <see cref="WebcamCamera"/> can show (raw or MJPEG); others (metadata nodes,
/// cameras that send only other compressed formats) are left out with one log line. Two devices with the same name are told apart by a number.
/// A device that another program holds so that it cannot be opened is listed too (<see cref="BusyDeviceProbe"/>),
/// and opening it gives a stream that says it is busy.
/// </summary>
public sealed class FlashCapWebcamSource : IWebcamSource
{
    private readonly Action<string> _log;
    private readonly Dictionary<string, CaptureDeviceDescriptor> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedSkips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _busy = new(StringComparer.Ordinal);

    public FlashCapWebcamSource(Action<string> log)
    {
        _log = log;
        WebcamEmulation.InstallIfAsked(log);
    }

    public IReadOnlyList<WebcamInfo> Enumerate()
    {
        var found = new List<WebcamInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        _byName.Clear();
        _busy.Clear();
        // FlashCap lists V4L2 devices in the order of the /dev folder's entries, which is no order at all: by number,
        // /dev/video0 first and /dev/video10 after /dev/video9, so the first webcam stays the first.
        foreach (var descriptor in new CaptureDevices().EnumerateDescriptors().OrderBy(d => d.Identity?.ToString() ?? "", WebcamDeviceOrder.Instance))
        {
            if (descriptor.DeviceType == DeviceTypes.VideoForWindows)
            {
                continue; // the legacy driver repeats the DirectShow devices
            }

            seen.Add(descriptor.Identity?.ToString() ?? "");

            if (!descriptor.Characteristics.Any(c => WebcamFormats.EncodingOf(c.PixelFormat) != FrameEncoding.None))
            {
                if (descriptor.Characteristics.Length > 0 && _reportedSkips.Add(descriptor.Name))
                {
                    var formats = string.Join(", ", descriptor.Characteristics.Select(c => c.PixelFormat).Distinct());
                    _log($"Cameras: \"{descriptor.Name}\" left out: it offers only {formats}.");
                }

                continue;
            }

            string name = UniqueName(descriptor.Name);
            _byName[name] = descriptor;
            string devicePath = descriptor.Identity?.ToString() ?? "";
            found.Add(new WebcamInfo(name, devicePath, BusPath(devicePath, descriptor.Description)));
        }

        foreach (var (devicePath, systemName) in BusyDeviceProbe.Find(seen))
        {
            string name = UniqueName(systemName);
            _busy.Add(name);
            found.Add(new WebcamInfo(name, devicePath, BusPath(devicePath, "")));
        }

        return found.OrderBy(w => w.DevicePath, WebcamDeviceOrder.Instance).ToList();
    }

    private string UniqueName(string name)
    {
        string unique = name;
        for (int n = 2; _byName.ContainsKey(unique) || _busy.Contains(unique); n++)
        {
            unique = $"{name} ({n})";
        }

        return unique;
    }

    /// <summary>
    /// Where a device is plugged in. On Linux the kernel's path of the device behind /dev/videoN, such as
    /// "pci0000:00/0000:00:14.0/usb1/1-2/1-2:1.0", or where the system does not show it (a sandbox without /sys)
    /// the bus the driver reports, such as "usb-0000:00:14.0-2" (FlashCap's description is "BUS: DRIVER");
    /// elsewhere the system's device path, which names the port too.
    /// </summary>
    private static string BusPath(string devicePath, string description)
    {
        if (!devicePath.StartsWith("/dev/", StringComparison.Ordinal)) return devicePath;
        int driverAt = description.LastIndexOf(": ", StringComparison.Ordinal);
        string reported = driverAt > 0 ? description[..driverAt] : devicePath;
        try
        {
            var link = new DirectoryInfo($"/sys/class/video4linux/{Path.GetFileName(devicePath)}/device");
            string? target = link.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            return target == null ? reported : target.Replace("/sys/devices/", "", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return reported;
        }
        catch (UnauthorizedAccessException)
        {
            return reported;
        }
    }

    public IReadOnlyList<(int Width, int Height)> SizesOf(string name) =>
        _byName.TryGetValue(name, out var descriptor)
            ? descriptor.Characteristics.Where(c => WebcamFormats.EncodingOf(c.PixelFormat) != FrameEncoding.None)
                .Select(c => (c.Width, c.Height)).Distinct().OrderBy(s => s.Width * s.Height).ThenBy(s => s.Width).ToList()
            : [];

    public ICameraStream Open(string name, int requestedWidth, int requestedHeight, int requestedFps)
    {
        if (_busy.Contains(name))
        {
            return new UnavailableCameraStream(name, $"Camera \"{name}\" is in use by another program (it cannot be opened).", busy: true);
        }

        if (!_byName.TryGetValue(name, out var descriptor))
        {
            throw new InvalidOperationException($"no webcam is named \"{name}\"");
        }

        return new WebcamCamera(descriptor, name, requestedWidth, requestedHeight, _log);
    }
}
