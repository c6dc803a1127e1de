using FlashCap;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Cameras.Webcams;

/// <summary>Which of a webcam's offered formats the app opens it with.</summary>
public static class WebcamFormats
{
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;

    /// <summary>The frame rate below which motion looks jerky.</summary>
    public const int SMOOTH_FPS = 30;

    public static FrameEncoding EncodingOf(PixelFormats format) => format switch
    {
        PixelFormats.YUYV or PixelFormats.UYVY or PixelFormats.NV12 or PixelFormats.RGB24 or PixelFormats.RGB32
            or PixelFormats.ARGB32 => FrameEncoding.Raw,
        PixelFormats.JPEG => FrameEncoding.Mjpeg,
        _ => FrameEncoding.None,
    };

    /// <summary>
    /// The layout in which the capture library hands a format's frames over untranscoded, for the graphics device to
    /// convert; none for a format it transcodes into a bitmap (other raw layouts) or that is decoded (MJPEG).
    /// </summary>
    public static CameraFrameFormat? UntranscodedLayoutOf(PixelFormats format) => format switch
    {
        PixelFormats.YUYV => CameraFrameFormat.Yuyv,
        PixelFormats.NV12 => CameraFrameFormat.Nv12,
        _ => null,
    };

    /// <summary>
    /// The offered format to open: among those the app can show, the one closest in size to the request (1280x720
    /// when none is given) at a smooth rate (30 frames a second or more); at the same size and rate a raw format
    /// before MJPEG, which costs a decode, but MJPEG before a raw format that is only offered at a lower rate.
    /// When nothing is smooth, the fastest of the closest in size. None when nothing offered can be shown.
    /// </summary>
    public static VideoCharacteristics? Pick(IEnumerable<VideoCharacteristics> offered, int width = 0, int height = 0)
    {
        if (width <= 0 || height <= 0)
        {
            width = DEFAULT_WIDTH;
            height = DEFAULT_HEIGHT;
        }

        VideoCharacteristics? best = null;
        foreach (var c in offered)
        {
            if (EncodingOf(c.PixelFormat) == FrameEncoding.None || c.Width <= 0 || c.Height <= 0) continue;
            if (best == null || Compare(c, best, width, height) < 0) best = c;
        }

        return best;
    }

    /// <summary>Below zero when <paramref name="a"/> is the better choice.</summary>
    private static int Compare(VideoCharacteristics a, VideoCharacteristics b, int width, int height)
    {
        int bySmoothness = IsSmooth(b).CompareTo(IsSmooth(a));
        if (bySmoothness != 0) return bySmoothness;
        int bySize = SizeDistance(a, width, height).CompareTo(SizeDistance(b, width, height));
        if (bySize != 0) return bySize;
        // Smooth: the rate closest to smooth (more frames cost more work); not smooth: the fastest.
        double rateA = Rate(a), rateB = Rate(b);
        int byRate = IsSmooth(a) ? rateA.CompareTo(rateB) : rateB.CompareTo(rateA);
        if (byRate != 0) return byRate;
        return EncodingOf(a.PixelFormat).CompareTo(EncodingOf(b.PixelFormat)); // raw before MJPEG
    }

    private static double Rate(VideoCharacteristics c) => (double)c.FramesPerSecond;

    // 29.97 frames a second counts as 30.
    private static bool IsSmooth(VideoCharacteristics c) => Rate(c) >= SMOOTH_FPS - 0.5;

    // How far a size is from the request in area and shape, rounded so that float noise never decides.
    private static long SizeDistance(VideoCharacteristics c, int width, int height)
    {
        double area = Math.Abs(Math.Log((double)c.Width * c.Height / ((double)width * height)));
        double aspect = Math.Abs(Math.Log((double)c.Width / c.Height / ((double)width / height)));
        return (long)Math.Round((area + aspect) * 1000);
    }

    /// <summary>"1280x720 at 30 fps, MJPEG" for the log.</summary>
    public static string Describe(VideoCharacteristics c) =>
        $"{c.Width}x{c.Height} at {Rate(c):0.##} fps, {(c.PixelFormat == PixelFormats.JPEG ? "MJPEG" : c.PixelFormat.ToString())}";
}
