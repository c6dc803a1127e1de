/*
 * Checks how picture files become sprites: exact pixels after decoding, the sizes and borders
 * listed in sprites.json, and the outcome for names that are malformed or have no picture.
 * SpriteFiles.Get delivers a sprite by name, and OnDevice reads its pixels back from the recording
 * graphics device of the current host. The decoding test puts a host over a temporary folder into
 * _host, and OnDevice follows because it goes through that field.
 */
using System.Text.Json;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Scenes;

namespace SpectraCam.App.Tests.Screens;

public sealed class SpriteFilesTests
{
    private HeadlessHost _host = AppTestHost.Start();

    /// <summary>What the device holds of the sprite's texture: sprites keep no copy of their pixels in memory.</summary>
    private byte[] OnDevice(Sprite sprite)
    {
        var texture = (Texture2D)sprite.texture;
        Assert.False(texture.isReadable);
        return ((RecordingGraphicsDevice)_host.Runtime.Services.Graphics).PixelsOf(texture.Handle);
    }

    [Fact]
    public void A_picture_decodes_to_exactly_the_pixels_that_were_encoded()
    {
        // Soft round glows over a noisy band, so that the encoder picks every kind of row filter.
        var random = new System.Random(7);
        // Width and height are odd and unequal, so swapped axes or padded rows would show up as
        // wrong pixels.
        var texture = new Texture2D(61, 37);
        var pixels = texture.Pixels;
        for (int y = 0; y < 37; y++)
            for (int x = 0; x < 61; x++)
            {
                // Four bytes a pixel, row by row: x = 2, y = 1 starts at (61 + 2) * 4 = 252.
                int i = (y * 61 + x) * 4;
                float d = MathF.Sqrt((x - 20) * (x - 20) + (y - 15) * (y - 15));
                pixels[i] = (byte)(127 + 120 * MathF.Cos(d / 4));
                pixels[i + 1] = (byte)(x * y % 256);
                // Rows 26 to 29 are noise. Elsewhere the value falls with the distance d, which is
                // at most about 45.2 in the far corner, so it stays above 74 and fits a byte.
                pixels[i + 2] = y is > 25 and < 30 ? (byte)random.Next(256) : (byte)(255 - d * 4);
                // Near the centre the sum exceeds 255 and needs the clamp, up to d = 7.5; in the
                // far corner it is about 28. Partly transparent pixels must therefore come back
                // unchanged too.
                pixels[i + 3] = (byte)Math.Clamp(300 - d * 6, 0, 255);
            }
        var root = Directory.CreateTempSubdirectory("sprites-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "sprites"));
            File.WriteAllBytes(Path.Combine(root, "sprites", "noise.png"), texture.EncodeToPNG());
            _host = AppTestHost.Start(assets: new OverlayAssetStore(root));
            var sprite = SpriteFiles.Get("noise");
            Assert.Equal(new Rect(0, 0, 61, 37), sprite.rect);
            Assert.True(OnDevice(sprite).AsSpan().SequenceEqual(texture.Pixels));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Every_sprite_of_the_app_loads_at_its_listed_size_with_its_listed_borders()
    {
        using var list = JsonDocument.Parse(File.ReadAllText(FolderAssetStore.BesideProgram().Locate("sprites/sprites.json")));
        foreach (var entry in list.RootElement.GetProperty("sprites").EnumerateObject())
        {
            var sprite = SpriteFiles.Get(entry.Name);
            Assert.Equal(entry.Value.GetProperty("width").GetInt32(), sprite.texture.width);
            Assert.Equal(entry.Value.GetProperty("height").GetInt32(), sprite.texture.height);
            // The border is optional in the list; an entry without one must give a sprite whose
            // border is all zero.
            var border = entry.Value.TryGetProperty("border", out var b) ? new Vector4Border(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle()) : default;
            Assert.Equal(border, sprite.border);
        }
    }

    [Fact]
    public void A_name_that_is_not_a_sprite_name_is_a_clear_error()
    {
        // A name with path pieces is refused even though it could lead to a real folder, and the
        // message has to repeat the name.
        var error = Assert.Throws<ArgumentException>(() => SpriteFiles.Get("../sprites/logo"));
        Assert.Contains("../sprites/logo", error.Message);
    }

    [Fact]
    public void A_sprite_without_a_picture_is_one_error_naming_it_and_a_plain_white_sprite()
    {
        var sprite = SpriteFiles.Get("no_such_sprite");
        Assert.Same(sprite, SpriteFiles.Get("no_such_sprite"));
        Assert.Equal(new Vector2(100, 100), SpriteFiles.SizeOf("no_such_sprite"));
        // The search returns -1 when no byte differs from 255, which means opaque white in all
        // four channels.
        Assert.True(OnDevice(sprite).AsSpan().IndexOfAnyExcept((byte)255) < 0);
        Assert.Contains("'no_such_sprite'", Assert.Single(_host.Log.Errors));
    }
}
