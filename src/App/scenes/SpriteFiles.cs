using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Scenes;

/// <summary>
/// The app's sprites by name: assets/sprites/NAME.png, with the 9-slice borders of assets/sprites/sprites.json.
/// A name is a plain file name (letters, digits, '_' and '-') and never reaches the disk otherwise. Decoded pictures
/// are kept for the whole process; each engine start gets its own textures and sprites made from them.
/// </summary>
public static class SpriteFiles
{
    private sealed record Decoded(int Width, int Height, byte[] Rgba);

    private static readonly Dictionary<string, Decoded> _decoded = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private static Dictionary<string, Vector4Border>? _borders;
    private static string? _root;

    /// <summary>The folder of the sprites: assets/sprites beside the app.</summary>
    public static string Root => _root ?? Path.Combine(AppContext.BaseDirectory, "assets", "sprites");

    /// <summary>
    /// The sprite of that name, sized like its picture and with its borders from sprites.json when it has some.
    /// A missing or unreadable picture is an error log naming the file, once, and a plain white sprite in its place,
    /// so the screen that uses it is still whole (its images show their colour). A name that is not a sprite name
    /// is a mistake in the code and throws.
    /// </summary>
    public static Sprite Get(string name)
    {
        if (_sprites.TryGetValue(name, out var cached) && cached.IsAlive()) return cached;
        var picture = Decode(name);
        var texture = new Texture2D(picture.Width, picture.Height) { name = name };
        texture.SetPixels(picture.Rgba);
        var sprite = Sprite.Create(texture, ReferenceEquals(picture, Placeholder) ? default : Borders().GetValueOrDefault(name));
        sprite.name = name;
        _sprites[name] = sprite;
        return sprite;
    }

    /// <summary>The size of the sprite's picture in pixels of the 1080x1920 reference screen.</summary>
    public static Vector2 SizeOf(string name)
    {
        var picture = Decode(name);
        return new Vector2(picture.Width, picture.Height);
    }

    private static Decoded Decode(string name)
    {
        if (_decoded.TryGetValue(name, out var known)) return known;
        if (!IsPlainName(name)) throw new ArgumentException($"'{name}' is not a sprite name", nameof(name));
        var path = Path.Combine(Root, name + ".png");
        Decoded decoded;
        try
        {
            var rgba = Png.Decode(File.ReadAllBytes(path), out int width, out int height);
            decoded = new Decoded(width, height, rgba);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            var why = e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : e.Message;
            Debug.LogError($"Sprites: the sprite '{name}' ({path}) cannot be read ({why}); it is drawn as a plain rectangle");
            decoded = Placeholder;
        }
        _decoded[name] = decoded;
        return decoded;
    }

    /// <summary>What a sprite that cannot be read shows: white, so an image draws in its own colour.</summary>
    private static readonly Decoded Placeholder = new(PLACEHOLDER_SIZE, PLACEHOLDER_SIZE,
        Enumerable.Repeat((byte)255, PLACEHOLDER_SIZE * PLACEHOLDER_SIZE * 4).ToArray());

    private const int PLACEHOLDER_SIZE = 100;

    private static Dictionary<string, Vector4Border> Borders()
    {
        if (_borders != null) return _borders;
        var borders = new Dictionary<string, Vector4Border>(StringComparer.Ordinal);
        var path = Path.Combine(Root, "sprites.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var entry in doc.RootElement.GetProperty("sprites").EnumerateObject())
            {
                if (!entry.Value.TryGetProperty("border", out var b) || b.GetArrayLength() != 4) continue;
                // In the file's order: left, bottom, right, top.
                borders[entry.Name] = new Vector4Border(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            }
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Debug.LogError($"Sprites: cannot read the borders in {path}: {e.Message}; sliced sprites are drawn whole");
        }
        return _borders = borders;
    }

    private static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>Points the loader at another folder and forgets what it has loaded, so that tests can use their own pictures.</summary>
    internal static void UseRootForTests(string? root)
    {
        _root = root;
        _decoded.Clear();
        _sprites.Clear();
        _borders = null;
    }
}

/// <summary>Decodes PNG pictures of 8 bits per channel (grey, grey with alpha, RGB, RGBA; not interlaced) into RGBA rows, top row first.</summary>
internal static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    internal static byte[] Decode(byte[] file, out int width, out int height)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        width = height = 0;
        int colorType = -1, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        bool ended = false;
        while (at + 8 <= file.Length && !ended)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            if (length < 0 || at + 12 + (long)length > file.Length) throw new InvalidDataException("truncated chunk " + type);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException("short header");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    int depth = data[8];
                    colorType = data[9];
                    int interlace = data[12];
                    channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                    if (depth != 8 || channels == 0) throw new InvalidDataException($"unsupported colour type {colorType} with {depth} bits");
                    if (interlace != 0) throw new InvalidDataException("interlaced pictures are not supported");
                    if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new InvalidDataException($"bad size {width}x{height}");
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            at += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("no header");

        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("picture data ends early");
                read += n;
            }
        }

        var rgba = new byte[width * height * 4];
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            raw.AsSpan(rowStart + 1, stride).CopyTo(current);
            Unfilter(filter, current, previous, channels);
            Expand(current, rgba.AsSpan(y * width * 4, width * 4), channels);
            (previous, current) = (current, previous);
        }
        return rgba;
    }

    private static void Unfilter(byte filter, byte[] row, byte[] above, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1:
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += above[i];
                return;
            case 3:
                for (int i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + above[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default:
                throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    private static void Expand(byte[] row, Span<byte> to, int channels)
    {
        int pixels = to.Length / 4;
        switch (channels)
        {
            case 4:
                row.AsSpan(0, pixels * 4).CopyTo(to);
                break;
            case 3:
                for (int p = 0; p < pixels; p++)
                {
                    to[p * 4] = row[p * 3]; to[p * 4 + 1] = row[p * 3 + 1]; to[p * 4 + 2] = row[p * 3 + 2]; to[p * 4 + 3] = 255;
                }
                break;
            case 2:
                for (int p = 0; p < pixels; p++)
                {
                    byte g = row[p * 2];
                    to[p * 4] = g; to[p * 4 + 1] = g; to[p * 4 + 2] = g; to[p * 4 + 3] = row[p * 2 + 1];
                }
                break;
            default:
                for (int p = 0; p < pixels; p++)
                {
                    byte g = row[p];
                    to[p * 4] = g; to[p * 4 + 1] = g; to[p * 4 + 2] = g; to[p * 4 + 3] = 255;
                }
                break;
        }
    }
}
