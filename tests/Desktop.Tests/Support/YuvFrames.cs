/*
 * Turns RGBA pixels into a YUY2 or NV12 style buffer in two passes: one luma byte per pixel, then
 * one U and V pair per chroma block, each pass filling the bytes the other leaves.
 */
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Tests.Support;

/// <summary>A picture made into a webcam's raw frame: BT.601 in the limited range, chroma averaged over its pair or 2x2 block.</summary>
public static class YuvFrames
{
    /// <summary>
    /// Width must be even, and so must height outside Yuyv, because chroma blocks are read whole;
    /// alpha is ignored.
    /// </summary>
    public static byte[] From(byte[] rgba, int width, int height, CameraFrameFormat format)
    {
        var frame = new byte[CameraFrameFormats.ByteCount(format, width, height)];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                byte luma = Luma(rgba, (y * width + x) * 4);
                if (format == CameraFrameFormat.Yuyv) frame[(y * width + x) * 2] = luma;
                else frame[y * width + x] = luma;
            }
        int rowsPerChroma = format == CameraFrameFormat.Yuyv ? 1 : 2;
        for (int y = 0; y < height; y += rowsPerChroma)
            for (int x = 0; x < width; x += 2)
            {
                double u = 0, v = 0;
                int n = 0;
                for (int dy = 0; dy < rowsPerChroma; dy++)
                    for (int dx = 0; dx < 2; dx++, n++)
                    {
                        var (cu, cv) = Chroma(rgba, ((y + dy) * width + x + dx) * 4);
                        u += cu;
                        v += cv;
                    }
                // Averaged as doubles and rounded once, so the block's pixels add no rounding
                // error of their own.
                byte bu = (byte)Math.Clamp(Math.Round(u / n), 16, 240), bv = (byte)Math.Clamp(Math.Round(v / n), 16, 240);
                if (format == CameraFrameFormat.Yuyv)
                {
                    // Two pixels share four bytes, Y U Y V: at x = 2 in row 0, U goes to byte 5
                    // and V to 7.
                    frame[(y * width + x) * 2 + 1] = bu;
                    frame[(y * width + x) * 2 + 3] = bv;
                }
                else
                {
                    // Interleaved chroma rows follow the luma plane: for 4x4, x = 2 and y = 2 give
                    // 16 + 4 + 2 = 22.
                    int at = width * height + y / 2 * width + x;
                    frame[at] = bu;
                    frame[at + 1] = bv;
                }
            }
        return frame;
    }

    /// <summary>
    /// The weights sum to 219, so black gives 16 and white 235.
    /// </summary>
    private static byte Luma(byte[] p, int i) =>
        (byte)Math.Clamp(Math.Round(16 + (65.481 * p[i] + 128.553 * p[i + 1] + 24.966 * p[i + 2]) / 255), 16, 235);

    /// <summary>
    /// Each row's weights sum to zero, so any grey gives 128.
    /// </summary>
    private static (double U, double V) Chroma(byte[] p, int i) =>
        (128 + (-37.797 * p[i] - 74.203 * p[i + 1] + 112.0 * p[i + 2]) / 255,
         128 + (112.0 * p[i] - 93.786 * p[i + 1] - 18.214 * p[i + 2]) / 255);
}
