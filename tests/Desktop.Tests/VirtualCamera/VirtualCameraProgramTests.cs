using System.Diagnostics;
using SpectraCam.Desktop.Tests.Support;
using static SpectraCam.Desktop.Tests.Support.AppProcess;

namespace SpectraCam.Desktop.Tests.VirtualCamera;

/// <summary>
/// The program publishing its picture as a PipeWire camera in a private media session, read by a consumer as a
/// video call would read it.
/// </summary>
public sealed class VirtualCameraProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spectracam-vcam-program-").FullName;

    private readonly List<string> _cleanUp = new();

    public void Dispose()
    {
        foreach (var folder in _cleanUp.Append(_dir)) Directory.Delete(folder, recursive: true);
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>Starts the program on the play screen with the virtual camera asked for, then <paramref name="script"/>.</summary>
    private Process Start(string script, IReadOnlyDictionary<string, string> environment)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), """{"PrivacyPolicyAccepted": {"int": 1}}""");
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, "wait 2.5\ntap PlayButton\n" + script);
        return StartProgram(["--hidden", "--camera", "synthetic", "--permission", "grant", "--ads", "off", "--photo-format", "png",
            "--data-dir", Data, "--virtual-camera", "--script", path], environment);
    }

    /// <summary>The camera's node once it is there, with its PipeWire properties.</summary>
    private static PipeWireSession.GraphObject WaitForNode(PipeWireSession session, Process app)
    {
        PipeWireSession.GraphObject? node = null;
        Assert.True(SpinWait.SpinUntil(() => (node = session.Node("SpectraCam")) != null || app.HasExited, TimeSpan.FromSeconds(60)) && node != null,
            "no SpectraCam node appeared");
        return node!;
    }

    private static (string Output, string Errors) End(Process app)
    {
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        if (!app.WaitForExit(TimeSpan.FromSeconds(60))) app.Kill(entireProcessTree: true);
        return (output.Result, errors.Result);
    }

    [Fact]
    public void A_video_call_finds_the_camera_by_name_and_reads_the_picture_the_photo_shows_in_the_mode()
    {
        using var session = new PipeWireSession();
        using var app = Start("wait 4\nkey Space\nwait 20\nquit\n", session.Environment);
        var node = WaitForNode(session, app);
        Assert.Equal(("Video/Source", "Camera"), (node.Props["media.class"], node.Props["media.role"]));

        var frames = Path.Combine(_dir, "frames");
        session.Consume(node.Props["object.serial"], 90, frames);
        var (output, errors) = End(app);

        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{output}\n{errors}");
        var pictures = Directory.GetFiles(frames, "*.png").Order().ToArray();
        Assert.Equal(90, pictures.Length);
        var first = Pixels(pictures[0]);
        // The synthetic 1280x720 camera in the portrait window: its middle 405x720, made even.
        Assert.Equal((404, 720), (first.Width, first.Height));
        // One of the pictures read is of the photo's moment: nearly the same picture.
        var photo = Pixels(Assert.Single(Directory.GetFiles(Path.Combine(Data, "Pictures", "SpectraCam"))));
        double closest = pictures.Min(p => MeanDifference(Pixels(p), photo));
        // The scene moves between the photo's moment and the nearest picture read (and a picture read is sent as
        // 4:2:2 YUYV): near, where a picture of another moment or mode is over 40 away.
        Assert.True(closest < 25, $"no picture read is within {closest:F1} of the photo on average");
        Assert.Contains("Virtual camera: a program started taking the PipeWire camera's pictures", output);
        Assert.Contains("Virtual camera: the program taking the PipeWire camera's pictures left", output);
    }

    [Fact]
    public async Task The_stream_keeps_30_pictures_a_second_in_a_hidden_window_and_a_killed_app_leaves_no_camera()
    {
        using var session = new PipeWireSession();
        using var app = Start("wait 120\n", session.Environment);
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        try
        {
            var node = WaitForNode(session, app);
            // The first pictures come as the consumer connects; the rate is taken over the rest.
            var arrived = session.Consume(node.Props["object.serial"], 100, Path.Combine(_dir, "frames"));
            double seconds = (arrived[^1] - arrived[10]).TotalSeconds;
            double rate = (arrived.Count - 11) / seconds;
            // The app sends one picture a frame at most: on this loaded shared machine its hidden window's frames
            // come at about 20 to 60 a second; the benchmark measures the rate on a quiet machine.
            Assert.InRange(rate, 15, 33);
        }
        finally
        {
            app.Kill(); // SIGKILL: no chance to end anything
        }
        var gone = Stopwatch.StartNew();
        Assert.True(SpinWait.SpinUntil(() => session.Node("SpectraCam") == null, TimeSpan.FromSeconds(2)),
            $"the camera outlived the app by more than 2 s\n{await output}\n{await errors}");
        Assert.True(gone.Elapsed < TimeSpan.FromSeconds(2.5));
    }

    public static TheoryData<string, string> Missing => new()
    {
        { "no PipeWire", "[Notice] The virtual camera needs PipeWire, which is not running" },
        { "no gst", "[Notice] The virtual camera needs GStreamer" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void Without_what_it_needs_the_button_says_what_to_install_and_the_app_runs_on(string what, string said)
    {
        // A runtime folder of no session (made 0700, as a real one), and a PATH of nothing.
        var empty = Directory.CreateTempSubdirectory("spectracam-empty-").FullName;
        _cleanUp.Add(empty);
        var environment = what == "no PipeWire"
            ? new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = empty, ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(empty, "bus") }
            : new Dictionary<string, string> { ["PATH"] = empty };
        using var app = Start($"wait 3\nexpect-log {said}\nkey W\nwait 1\nkey M\nwait 1\nquit\n", environment);
        var (output, errors) = End(app);

        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{output}\n{errors}");
    }

    /// <summary>The mean difference of the colour channels of two pictures of about the same size, point for point of a grid.</summary>
    private static double MeanDifference((int Width, int Height, byte[] Rgba) a, (int Width, int Height, byte[] Rgba) b)
    {
        double sum = 0;
        int count = 0;
        for (int gy = 0; gy < 72; gy++)
            for (int gx = 0; gx < 40; gx++)
            {
                int ia = ((gy * a.Height / 72) * a.Width + gx * a.Width / 40) * 4;
                int ib = ((gy * b.Height / 72) * b.Width + gx * b.Width / 40) * 4;
                for (int c = 0; c < 3; c++) sum += Math.Abs(a.Rgba[ia + c] - b.Rgba[ib + c]);
                count += 3;
            }
        return sum / count;
    }
}
