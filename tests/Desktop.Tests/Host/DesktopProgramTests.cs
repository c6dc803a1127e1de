using static SpectraCam.Desktop.Tests.Support.AppProcess;

namespace SpectraCam.Desktop.Tests.Host;

/// <summary>The built program run as a child process, the way a user or CI runs it.</summary>
public sealed class DesktopProgramTests : IDisposable
{
    private readonly TempFolder _dirFolder = new("spectracam-program");
    private string _dir => _dirFolder.Path;

    public void Dispose()
    {
        _dirFolder.Dispose();
    }

    [Theory]
    [InlineData("script")]
    [InlineData("frames")]
    public void AHiddenRunSavesAScreenshotThatIsNotBlank(string how)
    {
        var shot = Path.Combine(_dir, "shot.png");
        // Two ways to end a run with a picture: a script that takes it and quits, or a frame count
        // after which the program saves it and stops by itself.
        string[] args = how == "script"
            ? ["--script", Script($"wait 0.5\nscreenshot {shot}\nquit\n")]
            : ["--frames", "10", "--screenshot", shot];

        var (code, output, errors) = RunProgram(["--hidden", "--data-dir", Path.Combine(_dir, "data"), .. args]);

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{output}\n{errors}");
        var (width, height, spread) = Picture(shot);
        // No --size is given, so this is also a check of the default window size.
        Assert.Equal((540, 960), (width, height));
        Assert.True(spread > 60, $"the screenshot is blank (colour spread {spread})");
    }

    [Fact]
    public void AFailingScriptLineEndsTheProgramWithCodeOneNamingTheLine()
    {
        var (code, _, errors) = RunProgram(["--hidden", "--data-dir", Path.Combine(_dir, "data"),
            "--script", Script("wait 0.1\n# the next one is not there\ntap NoSuchButton\nquit\n")]);
        Assert.Equal(1, code);
        Assert.Contains("run.txt:3: tap NoSuchButton: No scene object 'NoSuchButton'", errors);
    }

    /// <summary>
    /// Attribute arguments must be constants, while the paths are known only at run time, so SCRIPT
    /// and FIFO are placeholders that the test replaces. A script with a bad line gives code 1, but
    /// a script path that is no regular file counts as a bad command line and gives 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "big" }, 2, "--size: 'big' is not WIDTHxHEIGHT")]
    [InlineData(new[] { "--frames" }, 2, "--frames needs a value")]
    [InlineData(new[] { "--script", "SCRIPT" }, 1, "run.txt:1: unknown command 'jump'")]
    [InlineData(new[] { "--script", "FIFO" }, 2, "pipe.txt is a named pipe (FIFO), not a file")]
    public void ABadCommandLineOrScriptStopsBeforeAWindowOpens(string[] args, int expectedCode, string message)
    {
        var script = Script("jump\n");
        var pipe = Path.Combine(_dir, "pipe.txt");
        System.Diagnostics.Process.Start("mkfifo", pipe).WaitForExit(); // reading it would wait for a writer for ever
        // --hidden is left out, since the program should stop before it comes to a window.
        var (code, _, errors) = RunProgram(args.Select(a => a == "SCRIPT" ? script : a == "FIFO" ? pipe : a).ToArray());
        Assert.Equal(expectedCode, code);
        Assert.Contains(message, errors);
    }

