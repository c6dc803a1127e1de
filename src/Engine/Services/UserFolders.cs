namespace SpectraCam.Engine.Services;

/// <summary>
/// The user's own folders, where people look for what an app made: the pictures folder and the videos folder.
/// The desktop host finds them the way the desktop does (on Linux from the user's XDG user directories); tests use
/// <see cref="FakeUserFolders"/>. The folders need not exist yet: whoever writes into one makes it.
/// </summary>
public interface IUserFolders
{
    /// <summary>The user's pictures folder (an absolute path).</summary>
    string Pictures { get; }

    /// <summary>The user's videos folder (an absolute path).</summary>
    string Videos { get; }
}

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
