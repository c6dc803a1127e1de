namespace SpectraCam.Engine.Devices;

/// <summary>
/// How a camera frame's bytes are laid out, rows top first. The YUV layouts are as webcams send them: BT.601
/// colours in the limited range (luma 16..235, chroma 16..240), even widths and heights.
/// </summary>
public enum CameraFrameFormat
{
    /// <summary>Red, green, blue and alpha, one byte each: Width*Height*4 bytes.</summary>
    Rgba,

    /// <summary>4:2:2, each pair of pixels as Y0 U Y1 V: Width*Height*2 bytes, half those of RGBA.</summary>
    Yuyv,

    /// <summary>4:2:0, the luma plane (Width*Height bytes), then one U V pair for each 2x2 block of pixels.</summary>
    Nv12,
}

/// <summary>Sizes of the camera frame layouts.</summary>
public static class CameraFrameFormats
{
    /// <summary>How many bytes a frame of this layout and size has; 0 when the size does not fit the layout.</summary>
    public static int ByteCount(CameraFrameFormat format, int width, int height)
    {
        if (width <= 0 || height <= 0) return 0;
        long pixels = (long)width * height;
        long bytes = format switch
        {
            CameraFrameFormat.Rgba => pixels * 4,
            CameraFrameFormat.Yuyv => width % 2 == 0 ? pixels * 2 : 0,
            CameraFrameFormat.Nv12 => width % 2 == 0 && height % 2 == 0 ? pixels * 3 / 2 : 0,
            _ => 0,
        };
        return bytes <= int.MaxValue ? (int)bytes : 0;
    }
}
