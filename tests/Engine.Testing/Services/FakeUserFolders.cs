namespace SpectraCam.Engine.Services;

/// <summary>User folders under one root folder: <c>root/Pictures</c> and <c>root/Videos</c>.</summary>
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
}
