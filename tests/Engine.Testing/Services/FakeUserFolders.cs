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
}