    /// <summary>A tap that the app would swallow without effect fails its line, saying why.</summary>
    [Theory]
    // The start screen's intro: the play button takes input from 0.85 s after the screen starts (two frames in,
    // even when frames are as slow as they count for).
    [InlineData("wait 0.5\ntap PlayButton\nquit\n", "run.txt:2: tap PlayButton: Cannot tap 'Canvas/PlayButton': it takes no input now")]
    // The start screen asks for the camera: the phone's dialog lies over the app.
    [InlineData("wait 3\ntap PlayButton\nquit\n", "run.txt:2: tap PlayButton: the phone's permission dialog covers the app")]
    public void ATapOnAnObjectThatTakesNoInputFailsTheLine(string script, string message)
    {
        // With the consent already saved the app goes straight to the start screen. The permission
        // mode is ask, so the dialog stays open over the screen; with grant the second row would
        // have nothing covering the button.
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"PrivacyPolicyAccepted": {"int": 1}}""");
        var (code, output, errors) = RunProgram(["--hidden", "--data-dir", data, "--permission", "ask", "--script", Script(script)]);
        Assert.True(code == 1, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains(message, errors);
    }

    [Fact]
    public void TheDesktopPlatformHasNoTorchButton()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"PrivacyPolicyAccepted": {"int": 1}}""");
        var (code, output, errors) = RunProgram(["--hidden", "--platform", "desktop", "--data-dir", data,
            "--script", Script("wait 3\ntap PlayButton\nwait 2\ntap TorchButton\nquit\n")]);
        Assert.True(code == 1, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("run.txt:4: tap TorchButton: Cannot tap 'Canvas/BottomBar/TorchButton': it is inactive", errors);
    }

    [Fact]
    public void KeyF11InAScriptTogglesFullScreenLikeTheKey()
    {
        string full = Path.Combine(_dir, "full.png"), window = Path.Combine(_dir, "window.png");
        // This run has no --hidden, because full screen needs a window that is really shown. The
        // waits after each key give the window time to change size before the screenshot.
        var (code, output, errors) = RunProgram(["--size", "540x960", "--data-dir", Path.Combine(_dir, "data"),
            "--script", Script($"wait 0.3\nkey F11\nwait 0.5\nscreenshot {full}\nkey F11\nwait 0.5\nscreenshot {window}\nquit\n")]);
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        var (fullWidth, fullHeight, _) = Picture(full);
        // The screen's size differs between machines, so the test only asks for a picture wider
        // than the window and of another height.
        Assert.True(fullWidth > 540 && fullHeight != 960, $"full screen is {fullWidth}x{fullHeight}");
        var (width, height, _) = Picture(window);
        Assert.Equal((540, 960), (width, height));
    }

    /// <summary>
    /// The window library crashes or hangs on each; the program must end with a plain message instead: no X server,
    /// an old OpenGL, a Wayland display without an X one, a server that takes the connection and never answers.
    /// </summary>
    [Theory]
    [InlineData("DISPLAY", ":87", "the X display ':87' (DISPLAY) cannot be reached")]
    // Mesa then offers at most OpenGL 2.1, as an old driver would.
    [InlineData("MESA_GL_VERSION_OVERRIDE", "2.1", "offers no OpenGL 3.3")]
    [InlineData("WAYLAND_DISPLAY", "wayland-9", "no X display (DISPLAY is not set)")]
    [InlineData("DISPLAY", "SILENT", "took the connection but did not answer within 5 s")]
    public void AWindowThatCannotOpenEndsWithCodeOneAndSaysWhatIsMissing(string variable, string value, string message)
    {
        var environment = new Dictionary<string, string> { ["WAYLAND_DISPLAY"] = "", [variable] = value };
        if (variable == "WAYLAND_DISPLAY") environment["DISPLAY"] = "";
        // An X server's port that takes connections and never says a word.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<System.Net.Sockets.Socket>();
        _ = Task.Run(async () => { while (true) accepted.Add(await silent.AcceptSocketAsync()); });
        if (value == "SILENT") environment["DISPLAY"] = "127.0.0.1:" + (((System.Net.IPEndPoint)silent.LocalEndpoint).Port - 6000);
        if (value == "SILENT" && ((System.Net.IPEndPoint)silent.LocalEndpoint).Port <= 6000) return; // no display number for that port

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (code, output, errors) = RunProgram(["--hidden", "--frames", "2", "--data-dir", Path.Combine(_dir, "data")], environment);
        Assert.True(code == 1, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("SpectraCam: cannot open a window: ", errors);
        Assert.Contains(message, errors);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"it took {clock.Elapsed} to say so");
    }

    /// <summary>
    /// Four files separate the two conditions, name and age. Two temporary files of 30 hours are
    /// past the 24-hour limit and must go, one in each folder. One of 1 hour has the right name but
    /// is too young, and holiday.png is old enough but has an ordinary name.
    /// </summary>
    [Fact]
    public void AtStartTheLeftoversOfKilledWritesOlderThanADayAreRemovedAndNothingElse()
    {
        var data = Path.Combine(_dir, "data");
        var pictures = Path.Combine(data, "Pictures", "SpectraCam");
        Directory.CreateDirectory(pictures);
        // Creates an empty file and sets its last write time back, so the test need not wait for
        // files to age.
        string Plant(string folder, string name, double hoursOld)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, "");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-hoursOld));
            return path;
        }
        var oldSettings = Plant(data, ".settings.json.aaaaaaaaaaaaaaaa.spectracam-tmp", 30);
        var oldPhoto = Plant(pictures, ".SpectraCam_1.png.bbbbbbbbbbbbbbbb.spectracam-tmp", 30);
        var recent = Plant(data, ".img_1dt1.png.cccccccccccccccc.spectracam-tmp", 1);
        var mine = Plant(pictures, "holiday.png", 30);

        // Two frames are enough, as the removal happens at the start of the program.
        var (code, output, errors) = RunProgram(["--hidden", "--frames", "2", "--data-dir", data]);

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.False(File.Exists(oldSettings));
        Assert.False(File.Exists(oldPhoto));
        Assert.True(File.Exists(recent)); // a write of another running copy may still be going on
        Assert.True(File.Exists(mine));
    }

    /// <summary>
    /// The file name is fixed because the expected messages contain it, as in run.txt:3. A second
    /// call in the same test would overwrite the first script.
    /// </summary>
    private string Script(string text)
    {
        var path = Path.Combine(_dir, "run.txt");
        File.WriteAllText(path, text);
        return path;
    }
}
