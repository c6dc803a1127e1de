using System.Buffers.Binary;
using System.Runtime.InteropServices;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Cameras.Webcams;

/// <summary>
/// Publishes a webcam's YUYV or NV12 frame as it came (<see cref="TryPublishRaw"/>), or turns a captured frame in device-independent bitmap form (file header, info header, pixel rows; 24 or 32 bits,
/// rows bottom first when the height is positive) into RGBA32 rows, top row first, written straight into a
/// <see cref="FrameExchange"/>. Alpha is always opaque.
/// </summary>
public static class CapturedFrameConverter
{
    private const int FILE_HEADER = 14;
    private const int INFO_HEADER_MIN = 40;
    private const uint BI_RGB = 0;
    private const uint BI_BITFIELDS = 3;

    /// <summary>Converts and publishes one frame; on a frame it cannot read, publishes nothing and says why.</summary>
    public static bool TryConvert(ReadOnlySpan<byte> bitmap, FrameExchange exchange, out string? error)
    {
        if (bitmap.Length < FILE_HEADER + INFO_HEADER_MIN || bitmap[0] != (byte)'B' || bitmap[1] != (byte)'M')
        {
            error = "a frame is not the bitmap the capture library makes of a raw format";
            return false;
        }

        int pixelOffset = BinaryPrimitives.ReadInt32LittleEndian(bitmap[10..]);
        int width = BinaryPrimitives.ReadInt32LittleEndian(bitmap[18..]);
        int signedHeight = BinaryPrimitives.ReadInt32LittleEndian(bitmap[22..]);
        int bitCount = BinaryPrimitives.ReadUInt16LittleEndian(bitmap[28..]);
        uint compression = BinaryPrimitives.ReadUInt32LittleEndian(bitmap[30..]);
        int height = Math.Abs(signedHeight);
        bool bottomUp = signedHeight > 0;

        bool supported = (bitCount == 24 && compression == BI_RGB) ||
                         (bitCount == 32 && (compression == BI_RGB || compression == BI_BITFIELDS));
        if (!supported)
        {
            error = $"frames of {bitCount} bits per pixel with compression {compression} are not supported";
            return false;
        }

        int stride = bitCount == 24 ? (width * 3 + 3) & ~3 : width * 4;
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384 || pixelOffset < FILE_HEADER + INFO_HEADER_MIN ||
            (long)pixelOffset + (long)stride * height > bitmap.Length)
        {
            error = $"a frame of {width}x{signedHeight} does not fit its {bitmap.Length} bytes";
            return false;
        }

        // 32-bit pixels are blue-green-red in memory unless the masks say red comes first.
        bool redFirst = bitCount == 32 && compression == BI_BITFIELDS && bitmap.Length >= 58 &&
                        BinaryPrimitives.ReadUInt32LittleEndian(bitmap[54..]) == 0x000000FFu;

        var target = MemoryMarshal.Cast<byte, uint>(exchange.BeginWrite(width, height));
        var pixels = bitmap[pixelOffset..];
        for (int y = 0; y < height; y++)
        {
            var source = pixels.Slice((bottomUp ? height - 1 - y : y) * stride, stride);
            var row = target.Slice(y * width, width);
            if (bitCount == 24)
            {
                ConvertBgr24(source, row);
            }
            else
            {
                ConvertBgrx32(MemoryMarshal.Cast<byte, uint>(source[..(width * 4)]), row, redFirst);
            }
        }

        exchange.Publish();
        error = null;
        return true;
    }

    /// <summary>
    /// Publishes a frame that the capture library handed over untranscoded (a bitmap header before the device's own
    /// bytes) in <paramref name="layout"/> as it is, for the graphics device to convert: no pixel is converted here,
    /// the bytes are copied once. YUV frames run top row first whatever the header's height says.
    /// </summary>
    public static bool TryPublishRaw(ReadOnlySpan<byte> bitmap, CameraFrameFormat layout, FrameExchange exchange, out string? error)
    {
        if (bitmap.Length < FILE_HEADER + INFO_HEADER_MIN || bitmap[0] != (byte)'B' || bitmap[1] != (byte)'M')
        {
            error = "a frame is not the bitmap the capture library makes of a raw format";
            return false;
        }

        int pixelOffset = BinaryPrimitives.ReadInt32LittleEndian(bitmap[10..]);
        int width = BinaryPrimitives.ReadInt32LittleEndian(bitmap[18..]);
        int height = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(bitmap[22..]));
        int bytes = width > 16384 || height > 16384 ? 0 : CameraFrameFormats.ByteCount(layout, width, height);
        if (bytes == 0 || pixelOffset < FILE_HEADER + INFO_HEADER_MIN || (long)pixelOffset + bytes > bitmap.Length)
        {
            error = $"a {layout} frame of {width}x{height} does not fit its {bitmap.Length} bytes";
            return false;
        }

        bitmap.Slice(pixelOffset, bytes).CopyTo(exchange.BeginWrite(width, height, layout));
        exchange.Publish();
        error = null;
        return true;
    }

    private static void ConvertBgr24(ReadOnlySpan<byte> source, Span<uint> row)
    {
        for (int x = 0, i = 0; x < row.Length; x++, i += 3)
        {
            row[x] = source[i + 2] | ((uint)source[i + 1] << 8) | ((uint)source[i] << 16) | 0xFF000000u;
        }
    }

    private static void ConvertBgrx32(ReadOnlySpan<uint> source, Span<uint> row, bool redFirst)
    {
        if (redFirst)
        {
            for (int x = 0; x < row.Length; x++)
            {
                row[x] = source[x] | 0xFF000000u;
            }

            return;
        }

        for (int x = 0; x < row.Length; x++)
        {
            uint p = source[x];
            row[x] = (p & 0x0000FF00u) | ((p >> 16) & 0xFFu) | ((p & 0xFFu) << 16) | 0xFF000000u;
        }
    }
}
