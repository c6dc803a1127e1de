/*
 * Checks that a texture made on the device only can be drawn from but not read or changed, until
 * Reinitialize gives it pixels of its own again.
 */
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Engine.Tests.Rendering;

public class TextureTests : IDisposable
{
    private readonly RenderHost _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void A_texture_made_on_the_device_only_holds_no_pixels_until_it_is_resized()
    {
        var t = Texture2D.OnDeviceOnly(2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);

        Assert.False(t.isReadable);
        // Asking for the handle is what the upload is counted against. The second request below
        // returns the same handle and must not upload again.
        var handle = t.Handle;
        Assert.False(handle.IsNone);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, _r.Device.PixelsOf(handle));
        Assert.Equal(1, _r.Device.TextureUploads);
        Assert.Equal(handle, t.Handle);
        Assert.Equal(1, _r.Device.TextureUploads);

        var error = Assert.Throws<InvalidOperationException>(() => t.SetPixels(new byte[8]));
        Assert.Contains("not readable", error.Message);
        Assert.Throws<InvalidOperationException>(() => t.Pixels.Length);
        Assert.Throws<InvalidOperationException>(() => t.EncodeToPNG());

        // The size stays 2 by 1, so it is the call itself and not a new size that makes the
        // texture readable.
        t.Reinitialize(2, 1);
        Assert.True(t.isReadable);
        t.SetPixels(new byte[8]);
        // Reading the handle after SetPixels has to bring the new pixels to the device, otherwise
        // the old 1 to 8 would still be there.
        Assert.Equal(new byte[8], _r.Device.PixelsOf(t.Handle));
    }
}
