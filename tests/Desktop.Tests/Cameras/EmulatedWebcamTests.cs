using System.Diagnostics;
using SpectraCam.Desktop.Tests.Support;
using static SpectraCam.Desktop.Tests.Support.AppProcess;

namespace SpectraCam.Desktop.Tests.Cameras;

/// <summary>
/// The webcam path a user takes, run for real: the program's FlashCap opens, streams from and stops emulated V4L2
/// webcams (tools/emulated-webcam.sh), MJPEG through TurboJPEG, YUYV and NV12 to the graphics device, unplugged, plugged back
/// in and held by another program. Each test runs the built program in a hidden window with a script.
/// </summary>
public sealed class EmulatedWebcamTests : IDisposable
{
    private const string STARTED = "\" started: ";

    private readonly string _dir = Directory.CreateTempSubdirectory("spectracam-webcam").FullName;
    private string Data => Path.Combine(_dir, "data");
    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    public EmulatedWebcamTests()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), """{"PrivacyPolicyAccepted": {"int": 1}}""");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private EmulatedWebcamProgram Start(string[] webcams, string script, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var path = Path.Combine(_dir, $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, script);
        return new EmulatedWebcamProgram(webcams, ["--data-dir", Data, "--script", path, .. args], environment);
    }

    /// <summary>Runs the program to its end; its log.</summary>
    private string Run(string[] webcams, string script, params string[] args)
    {
        using var program = Start(webcams, script, args);
        int code = program.WaitForExit();
        Assert.True(code == 0, $"exit code {code}\n{program.Log}");
        return program.Log;
    }

    private static IReadOnlyList<string> Started(string log) =>
        log.Split('\n').Where(l => l.Contains(STARTED, StringComparison.Ordinal)).Select(l => l.Trim()).ToList();

    // The test pattern in the Heat mode is vividly coloured under the top bar, left of the side rail and above the
    // panel that says why there is no picture; without a picture that part is the view's one night colour, and the
    // veil over a lost camera's last picture greys it.
    private static void AssertPicture(string path)
    {
        var (width, _, rgba) = Pixels(path);
        int colour = 0;
        for (int y = 130; y < 280; y++)
            for (int x = 0; x < 450; x++)
            {
                int at = (y * width + x) * 4;
                int r = rgba[at], g = rgba[at + 1], b = rgba[at + 2];
                colour = Math.Max(colour, Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)));
            }
        Assert.True(colour > 100, $"{path} shows no live camera picture (its most vivid colour under the top bar: {colour})");
    }

    private static readonly string[] ThreeWebcams =
    [
        "--name", "Desk Cam", // MJPEG 1280x720 and YUYV 640x480, the usual offer
        "--webcam", "--name", "Raw Cam", "--yuyv", "640x480@30",
        "--webcam", "--name", "Slow Raw Cam", "--yuyv", "1280x720@10", "--mjpeg", "1280x720@30",
    ];

    private const string OPEN_PLAY = "wait 2.5\ntap PlayButton\nwait 3\n";

    [Fact]
    public void Each_webcam_opens_in_its_best_format_switch_camera_cycles_them_and_the_last_one_is_the_next_runs_first()
    {
        // The first webcam faces the user, so the default is the first of the others; Switch Camera then goes
        // down the list and wraps round.
        string log = Run(ThreeWebcams, OPEN_PLAY + $"""
            screenshot {Shot("raw")}
            tap SwitchCameraButton
            wait 3
            screenshot {Shot("slow")}
            tap SwitchCameraButton
            wait 3
            screenshot {Shot("desk")}
            quit
            """);

        Assert.Equal(
        [
            "Camera \"Raw Cam\" started: 640x480 at 30 fps, YUYV.",
            "Camera \"Slow Raw Cam\" started: 1280x720 at 30 fps, MJPEG, decoded by TurboJPEG.",
            "Camera \"Desk Cam\" started: 1280x720 at 30 fps, MJPEG, decoded by TurboJPEG.",
        ], Started(log));
        Assert.Contains("webcams are emulated by", log); // the emulation says that it is on
        foreach (var name in new[] { "raw", "slow", "desk" }) AssertPicture(Shot(name));
        Assert.DoesNotContain("dropped", log);

        // The next run starts with the one used last; --camera-device (here a bus path) and --camera-size choose
        // once, for that run only.
        Assert.Equal(["Camera \"Desk Cam\" started: 1280x720 at 30 fps, MJPEG, decoded by TurboJPEG."],
            Started(Run(ThreeWebcams, OPEN_PLAY + "quit")));
        Assert.Equal(["Camera \"Raw Cam\" started: 640x480 at 30 fps, YUYV."],
            Started(Run(ThreeWebcams, OPEN_PLAY + "quit", "--camera-device", "usb-0000:00:14.0-2")));
        Assert.Equal(["Camera \"Desk Cam\" started: 640x480 at 30 fps, YUYV."],
            Started(Run(ThreeWebcams, OPEN_PLAY + "quit", "--camera-device", "Desk Cam", "--camera-size", "640x480")));
    }

    [Fact]
    public void YUYV_and_NV12_webcams_frames_go_to_the_device_unconverted_and_show_the_picture_an_MJPEG_webcam_of_it_shows()
    {
        // One picture sent by three webcams, raw and compressed: the raw bytes reach the graphics device as FlashCap
        // hands them over (its bitmap header before them), rows top first, and the device's conversion shows what
        // the JPEG decoder does.
        var frames = Directory.CreateDirectory(Path.Combine(_dir, "frames")).FullName;
        foreach (var (file, options) in new[]
                 {
                     ("001.yuyv", "-pix_fmt yuyv422 -c:v rawvideo -f image2"), ("001.nv12", "-pix_fmt nv12 -c:v rawvideo -f image2"),
                     ("001.jpg", "-q:v 2"),
                 })
        {
            using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg",
                $"-nostdin -loglevel error -f lavfi -i testsrc2=size=640x480:rate=30 -frames:v 1 {options} {Path.Combine(frames, file)}") { UseShellExecute = false })!;
            ffmpeg.WaitForExit();
            Assert.Equal(0, ffmpeg.ExitCode);
        }
        // The first webcam faces the user and is shown mirrored: the three after it are compared.
        string log = Run(["--name", "Face Cam", "--webcam", "--name", "Yuyv Cam", "--yuyv", "640x480@30", "--frames", frames,
                "--webcam", "--name", "Nv12 Cam", "--nv12", "640x480@30", "--frames", frames,
                "--webcam", "--name", "Jpeg Cam", "--mjpeg", "640x480@30", "--frames", frames],
            OPEN_PLAY + $"""
            screenshot {Shot("yuyv")}
            tap SwitchCameraButton
            wait 3
            screenshot {Shot("nv12")}
            tap SwitchCameraButton
            wait 3
            screenshot {Shot("jpeg")}
            quit
            """);

        Assert.Equal(
        [
            "Camera \"Yuyv Cam\" started: 640x480 at 30 fps, YUYV.",
            "Camera \"Nv12 Cam\" started: 640x480 at 30 fps, NV12.",
            "Camera \"Jpeg Cam\" started: 640x480 at 30 fps, MJPEG, decoded by TurboJPEG.",
        ], Started(log));
        var (_, _, jpeg) = Pixels(Shot("jpeg"));
        foreach (var raw in new[] { "yuyv", "nv12" })
        {
            AssertPicture(Shot(raw));
            var (_, _, pixels) = Pixels(Shot(raw));
            double mean = 0;
            for (int i = 0; i < pixels.Length; i++) mean += Math.Abs(pixels[i] - jpeg[i]);
            mean /= pixels.Length;
            Assert.True(mean < 2, $"the {raw} webcam's picture differs from the MJPEG one's by {mean:0.00} per channel on average");
        }
    }

    [Fact]
    public void Switching_between_mjpeg_webcams_as_fast_as_a_user_can_tap_opens_each_and_never_crashes()
    {
        // A webcam closed while its last frame is being decoded must keep its decoder until that frame is done.
        const int switches = 60;
        string taps = string.Concat(Enumerable.Repeat("tap SwitchCameraButton\nwait 0.2\n", switches));
        string log = Run(["--webcam", "--webcam"], $"wait 2.5\ntap PlayButton\nwait 1.5\n{taps}quit");
        Assert.Equal(switches + 1, Started(log).Count);
    }

    [Fact]
    public void The_webcam_used_last_is_found_at_its_port_when_two_of_its_model_are_listed_the_other_way_round()
    {
        string[] Twins(string first, string second) =>
        [
            "--name", "Twin", "--bus", first,
            "--webcam", "--name", "Twin", "--bus", second,
            "--webcam", "--name", "Other",
        ];

        // The default is the first that does not face the user: the second twin, at port 2.
        Assert.Equal(["Camera \"Twin (2)\" started: 1280x720 at 30 fps, MJPEG, decoded by TurboJPEG."],
            Started(Run(Twins("usb-port-1", "usb-port-2"), OPEN_PLAY + "quit")));
        // Now the camera at port 2 is listed first, under the plain name.
        Assert.Equal(["Camera \"Twin\" started: 1280x720 at 30 fps, MJPEG, decoded by TurboJPEG."],
            Started(Run(Twins("usb-port-2", "usb-port-1"), OPEN_PLAY + "quit")));
    }

    [Theory]
    [InlineData("--busy")] // the device refuses to open
    [InlineData("--busy-streaming")] // it opens, but another program's stream keeps its format and buffers
    public void A_webcam_held_by_another_program_says_so(string busy)
    {
        string log = Run([busy], OPEN_PLAY + "quit");
        Assert.Contains("\" is in use by another program", log);
        Assert.Empty(Started(log));
    }

    [Fact]
    public void Frames_without_huffman_tables_or_padded_decode_and_a_corrupt_frame_is_dropped_with_the_picture_kept()
    {
        // Webcams leave the standard tables out of their frames; a frame cut short in transfer must not show.
        var frames = Directory.CreateDirectory(Path.Combine(_dir, "frames")).FullName;
        var source = EmulatedWebcamProgram.DefaultMjpegFrames("1280x720");
        var withoutTables = Directory.GetFiles(source, "*.jpg").Order().Where((_, i) => i % 2 == 1).Take(8).ToArray();
        Assert.NotEmpty(withoutTables);
        foreach (var file in withoutTables)
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain(Enumerable.Range(0, bytes.Length - 1), i => bytes[i] == 0xFF && bytes[i + 1] == 0xC4 && i < bytes.Length / 10);
            File.Copy(file, Path.Combine(frames, Path.GetFileName(file)));
        }
        // Many webcams pad a frame with zeros after its end, which is a whole picture all the same.
        var frame = File.ReadAllBytes(withoutTables[0]);
        File.WriteAllBytes(Path.Combine(frames, "050-padded.jpg"), [.. frame, .. new byte[4096]]);
        File.WriteAllBytes(Path.Combine(frames, "999-cut.jpg"), frame[..(frame.Length / 2)]);

        string log = Run(["--mjpeg", "1280x720@30", "--frames", frames], OPEN_PLAY + $"""
            wait 2
            screenshot {Shot("kept")}
            quit
            """);

        Assert.Single(Started(log));
        var dropped = log.Split('\n').Where(l => l.Contains("dropped", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(dropped);
        Assert.All(dropped, line => Assert.Contains("a frame is cut short; dropped (the previous picture stays)", line));
        Assert.DoesNotContain("stopped delivering", log);
        AssertPicture(Shot("kept"));
    }

    [Fact]
    public void A_webcam_that_runs_faster_than_the_format_chosen_says_so_in_the_log()
    {
        // FlashCap never sets the rate: a USB camera then runs at its default rate for the size, here the first listed.
        string log = Run(["--mjpeg", "1280x720@60", "--mjpeg", "1280x720@30"], OPEN_PLAY + "wait 2\nquit");
        Assert.Equal(["Camera \"Emulated Webcam\" started: 1280x720 at 30 fps, MJPEG, decoded by TurboJPEG."], Started(log));
        Assert.Contains("frames a second, not the 30 of the format chosen", log);
    }

    [Fact]
    public void A_webcam_plugged_in_while_there_is_no_camera_starts_within_two_seconds()
    {
        using var program = Start(["--plug-at", "signal"], OPEN_PLAY + $"""
            wait 6
            screenshot {Shot("plugged")}
            quit
            """, []);
        program.WaitFor("no camera to show");
        double plugged = program.Signal();
        double started = program.WaitFor(STARTED);
        Assert.True(started - plugged < 2.5, $"the camera started {started - plugged:F2} s after it was plugged in");
        Assert.Equal(0, program.WaitForExit());
        AssertPicture(Shot("plugged"));
    }

    [Fact]
    public void A_webcam_that_goes_silent_is_reported_and_stopped_cleanly()
    {
        string log = Run(["--silent-at", "1"], OPEN_PLAY + "wait 2\nquit");
        Assert.Contains("[Notice] Camera disconnected", log);
        Assert.Contains("stopped delivering pictures", log);
        Assert.DoesNotContain("did not stop cleanly", log);
        Assert.DoesNotContain("did not close", log);
    }

    [Fact]
    public void An_unplugged_webcam_is_reported_within_two_seconds_comes_back_within_two_seconds_and_is_closed_each_time()
    {
        // The log's times are the test's: the emulated webcam goes and comes at signals sent as the log asks.
        // Up to half a second more than the two seconds is allowed for a loaded machine.
        var trace = Path.Combine(_dir, "trace.txt");
        using var program = Start(["--vanish-at", "signal", "--return-at", "signal", "--vanish-at", "signal"], OPEN_PLAY + $"""
            screenshot {Shot("before")}
            wait 10
            screenshot {Shot("after")}
            wait 30
            quit
            """, [], new Dictionary<string, string> { ["SPECTRACAM_EMULATED_WEBCAM_TRACE"] = trace });

        program.WaitForFile(Shot("before"));
        double unplugged = program.Signal();
        double reported = program.WaitFor("[Notice] Camera disconnected");
        Assert.True(reported - unplugged < 2.5, $"the loss was reported {reported - unplugged:F2} s after the unplug");

        program.WaitFor("stopped delivering pictures");
        program.WaitFor("the device that could not stop is closed");
        double replugged = program.Signal();
        double back = program.WaitFor(STARTED, nth: 2);
        Assert.True(back - replugged < 2.5, $"the camera started {back - replugged:F2} s after it came back");

        // Unplugged again, and the program asked to quit at once: quitting stops the lost device without waiting on it.
        program.WaitForFile(Shot("after"));
        program.Signal();
        program.WaitUntil(() => File.ReadAllLines(trace).Count(l => l.EndsWith(": vanish", StringComparison.Ordinal)) == 2, "the second unplug");
        double quit = program.Terminate();
        Assert.Equal(0, program.WaitForExit(30));
        Assert.True(program.Now - quit < 10, $"quitting took {program.Now - quit:F1} s");

        AssertPicture(Shot("before"));
        AssertPicture(Shot("after"));
        string log = program.Log;
        Assert.True(program.Lines("did not stop cleanly").Count == 2, log);
        Assert.True(program.Lines("the device that could not stop is closed").Count == 2, log);
        Assert.DoesNotContain("did not close", log);
        // Every time the device was opened it was closed again, the lost ones too.
        var calls = File.ReadAllLines(trace);
        Assert.Equal(calls.Count(l => l.Contains(": open -> ") && !l.Contains("-> -1")), calls.Count(l => l.Contains(": close ")));
    }
}
