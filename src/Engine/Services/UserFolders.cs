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

    /// <summary>
    /// Moves a capture to the desktop's trash, from where <see cref="Restore"/> (or the file manager) brings it back;
    /// never deletes it. Only a regular file directly inside the app's folder (<paramref name="captureFolder"/>) of
    /// the pictures or videos folder is moved, checked at the moment of the move without following links (a link
    /// in its place, or a folder replaced by one, is refused). Throws <see cref="IOException"/> with the reason.
    /// </summary>
    TrashedFile MoveToTrash(string path, string captureFolder);

    /// <summary>
    /// The desktop's shared thumbnail cache (on the free desktops <c>$XDG_CACHE_HOME/thumbnails</c>), where file
    /// managers find the app's thumbnails of its captures and the app finds theirs; none where there is none.
    /// </summary>
    string? Thumbnails { get; }

    /// <summary>Puts a file moved to the trash back where it was; <see cref="IOException"/> when that cannot be done (its place is taken).</summary>
    void Restore(TrashedFile file);
}

/// <summary>A file in the trash: where it was, and where it is now with its trash record (none where the trash keeps none).</summary>
public sealed record TrashedFile(string OriginalPath, string TrashedPath, string? InfoPath);
