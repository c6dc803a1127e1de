using FlashCap;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Cameras;

/// <summary>Where the desktop finds its webcams; tests give a scripted one.</summary>
public interface IWebcamSource
{
    /// <summary>Names of the usable webcams now, in the system's order, each name once. May throw.</summary>
    IReadOnlyList<string> Enumerate();

    /// <summary>A stopped stream on a webcam named by the last <see cref="Enumerate"/>. May throw.</summary>
    ICameraStream Open(string name, int requestedWidth, int requestedHeight, int requestedFps);
}

/// <summary>
/// The webcams that FlashCap finds (V4L2 on Linux, DirectShow on Windows). A device is usable when it offers
/// at least one picture format that <see cref="WebcamCamera"/> can show (raw or MJPEG); others (metadata nodes,
/// cameras that send only other compressed formats) are left out with one log line. Two devices with the same name are told apart by a number.
/// </summary>
public sealed class FlashCapWebcamSource : IWebcamSource
{
    private readonly Action<string> _log;
    private readonly Dictionary<string, CaptureDeviceDescriptor> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedSkips = new(StringComparer.Ordinal);

    public FlashCapWebcamSource(Action<string> log) => _log = log;

    public IReadOnlyList<string> Enumerate()
    {
        var names = new List<string>();
        _byName.Clear();
        foreach (var descriptor in new CaptureDevices().EnumerateDescriptors())
        {
            if (descriptor.DeviceType == DeviceTypes.VideoForWindows)
            {
                continue; // the legacy driver repeats the DirectShow devices
            }

            if (!descriptor.Characteristics.Any(c => WebcamFormats.EncodingOf(c.PixelFormat) != FrameEncoding.None))
            {
                if (descriptor.Characteristics.Length > 0 && _reportedSkips.Add(descriptor.Name))
                {
                    var formats = string.Join(", ", descriptor.Characteristics.Select(c => c.PixelFormat).Distinct());
                    _log($"Cameras: \"{descriptor.Name}\" left out: it offers only {formats}.");
                }

                continue;
            }

            string name = descriptor.Name;
            for (int n = 2; _byName.ContainsKey(name); n++)
            {
                name = $"{descriptor.Name} ({n})";
            }

            _byName[name] = descriptor;
            names.Add(name);
        }

        return names;
    }

    public ICameraStream Open(string name, int requestedWidth, int requestedHeight, int requestedFps)
    {
        if (!_byName.TryGetValue(name, out var descriptor))
        {
            throw new InvalidOperationException($"no webcam is named \"{name}\"");
        }

        return new WebcamCamera(descriptor, name, requestedWidth, requestedHeight, _log);
    }
}
