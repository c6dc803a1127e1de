using StbImageSharp;

namespace SpectraCam.Desktop.Cameras.Jpeg;

/// <summary>
/// JPEG decoding in managed code (StbImageSharp), for machines without the TurboJPEG library. Slower, and it
/// allocates the decoded picture anew for every frame before copying it into the frame buffer.
/// </summary>
/// <remarks>
/// Many webcams leave the Huffman tables out of their MJPEG frames, meaning the standard ones; this decoder
/// would read such a frame into garbage, so the standard tables are put in before the scan. They are taken once
/// from a tiny picture of the JPEG writer, which codes with exactly those tables.
/// </remarks>
public sealed class ManagedJpegDecoder : JpegDecoder
{
    private const byte MARKER_HUFFMAN_TABLES = 0xC4;
    private const byte MARKER_START_OF_SCAN = 0xDA;

    private static readonly Lazy<byte[]> StandardTables = new(ReadStandardTables);

    private readonly MemoryStream _input = new();

    public override string Name => "managed";

    protected override bool TryDecodeWhole(ReadOnlySpan<byte> jpeg, FrameExchange frames, out string? error)
    {
        _input.SetLength(0);
        if (FindScan(jpeg, out bool hasTables) is int scan && !hasTables)
        {
            _input.Write(jpeg[..scan]);
            _input.Write(StandardTables.Value);
            _input.Write(jpeg[scan..]);
        }
        else _input.Write(jpeg);
        _input.Position = 0;
        ImageResult picture;
        try
        {
            picture = ImageResult.FromStream(_input, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "a frame could not be decoded (" + e.Message + ")";
            return false;
        }

        if (!PlausibleSize(picture.Width, picture.Height) || picture.Data.Length != picture.Width * picture.Height * 4)
        {
            error = $"a frame decoded to an unusable {picture.Width}x{picture.Height} picture";
            return false;
        }

        picture.Data.CopyTo(frames.BeginWrite(picture.Width, picture.Height));
        frames.Publish();
        error = null;
        return true;
    }

    /// <summary>
    /// Where the first scan's segment starts, and whether a Huffman table segment comes before it; none when the
    /// segments before the scan cannot be walked (the decoder then reports the damage).
    /// </summary>
    public static int? FindScan(ReadOnlySpan<byte> jpeg, out bool hasTables)
    {
        hasTables = false;
        int at = 2; // after the start of image
        while (at + 4 <= jpeg.Length && jpeg[at] == 0xFF)
        {
            byte marker = jpeg[at + 1];
            if (marker == 0xFF)
            {
                at++; // fill byte
                continue;
            }

            if (marker == MARKER_START_OF_SCAN) return at;
            if (marker == MARKER_HUFFMAN_TABLES) hasTables = true;
            at += 2 + ((jpeg[at + 2] << 8) | jpeg[at + 3]);
        }

        return null;
    }

    // The Huffman table segment(s) of a small picture from the JPEG writer: the standard tables.
    private static byte[] ReadStandardTables()
    {
        using var output = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(new byte[8 * 8 * 4], 8, 8, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, 90);
        var jpeg = output.ToArray().AsSpan();
        var tables = new MemoryStream();
        int at = 2;
        while (at + 4 <= jpeg.Length && jpeg[at] == 0xFF && jpeg[at + 1] != MARKER_START_OF_SCAN)
        {
            int length = 2 + ((jpeg[at + 2] << 8) | jpeg[at + 3]);
            if (jpeg[at + 1] == MARKER_HUFFMAN_TABLES) tables.Write(jpeg.Slice(at, length));
            at += length;
        }

        return tables.ToArray();
    }
}
