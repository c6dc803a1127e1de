/*
 * Runs the real install script, its uninstall and the Debian package build, then inspects the
 * resulting files and starts the installed program. The InstalledProgram fixture installs once
 * into a temporary prefix, and the tests share that prefix, its published program folder and the
 * temporary root. Tests that install again pass the published folder on, which avoids another
 * publish. The package is built by whichever test first calls Deb and reused by the other. The apt
 * test is the exception to working below the temporary root, as it changes the machine's own
 * packages.
 */
using System.Buffers.Binary;
using System.Xml.Linq;
using SpectraCam.Engine;
using static SpectraCam.Desktop.Tests.Install.InstalledProgram;

namespace SpectraCam.Desktop.Tests.Install;

/// <summary>install.sh, its uninstall and the Debian package, checked the way the desktop and apt see them.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class InstallTests(InstalledProgram installed) : IClassFixture<InstalledProgram>
{
    private static readonly int[] IconSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    private string Launcher => Path.Combine(installed.Prefix, "bin", "spectracam");

    [Fact]
    public void TheFilesLieWhereTheDesktopLooksForThemAndPassItsValidators()
    {
        var prefix = installed.Prefix;
        var desktopFile = Path.Combine(prefix, "share", "applications", AppId + ".desktop");
        var metainfo = Path.Combine(prefix, "share", "metainfo", AppId + ".metainfo.xml");
        Assert.True(File.Exists(desktopFile), desktopFile);
        Assert.True(File.Exists(metainfo), metainfo);
        // The permission is checked for users who are neither the owner nor in the group, as a
        // system-wide install has to serve them too.
        Assert.True(File.GetUnixFileMode(Launcher).HasFlag(UnixFileMode.OtherExecute), "the launcher is not executable");
        Assert.True(File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", "scalable", "apps", AppId + ".svg")));
        foreach (int size in IconSizes)
        {
            // A PNG starts with an 8-byte signature, then the first chunk's 4-byte length and
            // 4-byte type, so the width stands at byte 16 and the height at byte 20.
            var png = File.ReadAllBytes(Path.Combine(prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png"));
            // The PNG header's width and height: an icon in a size folder is drawn at that size.
            Assert.Equal((size, size), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }

        var (code, output) = Run("desktop-file-validate", [desktopFile]);
        // An exit code of zero is not enough: any message from the validator, even a hint, fails
        // the test.
        Assert.True(code == 0 && output.Trim().Length == 0, $"desktop-file-validate: {output}");
        (code, output) = Run("appstreamcli", ["validate", "--no-net", metainfo]);
        Assert.True(code == 0, $"appstreamcli validate: {output}");

        var entry = File.ReadAllLines(desktopFile);
        // The bare command name relies on the launcher's folder being on the PATH, and %F lets the
        // desktop pass several files at once.
        Assert.Contains("Exec=spectracam %F", entry);
        Assert.Contains("Icon=" + AppId, entry);
        Assert.Contains("Categories=AudioVideo;Video;", entry);
        // The software centre's release is the program's own version.
        var release = XDocument.Load(metainfo).Descendants("release").First();
        // Only the first release element is compared, so the newest release has to stand at the
        // top of the metainfo file.
        Assert.Equal(Program.VersionText, (string?)release.Attribute("version"));
        Assert.Matches(@"^\d{4}-\d\d-\d\d$", (string?)release.Attribute("date"));
        Assert.NotEmpty(XDocument.Load(metainfo).Descendants("screenshot"));
    }

    [Theory]
    [InlineData("--version", "SpectraCam VERSION")]
    [InlineData("--help", "--data-dir DIR")]
    [InlineData("--frames", "")]
    // A file handed over as the menu entry's "open with" does, shown as a camera.
    [InlineData("FILE", "")]
    public void TheInstalledLauncherRunsTheProgramFromAnyFolder(string option, string expected)
    {
        // Each option gets its own data folder, for example "data-frames" for "--frames", so
        // cameras or settings saved by one run do not reach another.
        var data = Path.Combine(installed.Root, "data-" + option.Trim('-'));
        var shot = Path.Combine(installed.Root, "shot.png");
        // These become "$@" in the shell command below, while the launcher's path takes the place
        // of "$0"; passed this way, paths need no quoting.
        string[] args = option switch
        {
            "--frames" => ["--hidden", "--data-dir", data, "--frames", "5", "--screenshot", shot],
            "FILE" => ["--hidden", "--data-dir", data, "--frames", "5", Path.Combine(installed.Source, "docs", "screenshots", "start.png")],
            _ => [option],
        };
        // Started from another folder with a plain environment: the launcher finds its program by itself.
        var (code, output) = Run("/bin/sh", ["-c", "cd / && exec \"$0\" \"$@\"", Launcher, .. args]);
        Assert.True(code == 0, $"exit code {code}: {output}");
        // VERSION in a test row is replaced by the program's own version text, so the rows need no
        // change at a release.
        Assert.Contains(expected.Replace("VERSION", Program.VersionText), output);
        if (option == "FILE")
            Assert.Contains("start.png", File.ReadAllText(Path.Combine(data, "cameras.json"))); // listed as one of the cameras
        if (option == "--frames")
        {
            // A program that draws nothing can still exit with zero, so the picture itself is
            // examined.
            var (width, height, spread) = Support.AppProcess.Picture(shot);
            Assert.True(width > 0 && height > 0 && spread > 60, $"the installed program drew a blank frame ({width}x{height}, spread {spread})");
        }
    }

    [Fact]
    public void UninstallLeavesThePrefixAsItWasAndKeepsWhatWasThereBefore()
    {
        // The space in the name shows up any unquoted path in the script. A prefix separate from
        // the fixture's keeps the uninstall away from the installation the other tests use.
        var prefix = Path.Combine(installed.Root, "shared prefix");
        // Another application's entry and a folder of the user's already there.
        Directory.CreateDirectory(Path.Combine(prefix, "share", "applications"));
        File.WriteAllText(Path.Combine(prefix, "share", "applications", "other.desktop"), "[Desktop Entry]\n");
        // This folder is empty, so an uninstall that cleared away every empty folder would wrongly
        // take it too.
        Directory.CreateDirectory(Path.Combine(prefix, "bin"));
        var before = Tree(prefix);

        var script = Path.Combine(installed.Source, "install.sh");
        var (code, output) = Run(script, ["--prefix", prefix, "--published", installed.Published]);
        Assert.True(code == 0, output);
        // A second install over the first (an update) is removed as completely.
        (code, output) = Run(script, ["--prefix", prefix, "--published", installed.Published]);
        Assert.True(code == 0, output);
        // Without this, an install that did nothing would pass the comparison below. Four entries
        // are there before (share, share/applications, other.desktop and bin), so at least 25 are
        // needed now.
        Assert.True(Tree(prefix).Count > before.Count + 20, "nothing was installed");

        (code, output) = Run(script, ["--uninstall", "--prefix", prefix]);
        Assert.True(code == 0, output);
        // Tree lists relative paths, not contents, so this proves that nothing was left behind or
        // lost, but not that other.desktop still has its text.
        Assert.Equal(before, Tree(prefix));
        (code, output) = Run(script, ["--uninstall", "--prefix", prefix]);
        // With nothing installed the script must answer with its own exit code 2 and a message,
        // not report success.
        Assert.True(code == 2 && output.Contains("nothing to uninstall"), output);
    }

    /// <summary>The package, made once for the tests that read it and install it.</summary>
    private string Deb()
    {
        var outDir = Path.Combine(installed.Root, "deb");
        var deb = Path.Combine(outDir, $"spectracam_{Program.VersionText}_amd64.deb");
        // The file itself marks the package as built. Tests of one class run one after another in
        // xUnit, so two of them cannot build it at once.
        if (File.Exists(deb)) return deb;
        var (code, output) = Run(Path.Combine(installed.Source, "tools", "make-deb.sh"), ["--out", outDir, "--published", installed.Published], TimeSpan.FromMinutes(5));
        Assert.True(code == 0, output);
        // The script chooses the file name, so this also checks that it uses the program's
        // version.
        Assert.True(File.Exists(deb), $"no {deb}: {output}");
        return deb;
    }

    [Fact]
    public void TheDebianPackageHoldsTheInstallAndNamesWhatItNeeds()
    {
        var deb = Deb();
        var (code, output) = Run("dpkg-deb", ["--field", deb, "Package", "Version", "Depends", "Recommends"]);
        Assert.Equal(0, code);
        // Each line is cut at its first ": " only, so "Depends: libgl1, libturbojpeg0" gives the
        // key "Depends" and the rest as its value. A field continued on a second line would break
        // this.
        var fields = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(": ", 2)).ToDictionary(p => p[0], p => p[1].Trim());
        Assert.Equal("spectracam", fields["Package"]);
        Assert.Equal(Program.VersionText, fields["Version"]);
        // Whole entries are compared after the split, so adding a version limit or an alternative
        // to this dependency makes the check fail.
        Assert.Contains("libgl1", fields["Depends"].Split(", "));
        Assert.Contains("libturbojpeg0", fields["Depends"].Split(", "));
        Assert.Equal(["ffmpeg", "gstreamer1.0-pipewire"], fields["Recommends"].Split(", "));

        (code, output) = Run("dpkg-deb", ["--contents", deb]);
        Assert.Equal(0, code);
        // The path is the last word of a listing line. The empty line at the end has no words and
        // gives null, which is why the check for the installer's list tests for null.
        var paths = output.Split('\n').Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()).ToHashSet();
        foreach (var path in new[] { "./usr/bin/spectracam", "./usr/lib/spectracam/SpectraCam.Desktop", "./usr/share/applications/" + AppId + ".desktop",
                     "./usr/share/metainfo/" + AppId + ".metainfo.xml", "./usr/share/icons/hicolor/512x512/apps/" + AppId + ".png" })
            Assert.Contains(path, paths);
        // The package manager keeps its own list; the installer's list for --uninstall is not packaged.
        Assert.DoesNotContain(paths, p => p != null && p.Contains("installed-files"));
        // Files must belong to root whoever builds the package. Single also fails when the
        // launcher is missing or listed twice.
        Assert.Contains("-rwxr-xr-x root/root", output.Split('\n').Single(l => l.EndsWith("./usr/bin/spectracam")));
    }

    /// <summary>apt installs the package (its dependencies from the archive), the program runs from the PATH, and apt removes every file again.</summary>
    [SkippableFact]
    public void AptInstallsThePackageAndRemovesItAgain()
    {
        TestEnvironment.Require(Environment.UserName == "root" && File.Exists("/usr/bin/apt-get"), "installing a package needs root and apt-get");
        var deb = Deb();
        // A copy already present would make the later checks meaningless, and the removal below
        // would take away a package this test did not install.
        Assert.False(File.Exists("/usr/bin/spectracam"), "/usr/bin/spectracam is there before the package is installed");
        // Keeps the package configuration from asking questions, which nobody could answer here.
        var env = new Dictionary<string, string> { ["DEBIAN_FRONTEND"] = "noninteractive" };
        // Other package installs on the machine take the same lock.
        var (code, output) = Run("flock", ["/tmp/apt.lock", "apt-get", "install", "-y", "-q", "--no-install-recommends", deb], TimeSpan.FromMinutes(10), env);
        // The removal runs even when a check in the block fails, so the machine is not left with
        // the package. It also overwrites code and output, so the install's result has to be
        // checked inside the block.
        try
        {
            Assert.True(code == 0, $"apt-get install: {output}");
            (code, output) = Run("/usr/bin/spectracam", ["--version"]);
            // Run joins standard output and errors, so a warning printed beside the version fails
            // this comparison too.
            Assert.Equal((0, $"SpectraCam {Program.VersionText}"), (code, output.Trim()));
        }
        finally
        {
            (code, output) = Run("flock", ["/tmp/apt.lock", "apt-get", "remove", "-y", "-q", "spectracam"], TimeSpan.FromMinutes(5), env);
        }
        Assert.True(code == 0, $"apt-get remove: {output}");
        // Reached only when the install checks passed, so these absences show the work of the
        // removal.
        Assert.False(File.Exists("/usr/bin/spectracam"));
        Assert.False(Directory.Exists("/usr/lib/spectracam"));
        Assert.False(File.Exists("/usr/share/applications/" + AppId + ".desktop"));
    }
}
