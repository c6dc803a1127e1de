using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Scenes;

/// <summary>
/// The app's sprites by name: the asset sprites/NAME.png, with the 9-slice borders of the asset sprites/sprites.json.
/// A name is a plain file name (letters, digits, '_' and '-') and never reaches the store otherwise. A picture is
/// decoded into a texture that lives on the graphics device only, with no copy in memory, so a 1080x1920
/// background is held once. Each engine start gets its own textures and sprites; only the pictures' sizes are kept
/// for the whole process.
/// </summary>
public static class SpriteFiles
{
    private static readonly Dictionary<string, (int Width, int Height)> _sizes = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private static Dictionary<string, Vector4Border>? _borders;

    /// <summary>The store the caches above were filled from.</summary>
    private static IAssetStore? _store;

    private static IAssetStore Store => _store!;

    /// <summary>An engine started on another store (a test's) starts the caches afresh.</summary>
    private static void FollowStore()
    {
        var store = AssetStore.Current;
        if (ReferenceEquals(store, _store)) return;
        _sizes.Clear();
        _unreadable.Clear();
        _sprites.Clear();
        _borders = null;
        _store = store;
    }

    private static string FileOf(string name) => "sprites/" + name + ".png";

    /// <summary>
    /// The sprite of that name, sized like its picture and with its borders from sprites.json when it has some.
    /// A missing or unreadable picture is an error log naming the file, once, and a plain white sprite in its place,
    /// so the screen that uses it is still whole (its images show their colour). A name that is not a sprite name
    /// is a mistake in the code and throws.
    /// </summary>
    public static Sprite Get(string name)
    {
        FollowStore();
        if (_sprites.TryGetValue(name, out var cached) && cached.IsAlive()) return cached;
        CheckName(name);
        var texture = Load(name);
        var sprite = Sprite.Create(texture, texture.name == PLACEHOLDER_NAME ? default : Borders().GetValueOrDefault(name));
        sprite.name = name;
        _sprites[name] = sprite;
        return sprite;
    }

    /// <summary>The size of the sprite's picture in pixels of the 1080x1920 reference screen.</summary>
    public static Vector2 SizeOf(string name)
    {
        CheckName(name);
        FollowStore();
        if (!_sizes.ContainsKey(name) && !_unreadable.Contains(name)) Read(name, out _);
        var (width, height) = _sizes.GetValueOrDefault(name, (PLACEHOLDER_SIZE, PLACEHOLDER_SIZE));
        return new Vector2(width, height);
    }

