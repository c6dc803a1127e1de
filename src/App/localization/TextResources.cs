using SpectraCam.Engine;

namespace VyTools;

/// <summary>
/// Text resources by name: the resource "Localization" is the asset Localization.xml of the engine's store. A name is
/// a plain file name (letters, digits, '_', '-', '.'; no path, no "..") and never reaches the store otherwise.
/// </summary>
public static class TextResources
{
    /// <summary>Reads the resource's bytes; false with the reason when the name is not a plain name or there is no such resource.</summary>
    public static bool TryRead(string? name, out byte[] content, out string problem)
    {
        content = Array.Empty<byte>();
        if (!IsPlainName(name))
        {
            problem = "недопустимое имя ресурса";
            return false;
        }
        var assets = AssetStore.Current;
        var file = name + ".xml";
        try
        {
            if (!assets.Exists(file))
            {
                problem = "ресурс не найден (" + assets.Locate(file) + ")";
                return false;
            }
            content = assets.ReadAllBytes(file);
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
}
