namespace SpectraCam.Engine.Services;

/// <summary>User folders under one root folder: <c>root/Pictures</c> and <c>root/Videos</c>; what is opened is noted.</summary>
public sealed class FakeUserFolders : IUserFolders
{
    public FakeUserFolders(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>Folders under a temporary folder of this process, so a test that forgets to set them writes nowhere else.</summary>
    public FakeUserFolders() : this(Path.Combine(Path.GetTempPath(), "SpectraCam-user-folders-" + Environment.ProcessId)) { }

    public string Root { get; }
    public string Pictures => Path.Combine(Root, "Pictures");
    public string Videos => Path.Combine(Root, "Videos");

    /// <summary>Every path handed to <see cref="Open"/>, in order.</summary>
    public List<string> Opened { get; } = new();

    public void Open(string path) => Opened.Add(path);

    /// <summary>The thumbnail cache: <c>root/thumbnails</c>.</summary>
    public string? Thumbnails => Path.Combine(Root, "thumbnails");

    /// <summary>The fake trash: <c>root/Trash</c>; what is moved there keeps its name (with a number when it is taken).</summary>
    public string Trash => Path.Combine(Root, "Trash");

    /// <summary>Set to make moving to the trash fail with this reason.</summary>
    public string? TrashFailure { get; set; }

    public TrashedFile MoveToTrash(string path, string captureFolder)
    {
        if (TrashFailure != null) throw new IOException(TrashFailure);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != Path.Combine(Pictures, captureFolder) && folder != Path.Combine(Videos, captureFolder))
            throw new IOException("not a capture");
        if (!File.Exists(path)) throw new FileNotFoundException("the file is no longer there", path);
        Directory.CreateDirectory(Trash);
        var trashed = Path.Combine(Trash, Path.GetFileName(path));
        for (int n = 2; File.Exists(trashed); n++) trashed = Path.Combine(Trash, Path.GetFileNameWithoutExtension(path) + "." + n + Path.GetExtension(path));
        File.Move(path, trashed);
        return new TrashedFile(path, trashed, null);
    }

    public void Restore(TrashedFile file)
    {
        if (File.Exists(file.OriginalPath)) throw new IOException("a file of its name is there again");
        File.Move(file.TrashedPath, file.OriginalPath);
    }
}
