using System.Globalization;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.VirtualCamera;

/// <summary>
/// The loopback side of the virtual camera, for programs that only open /dev/video devices: an ffmpeg child that
/// takes the YUYV pictures on its standard input and writes them to a v4l2loopback device, unchanged.
/// </summary>
public static class LoopbackWriter
{
    public const string PROGRAM = "ffmpeg";

    /// <summary>
    /// Raw YUYV pictures of the size at the rate from standard input, written as they are (no scaling, no
    /// conversion), each as it comes, to <paramref name="device"/> through the video device output (<paramref name="muxer"/>; tests
    /// write raw frames to a regular file in its place).
    /// </summary>
    public static IReadOnlyList<string> Arguments(VirtualCameraFormat format, string device, string muxer = "v4l2")
    {
        string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
        return
        [
            "-hide_banner", "-loglevel", "error", "-nostats",
            "-f", "rawvideo", "-pix_fmt", "yuyv422", "-video_size", $"{Number(format.Width)}x{Number(format.Height)}",
            "-framerate", Number(format.FramesPerSecond), "-i", "pipe:0",
            "-an", "-c:v", "rawvideo", "-pix_fmt", "yuyv422", "-flush_packets", "1", "-f", muxer, device,
        ];
    }
}
