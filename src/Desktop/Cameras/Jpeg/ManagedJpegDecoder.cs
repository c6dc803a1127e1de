using StbImageSharp;

namespace SpectraCam.Desktop.Cameras.Jpeg;

/// <summary>
/// JPEG decoding in managed code (StbImageSharp), for machines without the TurboJPEG library. Slower, and it
/// allocates the decoded picture anew for every frame before copying it into the frame buffer.
/// </summary>
public sealed class ManagedJpegDecoder : JpegDecoder
{
    private readonly MemoryStream _input = new();

    public override string Name => "managed";

    protected override bool TryDecodeWhole(ReadOnlySpan<byte> jpeg, FrameExchange frames, out string? error)
    {
        _input.SetLength(0);
        _input.Write(jpeg);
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
}
