using StbImageWriteSharp;

namespace SpectraCam.Desktop;

/// <summary>Writes pictures as PNG files.</summary>
public static class PngFile
{
    /// <summary>
    /// Writes 8-bit RGBA rows (top row first) to <paramref name="path"/>: into a temporary file beside it first, which
    /// then replaces the target, so a reader never sees half a picture.
    /// </summary>
    public static void Write(string path, byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"A {width}x{height} picture needs {width * height * 4} bytes", nameof(rgba));
        var temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }
}
