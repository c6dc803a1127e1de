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
        if (!_sizes.ContainsKey(name) && !_unreadable.Contains(name)) Read(name);
        var (width, height) = _sizes.GetValueOrDefault(name, (PLACEHOLDER_SIZE, PLACEHOLDER_SIZE));
        return new Vector2(width, height);
    }

    /// <summary>The picture as a texture on the device, or the placeholder when it cannot be read.</summary>
    private static Texture2D Load(string name)
    {
        if (!_unreadable.Contains(name) && Read(name) is { } file)
        {
            try
            {
                var rgba = ImageConversion.DecodeImage(file, out int width, out int height);
                return Named(Texture2D.OnDeviceOnly(width, height, rgba), name);
            }
            catch (InvalidDataException e)
            {
                Unreadable(name, e.Message);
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

    /// <summary>The picture's file, its size noted from its header; none (after the error log) when it cannot be read.</summary>
    private static byte[]? Read(string name)
    {
        try
        {
            var file = Store.ReadAllBytes(FileOf(name));
            _sizes[name] = ImageConversion.ReadImageSize(file);
            return file;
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
