using SpectraCam.Desktop.Cameras.Network;
using SpectraCam.Desktop.Video;

namespace SpectraCam.Desktop.Cameras;

/// <summary>
/// A picture source the user added beside the webcams: a network camera (<see cref="Url"/>) or a video or image
/// file (<see cref="FilePath"/>, a full path). <see cref="Name"/> is how the camera list and the log show it.
/// </summary>
public sealed class AddedSource
{
    private AddedSource(string name, CameraUrl? url, string? filePath)
    {
        Name = name;
        Url = url;
        FilePath = filePath;
    }

    public string Name { get; private set; }
    public CameraUrl? Url { get; }
    public string? FilePath { get; }

    /// <summary>What a probe read of a file source when it was added (so opening it does not probe it again).</summary>
    public VideoFileInfo? Probed { get; set; }

    /// <summary>The problems of the source's streams, told once until pictures come again (set by the backend).</summary>
    internal ProblemLog? Problems { get; set; }

    /// <summary>What tells two sources apart: the address without its password, or the file's full path.</summary>
    public string Key => Url?.Remembered ?? FilePath!;

    public static AddedSource Network(CameraUrl url) => new(url.DisplayName, url, null);

    public static AddedSource File(string path)
    {
        string full = Path.GetFullPath(path);
        return new AddedSource(Path.GetFileName(full), null, full);
    }

    /// <summary>Gives the source a name no other camera in the list has ("name (2)").</summary>
    internal void NameApartFrom(Func<string, bool> taken)
    {
        string baseName = Name;
        for (int n = 2; taken(Name); n++) Name = $"{baseName} ({n})";
    }
}
