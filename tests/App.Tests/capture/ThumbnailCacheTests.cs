/*
 * Checks the thumbnail cache against real files in a temporary folder: first how a photo's path
 * becomes a URI and a cache file name, then how GetOrMake makes, keeps and replaces a thumbnail.
 * The picture callback counts its calls and paints each picture in a different value, so a test
 * can tell a kept thumbnail from a new one.
 */
using System.Text;
using SpectraCam.Capture;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.App.Tests.Capture;

/// <summary>Thumbnails in the desktop's shared cache, as file managers name, stamp and check them.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ThumbnailCacheTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("thumbnails-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_thumbnail_is_named_by_the_md5_of_the_files_uri_as_the_freedesktop_standard_shows()
    {
        // The freedesktop thumbnail standard's own example.
        var cache = new ThumbnailCache(_root);
        // The path follows from the name alone; the photo itself is not needed.
        Assert.Equal(Path.Combine(_root, "large", "c6ee772d9e49320e97ec29a7eb5b1697.png"), cache.PathFor("/home/jens/photos/me.png"));
        // Letters outside ASCII are escaped by their UTF-8 bytes (é is C3 A9), while the slashes
        // stay.
        Assert.Equal("file:///tmp/Caf%C3%A9%20photos/a%23b.jpg", ThumbnailCache.UriOf("/tmp/Café photos/a#b.jpg"));
    }

    [Fact]
    public void A_thumbnail_is_made_once_kept_private_with_its_stamps_and_made_again_when_the_file_changes()
    {
        var photo = Path.Combine(_root, "photo.png");
        File.WriteAllBytes(photo, new byte[] { 1 });
        var cache = new ThumbnailCache(Path.Combine(_root, "cache"));
        int made = 0;
        (byte[], int, int) Picture()
        {
            made++;
            // One value fills the whole picture, 50 on the first call and 100 on the second, so
            // scaling leaves it unchanged.
            return (Enumerable.Repeat((byte)(made * 50), 1024 * 512 * 4).ToArray(), 1024, 512);
        }

        var first = cache.GetOrMake(photo, Picture);
        var again = cache.GetOrMake(photo, Picture);

        Assert.Equal(1, made);
        Assert.Equal((256, 128), (first.Width, first.Height));
        // Still 50: the second call got the stored pixels back.
        Assert.Equal((256, 128, 50), (again.Width, again.Height, again.Rgba[0]));
        var png = File.ReadAllBytes(cache.PathFor(photo)!);
        // Latin-1 turns each byte into one character, so text can be searched for among the binary
        // data.
        var text = Encoding.Latin1.GetString(png);
        Assert.Contains("tEXtThumb::URI\0" + ThumbnailCache.UriOf(photo), text);
        Assert.Contains("tEXtThumb::MTime\0" + new DateTimeOffset(File.GetLastWriteTimeUtc(photo)).ToUnixTimeSeconds(), text);
        Assert.Equal((256, 128), ImageConversion.ReadImageSize(png)); // a PNG any reader takes, stamps and all
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(cache.PathFor(photo)!));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(_root, "cache")));

        // Five minutes is far more than the stamp's whole seconds, so the times are sure to
        // differ.
        File.SetLastWriteTimeUtc(photo, DateTime.UtcNow.AddMinutes(5)); // the file changed: its thumbnail is stale
        Assert.Equal(100, cache.GetOrMake(photo, Picture).Rgba[0]);
        Assert.Equal(2, made);
    }
}
