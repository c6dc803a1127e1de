/*
 * Checks the simulator's share sheet: which shared files it offers to open or show in their
 * folder, and how it refuses the others. The constructor lays out a temporary tree with a data
 * folder, a folder beside it and a few tiny files, and each test builds a SimulatorFixture over
 * that tree. The tests share a path, tap the sheet's buttons by name, then read what the fixture's
 * opener, clipboard and log recorded. An accepted file appears in ImagePath; a refused one leaves
 * it null and puts the reason in FileProblem.
 */
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Tests.Simulator;

public sealed class SimulatedShareSheetTests : IDisposable
{
    private readonly TempFolder _rootFolder = new("simshare");
    private string _root => _rootFolder.Path;
    private readonly string _data;
    private readonly string _outside;

    public SimulatedShareSheetTests()
    {
        _data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        // The name begins with "data" on purpose of the check: comparing paths as plain text,
        // without the separator after the folder name, would take this sibling for a part of the
        // data folder.
        _outside = Directory.CreateDirectory(Path.Combine(_root, "data-other")).FullName;
        // One byte is no real PNG, yet the sheet accepts this file, so acceptance does not depend
        // on decoding the image.
        File.WriteAllBytes(Path.Combine(_data, "img_12500dt7.png"), new byte[] { 1 });
        File.WriteAllBytes(Path.Combine(_outside, "secret.png"), new byte[] { 1 });
        File.WriteAllText(Path.Combine(_data, "notes.txt"), "x");
    }

    public void Dispose() => _rootFolder.Dispose();

    [Fact]
    public void A_picture_in_the_data_folder_can_be_opened_shown_in_its_folder_and_its_text_copied()
    {
        using var f = new SimulatorFixture(dataFolder: _data);
        var picture = Path.Combine(_data, "img_12500dt7.png");
        // Each row gives a button, the path it should open and the text it should copy; null means
        // that row does not check it.
        foreach (var (button, expectOpened, expectCopied) in new[]
                 {
                     ("system:ShareOpenImage", picture, (string?)null),
                     ("system:ShareShowFolder", _data, null),
                     ("system:ShareCopyText", null, "Look #tag"),
                 })
        {
            // Every one of these buttons closes the sheet, so each pass has to share again.
            f.Sim.ShareSheet.Share(new ShareContent("Look #tag", new[] { picture }));
            Assert.Same(f.Sim.ShareSheetService, f.Sim.TopModal);
            Assert.Equal(picture, f.Sim.ShareSheetService.ImagePath);
            Assert.True(f.Tap(button));
            Assert.Null(f.Sim.TopModal);
            if (expectOpened != null) Assert.Equal(expectOpened, f.Opener.Opened[^1]);
            if (expectCopied != null) Assert.Equal(expectCopied, f.Clipboard.Single());
        }
        // Two of the three rows open something, so a count of 2 shows that copying the text opened
        // nothing.
        Assert.Equal(2, f.Opener.Opened.Count);
        f.Run(0.1f);
        Assert.Equal("Copied to the clipboard", f.Sim.Toasts.Current);
    }

    [Fact]
    public void A_picture_in_a_shared_folder_such_as_the_users_pictures_is_shown_and_one_beside_it_is_not()
    {
        var pictures = Directory.CreateDirectory(Path.Combine(_root, "Pictures", "SpectraCam")).FullName;
        var photo = Path.Combine(pictures, "SpectraCam_2026-12-25_09-00-00.png");
        File.WriteAllBytes(photo, new byte[] { 1 });
        // The shared folder is Pictures itself while the photo lies one level deeper, so folders
        // below a shared one count too.
        using var f = new SimulatorFixture(dataFolder: _data, sharedFolders: [Path.Combine(_root, "Pictures")]);

        f.Sim.ShareSheet.Share(new ShareContent("Look", new[] { photo }));
        Assert.Equal(photo, f.Sim.ShareSheetService.ImagePath);
        Assert.True(f.Tap("system:ShareOpenImage"));
        Assert.Equal(photo, f.Opener.Opened.Single());

        // This folder lies beside both the data folder and Pictures, so neither of them covers it.
        f.Sim.ShareSheet.Share(new ShareContent("Look", new[] { Path.Combine(_outside, "secret.png") }));
        Assert.Null(f.Sim.ShareSheetService.ImagePath);
        Assert.Contains("outside the app's data folder", f.Sim.ShareSheetService.FileProblem);
    }

    [Fact]
    public void A_video_in_the_users_videos_is_offered_like_a_picture_opened_and_shown_in_its_folder()
    {
        var videos = Directory.CreateDirectory(Path.Combine(_root, "Videos", "SpectraCam")).FullName;
        var video = Path.Combine(videos, "SpectraCam_2026-12-25_09-00-00.mp4");
        File.WriteAllBytes(video, new byte[] { 1 });
        using var f = new SimulatorFixture(dataFolder: _data, sharedFolders: [Path.Combine(_root, "Videos")]);

        // Show folder must open the folder that holds the video, not the data folder or the shared
        // Videos folder above it.
        foreach (var (button, opened) in new[] { ("system:ShareOpenImage", video), ("system:ShareShowFolder", videos) })
        {
            f.Sim.ShareSheet.Share(new ShareContent("Look", new[] { video }));
            var sheet = f.Sim.ShareSheetService;
            // A video is reported through ImagePath as well; IsVideo is what tells it from a
            // picture.
            Assert.Equal((video, true, (string?)null), (sheet.ImagePath, sheet.IsVideo, sheet.FileProblem));
            Assert.True(f.Tap(button));
            Assert.Equal(opened, f.Opener.Opened[^1]);
        }
    }

