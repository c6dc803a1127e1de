using System.Text;

namespace SpectraCam.Engine;

/// <summary>
/// The app's assets (shaders, sounds, pictures, fonts, texts) by name. A name is a relative path with '/' between
/// folders ("shaders/MorePPEffects/Laplacian.frag"); <see cref="AssetNames"/> checks it before it reaches any
/// storage. A host sets the store once, in <see cref="EngineOptions.Assets"/>; every loader reads through it.
/// </summary>
public interface IAssetStore
{
    /// <summary>True when the asset exists; false for a name that is not an asset name.</summary>
    bool Exists(string name);

    /// <summary>
    /// The asset's bytes. A name that is not an asset name throws <see cref="ArgumentException"/>; a missing asset
    /// <see cref="FileNotFoundException"/>; an unreadable one <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    byte[] ReadAllBytes(string name);

    /// <summary>The names of the assets under <paramref name="folder"/> (and its subfolders) that end in <paramref name="extension"/>, in ordinal order.</summary>
    IReadOnlyList<string> List(string folder, string extension);

    /// <summary>
    /// Where the asset is (or would be) as a file, for a device that reads files itself (fonts, the window icon)
    /// and for messages that name it. A name that is not an asset name throws <see cref="ArgumentException"/>.
    /// </summary>
    string Locate(string name);
}

/// <summary>The running engine's asset store, for code that has no other way to it.</summary>
public static class AssetStore
{
    public static IAssetStore Current => EngineRuntime.Current.Assets;

    /// <summary>The asset as text (UTF-8, or the encoding its byte-order mark names).</summary>
    public static string ReadAllText(this IAssetStore store, string name)
    {
        using var reader = new StreamReader(new MemoryStream(store.ReadAllBytes(name)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>What an asset name may be, so that no name can leave the store's folder.</summary>
public static class AssetNames
{
    /// <summary>Slash-separated parts of ASCII letters, digits, '_', '-' and '.', none of them empty, "." or ".."; at most 200 characters.</summary>
    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            foreach (var c in part)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        }
        return true;
    }

    internal static void Check(string name)
    {
        if (!IsValid(name)) throw new ArgumentException($"'{name}' is not an asset name", nameof(name));
    }
}

/// <summary>Assets as the files of one folder: by default assets/ beside the program.</summary>
public sealed class FolderAssetStore : IAssetStore
{
    public FolderAssetStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
    }

    /// <summary>The assets folder the program was built with.</summary>
    public static FolderAssetStore BesideProgram() => new(Path.Combine(AppContext.BaseDirectory, "assets"));

    public string Folder { get; }

    public bool Exists(string name) => AssetNames.IsValid(name) && File.Exists(Locate(name));

    public byte[] ReadAllBytes(string name) => File.ReadAllBytes(Locate(name));

    public IReadOnlyList<string> List(string folder, string extension)
    {
        var root = Locate(folder);
        if (!Directory.Exists(root)) return Array.Empty<string>();
        var names = new List<string>();
        foreach (var file in Directory.GetFiles(root, "*" + extension, SearchOption.AllDirectories))
        {
            var name = folder + "/" + Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (AssetNames.IsValid(name)) names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public string Locate(string name)
    {
        AssetNames.Check(name);
        return Path.Combine(Folder, name.Replace('/', Path.DirectorySeparatorChar));
    }

    public override string ToString() => Folder;
}
