namespace SpectraCam.Desktop.Processing;

/// <summary>Which kind of file a name asks for, by its extension.</summary>
public static class OutputKinds
{
    public static OutputKind? Of(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => OutputKind.Png,
        ".jpg" or ".jpeg" => OutputKind.Jpeg,
        ".mp4" => OutputKind.Mp4,
        _ => null,
    };

    public static bool IsPicture(this OutputKind kind) => kind != OutputKind.Mp4;
}