    [Theory]
    [InlineData("outside sibling", "outside the app's data folder")]
    [InlineData("climbing", "outside the app's data folder")]
    [InlineData("missing", "missing")]
    [InlineData("not a picture", "not a picture")]
    [InlineData("link out", "outside the app's data folder")]
    public void A_file_that_breaks_the_rules_is_named_on_the_sheet_and_cannot_be_opened(string kind, string problem)
    {
        // The climbing path starts with the data folder's own path and leaves it through "..", so
        // it is caught only if the path is resolved before it is compared. The last arm serves
        // "link out".
        var path = kind switch
        {
            "outside sibling" => Path.Combine(_outside, "secret.png"),
            "climbing" => Path.Combine(_data, "..", "data-other", "secret.png"),
            "missing" => Path.Combine(_data, "gone.png"),
            "not a picture" => Path.Combine(_data, "notes.txt"),
            _ => Path.Combine(_data, "link.png"),
        };
        // The link itself lies in the data folder and has a picture's name; only its target breaks
        // the rule.
        if (kind == "link out") File.CreateSymbolicLink(path, Path.Combine(_outside, "secret.png"));

        using var f = new SimulatorFixture(dataFolder: _data);
        f.Sim.ShareSheet.Share(new ShareContent("", new[] { path }));
        Assert.Null(f.Sim.ShareSheetService.ImagePath);
        Assert.EndsWith(problem, f.Sim.ShareSheetService.FileProblem);
        // With no usable file and an empty text none of the three actions can be tapped, which
        // leaves closing the sheet with the back key.
        Assert.False(f.Tap("system:ShareOpenImage"));
        Assert.False(f.Tap("system:ShareShowFolder"));
        Assert.False(f.Tap("system:ShareCopyText"));
        Assert.True(f.Back().BackConsumed);
        Assert.Null(f.Sim.TopModal);
        Assert.Empty(f.Opener.Opened);
    }

    /// <summary>
    /// The shared picture replaced while the sheet is open: by a link to a file elsewhere, a link inside, a folder,
    /// or removed. Open and Show folder look again and open nothing; the user is told.
    /// </summary>
    [Theory]
    [InlineData("a link to a file outside")]
    [InlineData("a link to a file inside")]
    [InlineData("a folder")]
    [InlineData("removed")]
    public void A_picture_replaced_while_the_sheet_is_open_is_not_opened(string replacement)
    {
        // Each button gets its own fixture and a newly written file, because the pass before has
        // used up both the sheet and the picture.
        foreach (var button in new[] { "system:ShareOpenImage", "system:ShareShowFolder" })
        {
            using var f = new SimulatorFixture(dataFolder: _data);
            var picture = Path.Combine(_data, "shared.png");
            File.WriteAllBytes(picture, [1]);
            f.Sim.ShareSheet.Share(new ShareContent("Look", new[] { picture }));
            Assert.Equal(picture, f.Sim.ShareSheetService.ImagePath);

            // The path must be free before a link or folder can be made there; "removed" matches
            // no case below and leaves it empty.
            File.Delete(picture);
            switch (replacement)
            {
                case "a link to a file outside": File.CreateSymbolicLink(picture, Path.Combine(_outside, "secret.png")); break;
                // The target would be accepted if it were shared directly, but a link put in the
                // picture's place is still refused.
                case "a link to a file inside": File.CreateSymbolicLink(picture, Path.Combine(_data, "img_12500dt7.png")); break;
                case "a folder": Directory.CreateDirectory(picture); break;
            }
            // The button is still there and takes the tap; the refusal shows only in the empty
            // opener and the log entry.
            Assert.True(f.Tap(button));

            Assert.Empty(f.Opener.Opened);
            Assert.Contains(f.Log.Entries, e => e.Message.Contains("changed after it was shared"));
            // Frees the path for the next button's pass. File.Delete removes a link and not its
            // target, and does nothing when the file is already gone.
            if (Directory.Exists(picture)) Directory.Delete(picture);
            else File.Delete(picture);
        }
    }

    [Fact]
    public void Shares_made_while_the_sheet_is_open_wait_their_turn_and_a_later_dialog_lies_above_the_sheet()
    {
        using var f = new SimulatorFixture(dataFolder: _data);
        f.Sim.ShareSheet.Share(new ShareContent("first", Array.Empty<string>()));
        f.Sim.ShareSheet.Share(new ShareContent("second", Array.Empty<string>()));
        // The callbacks are empty because only the order of the overlays matters here.
        f.Sim.Permissions.Request(Permission.Camera, () => { }, () => { });

        Assert.Same(f.Sim.PermissionService, f.Sim.TopModal);
        // The sheet's own button cannot be reached while the permission dialog lies above it.
        Assert.False(f.Tap("system:ShareClose"));
        Assert.True(f.Tap("system:Deny"));

        Assert.True(f.Tap("system:ShareClose"));
        // Closing the first sheet brings up the share that waited, so two shares take two closes
        // before no modal is left.
        Assert.Equal("second", f.Sim.ShareSheetService.Current!.Text);
        Assert.True(f.Tap("system:ShareClose"));
        Assert.Null(f.Sim.TopModal);
    }
}
