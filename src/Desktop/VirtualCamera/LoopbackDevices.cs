using System.Runtime.InteropServices;
using System.Text;

namespace SpectraCam.Desktop.VirtualCamera;

/// <summary>
/// Loopback video devices: /dev/video* devices whose driver is the v4l2loopback module, which other programs open
/// as a webcam while this one writes pictures into it. The driver is asked of each device itself (the video
/// device's capability query), so a webcam is never taken for one.
/// </summary>
public static class LoopbackDevices
{
    /// <summary>The driver name a loopback device reports.</summary>
    public const string DRIVER = "v4l2 loopback";

    /// <summary>What to install and load where there is none (Debian and Ubuntu).</summary>
    public const string HOW_TO_GET_ONE = "sudo apt install v4l2loopback-dkms && sudo modprobe v4l2loopback exclusive_caps=1 card_label=SpectraCam";

    /// <summary>A device path the user may name: /dev/video and a number.</summary>
    public static bool IsDevicePath(string path) =>
        path.StartsWith("/dev/video", StringComparison.Ordinal) && path.Length > "/dev/video".Length && path.Length <= "/dev/video".Length + 3
        && path.AsSpan("/dev/video".Length).IndexOfAnyExceptInRange('0', '9') < 0;

    /// <summary>The first loopback device, by number, or none.</summary>
    public static string? First()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/dev")) return null;
        var devices = Directory.GetFiles("/dev", "video*").Where(IsDevicePath)
            .OrderBy(p => int.Parse(p.AsSpan("/dev/video".Length), provider: System.Globalization.CultureInfo.InvariantCulture));
        foreach (var device in devices)
            if (DriverOf(device) == DRIVER) return device;
        return null;
    }

    /// <summary>The driver name a video device reports, or none when it cannot be asked.</summary>
    public static string? DriverOf(string device)
    {
        int fd = open(device, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0) return null;
        try
        {
            var capability = new byte[CAPABILITY_BYTES];
            unsafe
            {
                fixed (byte* p = capability)
                    if (ioctl(fd, VIDIOC_QUERYCAP, p) != 0) return null;
            }
            return DriverIn(capability);
        }
        finally
        {
            close(fd);
        }
    }

    /// <summary>
    /// The driver name in a capability answer: its first 16 bytes, a zero-ended string (the card's name, bus and
    /// version follow).
    /// </summary>
    public static string DriverIn(ReadOnlySpan<byte> capability)
    {
        var driver = capability[..Math.Min(16, capability.Length)];
        int end = driver.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? driver : driver[..end]);
    }

    // The capability query of video devices: _IOR('V', 0, struct v4l2_capability), a 104-byte answer.
    private const int CAPABILITY_BYTES = 104;
    private const ulong VIDIOC_QUERYCAP = 0x80685600;
    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int ioctl(int fd, ulong request, byte* argument);

    [DllImport("libc")]
    private static extern int close(int fd);
}