    /// <summary>
    /// The picture as a texture on the device, or the placeholder when it cannot be read. The picture is decoded
    /// into a pooled buffer, so that loading a screen's large pictures leaves no garbage of their size behind.
    /// </summary>
    private static Texture2D Load(string name)
    {
        if (!_unreadable.Contains(name) && Read(name, out var file) is { } header)
        {
            int bytes = header.Width * header.Height * 4;
            var buffer = ArrayPool<byte>.Shared.Rent(bytes);
            try
            {
                var rgba = buffer.AsSpan(0, bytes);
                Png.DecodeInto(file, header, rgba);
                return Named(Texture2D.OnDeviceOnly(header.Width, header.Height, rgba), name);
            }
            catch (InvalidDataException e)
            {
                Unreadable(name, e.Message);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        var white = new byte[PLACEHOLDER_SIZE * PLACEHOLDER_SIZE * 4];
        white.AsSpan().Fill(255);
        return Named(Texture2D.OnDeviceOnly(PLACEHOLDER_SIZE, PLACEHOLDER_SIZE, white), PLACEHOLDER_NAME);
    }

    private static Texture2D Named(Texture2D texture, string name)
    {
        texture.name = name;
        return texture;
    }

    /// <summary>The picture's file and header; none (after the error log) when it cannot be read.</summary>
    private static PngHeader? Read(string name, out byte[] file)
    {
        file = [];
        try
        {
            file = Store.ReadAllBytes(FileOf(name));
            var header = Png.ReadHeader(file);
            _sizes[name] = (header.Width, header.Height);
            return header;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Unreadable(name, e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : e.Message);
            return null;
        }
    }

    private static void Unreadable(string name, string why)
    {
        _unreadable.Add(name);
        _sizes.Remove(name);
        var path = Store.Locate(FileOf(name));
        Debug.LogError($"Sprites: the sprite '{name}' ({path}) cannot be read ({why}); it is drawn as a plain rectangle");
    }

    private const int PLACEHOLDER_SIZE = 100;
    private const string PLACEHOLDER_NAME = "placeholder";

    private static Dictionary<string, Vector4Border> Borders()
    {
        if (_borders != null) return _borders;
        var borders = new Dictionary<string, Vector4Border>(StringComparer.Ordinal);
        const string file = "sprites/sprites.json";
        var path = Store.Locate(file);
        try
        {
            using var doc = JsonDocument.Parse(Store.ReadAllText(file));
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

    private static void CheckName(string name)
    {
        bool plain = name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
        if (!plain) throw new ArgumentException($"'{name}' is not a sprite name", nameof(name));
    }
}

/// <summary>The size and pixel layout of a PNG picture, from its header.</summary>
internal readonly record struct PngHeader(int Width, int Height, int Channels);

/// <summary>
/// Decodes PNG pictures of 8 bits per channel (grey, grey with alpha, RGB, RGBA; not interlaced) into RGBA rows,
/// top row first. The compressed rows are inflated one at a time, so decoding needs no more memory than the picture.
/// </summary>
internal static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    internal static byte[] Decode(byte[] file, out int width, out int height)
    {
        var header = ReadHeader(file);
        (width, height) = (header.Width, header.Height);
        var rgba = new byte[header.Width * header.Height * 4];
        DecodeInto(file, header, rgba);
        return rgba;
    }

    /// <summary>The picture's header; a file that is not a PNG picture this decoder reads throws <see cref="InvalidDataException"/>.</summary>
    internal static PngHeader ReadHeader(byte[] file)
    {
        foreach (var (type, data) in Chunks(file))
        {
            if (type != "IHDR") break;
            if (data.Length < 13) throw new InvalidDataException("short header");
            var d = data.Span;
            int width = BinaryPrimitives.ReadInt32BigEndian(d);
            int height = BinaryPrimitives.ReadInt32BigEndian(d[4..]);
            int depth = d[8], colorType = d[9], interlace = d[12];
            int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
            if (depth != 8 || channels == 0) throw new InvalidDataException($"unsupported colour type {colorType} with {depth} bits");
            if (interlace != 0) throw new InvalidDataException("interlaced pictures are not supported");
            if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new InvalidDataException($"bad size {width}x{height}");
            return new PngHeader(width, height, channels);
        }
        throw new InvalidDataException("no header");
    }

    /// <summary>Decodes the picture into <paramref name="rgba"/>, Width*Height*4 bytes of the header's size.</summary>
    internal static void DecodeInto(byte[] file, PngHeader header, Span<byte> rgba)
    {
        if (rgba.Length != header.Width * header.Height * 4) throw new ArgumentException("the buffer does not fit the picture", nameof(rgba));
        using var idat = new MemoryStream();
        foreach (var (type, data) in Chunks(file))
        {
            if (type == "IDAT") idat.Write(data.Span);
            else if (type == "IEND") break;
        }
        idat.Position = 0;

        int stride = header.Width * header.Channels;
        // Each row is its filter byte and its bytes; the row above is kept for the filters that look up.
        var previous = new byte[stride + 1];
        var current = new byte[stride + 1];
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        for (int y = 0; y < header.Height; y++)
        {
            try
            {
                z.ReadExactly(current);
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException("picture data ends early");
            }
            var row = current.AsSpan(1);
            Unfilter(current[0], row, previous.AsSpan(1), header.Channels);
            Expand(row, rgba.Slice(y * header.Width * 4, header.Width * 4), header.Channels);
            (previous, current) = (current, previous);
        }
    }

    /// <summary>The file's chunks in order, each its type and data; a damaged chunk list throws.</summary>
    private static IEnumerable<(string Type, ReadOnlyMemory<byte> Data)> Chunks(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int at = 8;
        while (at + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            if (length < 0 || at + 12 + (long)length > file.Length) throw new InvalidDataException("truncated chunk " + type);
            yield return (type, file.AsMemory(at + 8, length));
            at += 12 + length;
        }
    }

    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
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

    private static void Expand(ReadOnlySpan<byte> row, Span<byte> to, int channels)
    {
        int pixels = to.Length / 4;
        switch (channels)
        {
            case 4:
                row[..(pixels * 4)].CopyTo(to);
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
