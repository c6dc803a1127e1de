using SpectraCam.Desktop.Cameras.Jpeg;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Tests.Cameras;

/// <summary>The photos' JPEG encoders: what they write decodes (by another decoder) to the picture they were given.</summary>
public sealed class JpegPhotoEncodingTests
{
    /// <summary>An odd size (chroma is halved, so the last column and row are a half block), bands and a sharp square.</summary>
    private const int W = 101, H = 67;

    private static byte[] Picture()
    {
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            int i = (y * W + x) * 4;
            bool square = x is >= 60 and < 80 && y is >= 10 and < 30;
            byte level = (byte)(40 + y * 3);
            rgba[i] = square ? (byte)255 : x < 34 ? level : (byte)30;
            rgba[i + 1] = square ? (byte)255 : x is >= 34 and < 68 ? level : (byte)30;
            rgba[i + 2] = square ? (byte)255 : x >= 68 ? level : (byte)30;
            rgba[i + 3] = (byte)(x * 2); // alpha is left out of a JPEG
        }
        return rgba;
    }

    [Theory]
    [InlineData("TurboJPEG")]
    [InlineData("managed")]
    public void A_photo_decodes_to_the_picture_given_with_small_differences(string name)
    {
        IJpegEncoder encoder = name == "managed" ? new ManagedJpegEncoder() : TurboJpegEncoder.CreateOrManaged(w => Assert.Fail(w));
        Assert.Equal(name, encoder.Name); // test.sh installs libturbojpeg0, so the fast one is there
        var picture = Picture();

        var decoded = ImageConversion.DecodeImage(encoder.Encode(picture, W, H, 92), out int width, out int height);

        Assert.Equal((W, H), (width, height));
        long sum = 0;
        for (int i = 0; i < decoded.Length; i++)
            if (i % 4 != 3) sum += Math.Abs(decoded[i] - picture[i]);
        double mean = sum / (W * H * 3.0);
        Assert.True(mean < 4, $"mean difference {mean:0.0}");
        Assert.Equal(255, decoded[3]);
    }

    [Fact]
    public void Pixels_too_few_for_the_size_are_refused_before_the_library_reads_them()
    {
        var encoder = TurboJpegEncoder.CreateOrManaged(w => Assert.Fail(w));
        Assert.Throws<ArgumentException>(() => encoder.Encode(new byte[W * H * 4 - 1], W, H, 92));
    }
}
