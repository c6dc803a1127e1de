/*
 * Checks how SystemPrograms turns a bare program name into one full path and a start info. Each
 * test makes its own search path from folders below a temporary folder, and ProgramFolder.Write
 * puts small programs there and returns the path that the lookup must give. xUnit builds a new
 * instance for each test case, so no case sees another's programs, and Dispose removes the folder
 * afterwards.
 */
using SpectraCam.Desktop.Tests.Support;

namespace SpectraCam.Desktop.Tests.Host;

/// <summary>Programs are found in the absolute folders of the PATH only, once, and started by their full path.</summary>
public sealed class SystemProgramsTests : IDisposable
{
    private readonly TempFolder _rootFolder = new("spectracam-path-");
    private string _root => _rootFolder.Path;

    public void Dispose() => _rootFolder.Dispose();

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    /// <summary>
    /// PATH entries before the one real folder that must all be passed over: a relative or empty entry (found from the
    /// working folder), a file that is not executable, a folder of the program's name.
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("PLANTED")]
    [InlineData("NOT-EXECUTABLE")]
    [InlineData("A-FOLDER")]
    public void OnlyAnExecutableFileInAnAbsoluteFolderIsTaken(string entry)
    {
        var real = ProgramFolder.Write(Folder("bin"), "ffmpeg", "exit 0");
        ProgramFolder.Write(Folder("planted"), "ffmpeg", "exit 0");
        // This relative path really leads to a program from the working folder, so a lookup that
        // resolved relative entries would find it.
        if (entry == "PLANTED") entry = Path.GetRelativePath(Environment.CurrentDirectory, Path.Combine(_root, "planted"));
        if (entry == "NOT-EXECUTABLE")
        {
            entry = Folder("plain");
            // WriteAllText sets no execute permission, so the name matches but the file cannot be
            // started.
            File.WriteAllText(Path.Combine(entry, "ffmpeg"), "#!/bin/sh\n");
        }
        if (entry == "A-FOLDER")
        {
            entry = Folder("folders");
            // Folders normally carry execute permission too, so a check of the permission bits
            // alone would take this one for a program.
            Folder("folders/ffmpeg");
        }
        // The bad entry comes first: if it were accepted, its path would be returned instead of
        // the real one.
        var programs = new SystemPrograms(string.Join(Path.PathSeparator, entry, Path.Combine(_root, "bin")));

        Assert.Equal(real, programs.Locate("ffmpeg"));
        Assert.Null(new SystemPrograms(entry).Locate("ffmpeg"));
    }

    [Fact]
    public void AProgramFoundStaysTheOneUsedAndOneNotFoundIsLookedForAgain()
    {
        var first = Folder("first");
        var second = Folder("second");
        var programs = new SystemPrograms(string.Join(Path.PathSeparator, first, second));
        // This miss has to come before the program is written, because the same instance must then
        // find it.
        Assert.Null(programs.Locate("ffprobe"));

        var installed = ProgramFolder.Write(second, "ffprobe", "exit 0");
        Assert.Equal(installed, programs.Locate("ffprobe"));
        // A new search would now stop at the first folder, so getting the second folder's path
        // again shows that the earlier result was kept.
        ProgramFolder.Write(first, "ffprobe", "exit 0"); // planted later, earlier on the PATH
        Assert.Equal(installed, programs.Locate("ffprobe"));
    }

    [Fact]
    public void AStartInfoNamesTheFullPathAndKeepsEachArgumentWhole()
    {
        var program = ProgramFolder.Write(Folder("bin"), "xdg-open", "exit 0");
        var info = new SystemPrograms(Path.Combine(_root, "bin")).StartInfoFor("xdg-open", ["/tmp/a b; rm -rf ~", "--x"]);

        Assert.Equal(program, info.FileName);
        Assert.Equal(["/tmp/a b; rm -rf ~", "--x"], info.ArgumentList);
        // Process.Start refuses a start info that has both Arguments and ArgumentList filled, so
        // the string form has to stay empty.
        Assert.Equal("", info.Arguments);
        Assert.False(info.UseShellExecute);
    }

    [Theory]
    [InlineData("ffmpeg", "the program ffmpeg is not installed (install the package ffmpeg)")]
    [InlineData("ffprobe", "the program ffprobe is not installed (install the package ffmpeg)")]
    [InlineData("xdg-open", "the program xdg-open is not installed (install the package xdg-utils)")]
    [InlineData("gst-launch-1.0", "the program gst-launch-1.0 is not installed (install the package gstreamer1.0-tools)")]
    [InlineData("pw-dump", "the program pw-dump is not installed (install the package pipewire-bin)")]
    public void AMissingProgramSaysWhatToInstall(string name, string message)
    {
        var programs = new SystemPrograms(Folder("empty"));
        var error = Assert.Throws<MissingProgramException>(() => programs.StartInfoFor(name, []));
        Assert.Equal(message, error.Message);
        // Assert.Throws above demands the exact type; this one checks that code catching
        // IOException also handles a missing program.
        Assert.IsAssignableFrom<IOException>(error);
    }

    [Theory]
    [InlineData("/usr/bin/ffmpeg")]
    [InlineData("./ffmpeg")]
    [InlineData("../bin/ffmpeg")]
    [InlineData("..")]
    [InlineData("")]
    public void OnlyABareNameIsLookedUp(string name)
    {
        // A name with a path in it is an error of the caller and throws, unlike a program that is
        // merely absent, for which Locate returns null.
        Assert.Throws<ArgumentException>(() => new SystemPrograms("/usr/bin").Locate(name));
    }
}
