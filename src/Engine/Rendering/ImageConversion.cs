using StbImageWriteSharp;

namespace SpectraCam.Engine.Rendering;

/// <summary>Encodes pictures as image files.</summary>
public static class ImageConversion
{
    /// <summary>The texture's pixels as a PNG file (8-bit RGBA, top row first).</summary>
    public static byte[] EncodeToPNG(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels.ToArray(), texture.width, texture.height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
