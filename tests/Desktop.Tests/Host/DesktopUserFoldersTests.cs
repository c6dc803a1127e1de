/*
 * Checks where the Pictures and Videos folders are taken from and which paths may be opened out of
 * them. FromFile writes a user-dirs file into a temporary folder and parses it against a home
 * folder inside it. The other tests call Find with a data folder, and one swaps in a recording
 * opener so that the paths let through can be compared as a list. Dispose removes the temporary
 * folder after each test.
 */
using SpectraCam.Desktop.Tests.Simulator;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Tests.Host;

public sealed class DesktopUserFoldersTests : IDisposable
{
    private readonly TempFolder _dirFolder = new("user-dirs-");
    private string _dir => _dirFolder.Path;
    /// <summary>
    /// No test creates this folder, so the parser has to answer with paths under it that do not
    /// exist.
    /// </summary>
    private string Home => Path.Combine(_dir, "home");

    public void Dispose() => _dirFolder.Dispose();

    private DesktopUserFolders FromFile(string content)
    {
        var file = Path.Combine(_dir, "user-dirs.dirs");
        File.WriteAllText(file, content);
        return DesktopUserFolders.FromUserDirs(file, Home);
    }

    [Fact]
    public void The_xdg_entries_give_the_folders_with_home_put_in_and_quotes_and_escapes_undone()
    {
        var folders = FromFile("""
            # This file is written by xdg-user-dirs-update
            XDG_DESKTOP_DIR="$HOME/Desktop"
            XDG_PICTURES_DIR="$HOME/Bilder und \"Fotos\""
            XDG_VIDEOS_DIR="/media/films/"
            """);

        Assert.Equal(Path.Combine(Home, "Bilder und \"Fotos\""), folders.Pictures);
        // The entry ends in a slash and the result does not, so the trailing separator must be cut
        // off.
        Assert.Equal("/media/films", folders.Videos);
    }

    [Theory]
    [InlineData(null)] // no file
    [InlineData("XDG_DESKTOP_DIR=\"$HOME/Desktop\"\n")] // no entries for them
    [InlineData("XDG_PICTURES_DIR=\"relative/pics\"\nXDG_VIDEOS_DIR=\"$HOME/open quote\n")] // neither absolute nor from home; a quote left open
    [InlineData("XDG_PICTURES_DIR=\"$HOME/a\0b\"\nXDG_VIDEOS_DIR=/media/\0films\n")] // a NUL in a path
    public void Without_usable_entries_the_folders_are_pictures_and_videos_in_home(string? content)
    {
        var folders = content == null
            ? DesktopUserFolders.FromUserDirs(Path.Combine(_dir, "missing.dirs"), Home)
            : FromFile(content);

        Assert.Equal(Path.Combine(Home, "Pictures"), folders.Pictures);
        Assert.Equal(Path.Combine(Home, "Videos"), folders.Videos);
    }

    [Fact]
    public void Only_what_lies_in_the_pictures_or_videos_folder_is_handed_to_the_opener()
    {
        var opener = new SimulatorFixture.RecordingOpener();
        var folders = DesktopUserFolders.Find(_dir);
        folders.Opener = opener;
        var photos = Directory.CreateDirectory(Path.Combine(folders.Pictures, "SpectraCam")).FullName;
        var photo = Path.Combine(photos, "SpectraCam_2026-12-25_09-00-00.png");
        File.WriteAllText(photo, "");
        var secret = Path.Combine(_dir, "secret.txt");
        File.WriteAllText(secret, "");
        // By its own path the link lies in an allowed folder; only resolving it shows that it
        // leads to the file outside.
        File.CreateSymbolicLink(Path.Combine(photos, "link.png"), secret);

        folders.Open(photo);
        folders.Open(photos);
        folders.Open(secret);
        // Begins with the Pictures folder, yet the two steps up from Pictures/SpectraCam end in
        // the data folder, so a comparison of the unresolved text would let it through.
        folders.Open(Path.Combine(photos, "..", "..", "secret.txt"));
        folders.Open(Path.Combine(photos, "link.png"));
        folders.Open(Path.Combine(photos, "gone.png"));

        // The two allowed paths arrive unchanged and in call order; the four refused calls, the
        // missing file among them, return without an exception.
        Assert.Equal(new[] { photo, photos }, opener.Opened);
    }

    [Fact]
    public void A_data_folder_holds_both()
    {
        var folders = DesktopUserFolders.Find(_dir);
        Assert.Equal((Path.Combine(_dir, "Pictures"), Path.Combine(_dir, "Videos")), (folders.Pictures, folders.Videos));
    }
}
