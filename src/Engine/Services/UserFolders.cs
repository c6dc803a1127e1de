namespace SpectraCam.Engine.Services;

/// <summary>
/// The user's own folders, where people look for what an app made: the pictures folder and the videos folder.
/// The desktop host finds them the way the desktop does (on Linux from the user's XDG user directories); tests use
/// <c>FakeUserFolders</c>. The folders need not exist yet: whoever writes into one makes it.
/// </summary>
public interface IUserFolders
{
    /// <summary>The user's pictures folder (an absolute path).</summary>
    string Pictures { get; }

    /// <summary>The user's videos folder (an absolute path).</summary>
    string Videos { get; }

    /// <summary>
    /// Shows a file or a folder that lies inside one of these folders in the system's viewer (a picture viewer, a
    /// video player, the file manager) and returns at once. Anything else is refused with a warning.
    /// </summary>
    void Open(string path);
}
