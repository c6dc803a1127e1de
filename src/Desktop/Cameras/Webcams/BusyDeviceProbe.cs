using System.Runtime.InteropServices;

namespace SpectraCam.Desktop.Cameras.Webcams;

/// <summary>
/// Finds the V4L2 devices that another program holds so that they cannot be opened at all (drivers that allow one
/// user at a time): FlashCap leaves a device out of its list when it cannot open it, so the camera would look
/// unplugged. The devices FlashCap did not list are opened once more here; those that answer "busy" are listed as
/// busy, named by the system (/sys/class/video4linux/videoN/name) where it tells.
/// </summary>
public static class BusyDeviceProbe
{
    /// <summary>The C library of these calls, which the webcam emulation redirects with FlashCap's.</summary>
    public const string LIBRARY = "libc.so.6";

    private const int O_RDWR = 2, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int EBUSY = 16;

    /// <summary>The busy devices among /dev/video* that are not <paramref name="listed"/>, each with its name.</summary>
    public static IReadOnlyList<(string DevicePath, string Name)> Find(IReadOnlySet<string> listed)
    {
        var busy = new List<(string, string)>();
        if (!OperatingSystem.IsLinux()) return busy;
        string[] entries;
        try
        {
            entries = Directory.GetFiles("/dev", "video*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return busy;
        }

        foreach (string path in entries.Order(WebcamDeviceOrder.Instance))
        {
            if (listed.Contains(path) || !IsBusy(path)) continue;
            busy.Add((path, SystemName(path) ?? "Webcam"));
        }

        return busy;
    }

    private static bool IsBusy(string path)
    {
        int fd = open(path, O_RDWR | O_NONBLOCK | O_CLOEXEC);
        if (fd >= 0)
        {
            close(fd);
            return false;
        }

        return Marshal.GetLastPInvokeError() == EBUSY;
    }

    private static string? SystemName(string devicePath)
    {
        try
        {
            string file = $"/sys/class/video4linux/{Path.GetFileName(devicePath)}/name";
            return File.Exists(file) ? File.ReadAllText(file).Trim() is { Length: > 0 } name ? name : null : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [DllImport(LIBRARY, SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int open(string path, int flags);

    [DllImport(LIBRARY, SetLastError = true)]
    private static extern int close(int fd);
}
