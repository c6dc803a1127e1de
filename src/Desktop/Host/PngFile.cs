using SpectraCam.Engine.IO;
using StbImageWriteSharp;

namespace SpectraCam.Desktop.Host;

/// <summary>Writes pictures as PNG files.</summary>
public static class PngFile
{
    /// <summary>
    /// Writes 8-bit RGBA rows (top row first) to <paramref name="path"/> through <see cref="SafeFileWriter"/>, so a
    /// reader never sees half a picture; a failure throws an <see cref="IOException"/> with the reason.
    /// </summary>
    public static void Write(string path, byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"A {width}x{height} picture needs {width * height * 4} bytes", nameof(rgba));
        SafeFileWriter.Write(path, stream => new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream));
    }
}
