using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using SpectraCam.Engine.IO;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Capture;

/// <summary>
/// Thumbnails of captures in the desktop's shared thumbnail cache, laid out as the freedesktop.org thumbnail
/// standard says, so file managers use the app's and the app uses theirs: a PNG of at most 256 pixels a side in
/// <c>large/</c>, named by the MD5 of the file's URI, carrying that URI and the file's modification time
/// (<c>Thumb::URI</c>, <c>Thumb::MTime</c>), which must match for the thumbnail to count. The folders are made
/// private (0700), the thumbnails too (0600). Any thread; a cache that cannot be written is only slower.
/// </summary>
public sealed class ThumbnailCache(string? root)
{
    public const int SIZE = 256;

    /// <summary>The thumbnail's file for <paramref name="file"/>; none without a cache.</summary>
    public string? PathFor(string file) =>
        root == null ? null : Path.Combine(root, "large", Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(UriOf(file)))) + ".png");

    /// <summary>The thumbnail of <paramref name="file"/> from the cache when it is there and up to date, else made from <paramref name="picture"/> and kept.</summary>
    public (byte[] Rgba, int Width, int Height) GetOrMake(string file, Func<(byte[] Rgba, int Width, int Height)> picture)
    {
        if (TryRead(file) is { } cached) return cached;
        var (rgba, width, height) = picture();
        var small = Shrink(rgba, width, height, SIZE);
        Keep(file, small);
        return small;
    }

    /// <summary>The cached thumbnail of <paramref name="file"/>, when its URI and modification time are the file's now.</summary>
    public (byte[] Rgba, int Width, int Height)? TryRead(string file)
    {
        var path = PathFor(file);
        if (path == null) return null;
        try
        {
            var png = SafeFileReader.ReadAllBytes(path, 4L * 1024 * 1024);
            if (png == null) return null;
            var texts = Texts(png);
            if (texts.GetValueOrDefault("Thumb::URI") != UriOf(file) || texts.GetValueOrDefault("Thumb::MTime") != MTimeOf(file)) return null;
            var rgba = ImageConversion.DecodeImage(png, out int width, out int height);
            return (rgba, width, height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Keeps a picture of <paramref name="file"/> (shrunk to the cache's size) as its thumbnail; why it could not
    /// (the cache cannot be written, the file is gone), or none. It says nothing itself: it runs on workers.
    /// </summary>
    public string? Keep(string file, (byte[] Rgba, int Width, int Height) picture)
    {
        var path = PathFor(file);
        if (path == null) return "there is no thumbnail cache";
        try
        {
            var (rgba, width, height) = Shrink(picture.Rgba, picture.Width, picture.Height, SIZE);
            var png = WithTexts(ImageConversion.EncodeToPNG(rgba, width, height), new[]
            {
                ("Thumb::URI", UriOf(file)), ("Thumb::MTime", MTimeOf(file)),
                ("Thumb::Size", new FileInfo(file).Length.ToString(CultureInfo.InvariantCulture)), ("Software", "SpectraCam"),
            });
            var folder = Path.GetDirectoryName(path)!;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
                Directory.CreateDirectory(root!, owner);
                Directory.CreateDirectory(folder, owner);
            }
            else Directory.CreateDirectory(folder);
            SafeFileWriter.WriteAllBytes(path, png);
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The file's URI as the desktop writes it (<c>file://</c> and the path, its bytes outside the letters, digits
    /// and <c>-._~!$&amp;'()*+,;=:@/</c> escaped as %XX), from which the thumbnail's name is made.
    /// </summary>
    public static string UriOf(string file)
    {
        var uri = new StringBuilder("file://");
        foreach (byte b in Encoding.UTF8.GetBytes(Path.GetFullPath(file)))
        {
            char c = (char)b;
            if (b < 128 && (char.IsAsciiLetterOrDigit(c) || "-._~!$&'()*+,;=:@/".Contains(c))) uri.Append(c);
            else uri.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return uri.ToString();
    }

    private static string MTimeOf(string file) =>
        new DateTimeOffset(File.GetLastWriteTimeUtc(file)).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>The picture scaled down (each pixel the mean of the ones it covers) to at most <paramref name="side"/> on its long side.</summary>
    public static (byte[] Rgba, int Width, int Height) Shrink(byte[] rgba, int width, int height, int side)
    {
        if (width <= side && height <= side) return (rgba, width, height);
        double scale = (double)side / Math.Max(width, height);
        int w = Math.Max(1, (int)Math.Round(width * scale)), h = Math.Max(1, (int)Math.Round(height * scale));
        var small = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int y0 = y * height / h, y1 = Math.Max(y0 + 1, (y + 1) * height / h);
            for (int x = 0; x < w; x++)
            {
                int x0 = x * width / w, x1 = Math.Max(x0 + 1, (x + 1) * width / w);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = y0; sy < y1; sy++)
                for (int sx = x0; sx < x1; sx++)
                {
                    int i = (sy * width + sx) * 4;
                    r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; a += rgba[i + 3]; n++;
                }
                int o = (y * w + x) * 4;
                (small[o], small[o + 1], small[o + 2], small[o + 3]) = ((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        }
        return (small, w, h);
    }

    /// <summary>The PNG with tEXt chunks (keyword, a zero, the text) put in after its header chunk.</summary>
    private static byte[] WithTexts(byte[] png, IEnumerable<(string Key, string Text)> texts)
    {
        const int AFTER_HEADER = 8 + 4 + 4 + 13 + 4;
        using var result = new MemoryStream();
        result.Write(png, 0, AFTER_HEADER);
        foreach (var (key, text) in texts)
        {
            var data = Encoding.Latin1.GetBytes(key + "\0" + text);
            var chunk = new byte[12 + data.Length];
            BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
            "tEXt"u8.CopyTo(chunk.AsSpan(4));
            data.CopyTo(chunk, 8);
            BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32(chunk.AsSpan(4, 4 + data.Length)));
            result.Write(chunk);
        }
        result.Write(png, AFTER_HEADER, png.Length - AFTER_HEADER);
        return result.ToArray();
    }

    /// <summary>The tEXt chunks of a PNG before its picture data, by keyword.</summary>
    private static Dictionary<string, string> Texts(byte[] png)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int at = 8; at + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (length < 0 || at + 12 + length > png.Length) break;
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "IDAT") break;
            if (type == "tEXt")
            {
                var data = png.AsSpan(at + 8, length);
                int zero = data.IndexOf((byte)0);
                if (zero > 0) texts[Encoding.Latin1.GetString(data[..zero])] = Encoding.Latin1.GetString(data[(zero + 1)..]);
            }
            at += 12 + length;
        }
        return texts;
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
