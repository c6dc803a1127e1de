using StbImageSharp;
using StbImageWriteSharp;

namespace SpectraCam.Engine.Rendering;

/// <summary>Encodes pictures as image files and decodes image files (PNG, JPEG, ...) into pixels.</summary>
public static class ImageConversion
{
    /// <summary>The texture's pixels as a PNG file (8-bit RGBA, top row first).</summary>
    public static byte[] EncodeToPNG(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return EncodeToPNG(texture.Pixels.ToArray(), texture.width, texture.height);
    }

    /// <summary>
    /// Pixels (8-bit RGBA rows, top row first) as a PNG file. Touches no engine state, so it may run on any thread.
    /// </summary>
    public static byte[] EncodeToPNG(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"{width}x{height} pixels need {Math.Max(0, width * height * 4)} bytes, got {rgba.Length}", nameof(rgba));
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>The largest picture decoded: 64 million pixels.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>The picture's size from its header; a file that is not a readable picture throws <see cref="InvalidDataException"/>.</summary>
    public static (int Width, int Height) ReadImageSize(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(file, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not a picture (" + e.Message + ")", e);
        }
        if (info is not { } i) throw new InvalidDataException("not a picture");
        return CheckSize(i.Width, i.Height);
    }

    /// <summary>
    /// Decodes a picture file into 8-bit RGBA rows, top row first. A file that is not a readable picture (damaged,
    /// cut short, of a kind the decoder does not know) throws <see cref="InvalidDataException"/>, whatever went wrong
    /// inside the decoder.
    /// </summary>
    public static byte[] DecodeImage(byte[] file, out int width, out int height)
    {
        (width, height) = ReadImageSize(file);
        ImageResult picture;
        try
        {
            picture = ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("the picture cannot be decoded (" + e.Message + ")", e);
        }
        if (picture.Width != width || picture.Height != height || picture.Data.Length != (long)width * height * 4)
            throw new InvalidDataException($"the picture decoded to an unusable {picture.Width}x{picture.Height}");
        return picture.Data;
    }

    private static (int, int) CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException($"bad size {width}x{height}");
        return (width, height);
    }

    /// <summary>RGBA rows (top row first, <paramref name="width"/> x <paramref name="height"/> x 4 bytes) as a PNG file.</summary>
    public static byte[] EncodeToPNG(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size");
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{width}x{height} pixels need {width * height * 4} bytes", nameof(rgba));
        return EncodeToPNG(rgba[..(width * height * 4)].ToArray(), width, height);
    }
}
