namespace VyTools;

/// <summary>
/// Text resources by name: the resource "Localization" is the file assets/Localization.xml beside the app. A name is
/// a plain file name (letters, digits, '_', '-', '.'; no path, no "..") and never reaches the disk otherwise.
/// </summary>
public static class TextResources
{
    private static string? _assetRoot;

    /// <summary>The folder that holds the resources: assets/ under the app's base folder, unless a test points elsewhere.</summary>
    public static string AssetRoot
    {
        get => _assetRoot ?? Path.Combine(AppContext.BaseDirectory, "assets");
        internal set => _assetRoot = value;
    }

    /// <summary>Reads the resource's bytes; false with the reason when the name is not a plain name or there is no such resource.</summary>
    public static bool TryRead(string? name, out byte[] content, out string problem)
    {
        content = Array.Empty<byte>();
        if (!IsPlainName(name))
        {
            problem = "недопустимое имя ресурса";
            return false;
        }
        var path = Path.Combine(AssetRoot, name + ".xml");
        try
        {
            if (!File.Exists(path))
            {
                problem = "ресурс не найден (" + path + ")";
                return false;
            }
            content = File.ReadAllBytes(path);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "ресурс не читается (" + e.Message + ")";
            return false;
        }
    }

    internal static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 100 || name.Contains("..", StringComparison.Ordinal) || name[0] == '.') return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>Back to the app's own assets folder.</summary>
    internal static void ResetForTests() => _assetRoot = null;
}
