using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Vision.Custom;

/// <summary>
/// The pictures a filter's texture parameter can take: the app's assets <c>textures/&lt;name&gt;.png</c>, by name.
/// Each is loaded once onto the device and kept (like the sprites, it outlives a screen).
/// </summary>
public static class FilterTextures
{
    private const string FOLDER = "textures";
    private static readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);
    private static IAssetStore? _store;

    /// <summary>The names there are, in order.</summary>
    public static IReadOnlyList<string> Names()
    {
        var names = new List<string>();
        foreach (var asset in AssetStore.Current.List(FOLDER, ".png"))
        {
            var name = asset[(FOLDER.Length + 1)..^4];
            if (!name.Contains('/')) names.Add(name);
        }
        return names;
    }

    /// <summary>The texture of that name, or none for none or a name that is not there.</summary>
    public static Texture? Get(string? name)
    {
        if (name == null) return null;
        var store = AssetStore.Current;
        if (!ReferenceEquals(store, _store)) { _loaded.Clear(); _store = store; }
        if (_loaded.TryGetValue(name, out var known) && known.IsAlive()) return known;
        var asset = FOLDER + "/" + name + ".png";
        if (!AssetNames.IsValid(asset) || !store.Exists(asset)) return null;
        try
        {
            var rgba = ImageConversion.DecodeImage(store.ReadAllBytes(asset), out int width, out int height);
            var texture = Texture2D.OnDeviceOnly(width, height, rgba);
            texture.name = name;
            return _loaded[name] = texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"Custom modes: the texture '{name}' cannot be read ({e.Message})");
            return null;
        }
    }
}
