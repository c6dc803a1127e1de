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

        // About seven seconds of pictures from the camera's start, the photo's moment (4 s in) among them.
        var pictures = session.Consume(node.Props["object.serial"], 200, Path.Combine(_dir, "frames"), TimeSpan.FromSeconds(60));
        var (output, errors) = End(app);

        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{output}\n{errors}");
        Assert.Equal(200, pictures.Length);
        var first = Pixels(pictures[0]);
        // The synthetic 1280x720 camera in the portrait window: its middle 405x720, made even.
        Assert.Equal((404, 720), (first.Width, first.Height));
        // One of the pictures read is of the photo's moment: nearly the same picture.
        var photo = Pixels(Assert.Single(Directory.GetFiles(Path.Combine(Data, "Pictures", "SpectraCam"))));
        double closest = pictures.Min(p => MeanDifference(Pixels(p), photo));
        Assert.True(closest < 12, $"no picture read is within {closest:F1} of the photo on average");
        Assert.Contains("Virtual camera: a program started taking the PipeWire camera's pictures", output);
        Assert.Contains("Virtual camera: the program taking the PipeWire camera's pictures left", output);
    }

    [Fact]
    public async Task The_stream_goes_on_in_a_hidden_window_and_a_killed_app_leaves_no_camera()
    {
        using var session = new PipeWireSession();
        using var app = Start("wait 120\n", session.Environment);
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        double rate;
        try
        {
            var node = WaitForNode(session, app);
            // 404x720 YUYV pictures, two bytes a pixel.
            rate = session.Rate(node.Props["object.serial"], 404 * 720 * 2, 4, Path.Combine(_dir, "stream.yuv"));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            app.Kill();
            Assert.Fail($"{e.Message}\n{await output}\n{await errors}");
            throw;
        }
        finally
        {
            app.Kill(); // SIGKILL: no chance to end anything
        }
        // The stream goes on and never runs ahead of 30 a second; how close to 30 it keeps is the benchmark's to
        // measure (here the shared machine's load slows the app's frames).
        Assert.InRange(rate, 10, 31);
        var gone = Stopwatch.StartNew();
        Assert.True(SpinWait.SpinUntil(() => session.Node("SpectraCam") == null, TimeSpan.FromSeconds(2)),
            $"the camera outlived the app by more than 2 s\n{await output}\n{await errors}");
        Assert.True(gone.Elapsed < TimeSpan.FromSeconds(2.5));
    }

    [Fact]
    public void Switching_the_mode_while_a_consumer_reads_changes_the_look_and_keeps_the_camera()
    {
        using var session = new PipeWireSession();
        using var app = Start("wait 4\nkey 4\nwait 20\nquit\n", session.Environment);
        var node = WaitForNode(session, app);

        var pictures = session.Consume(node.Props["object.serial"], 150, Path.Combine(_dir, "frames"), TimeSpan.FromSeconds(40));
        var (output, errors) = End(app);

        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{output}\n{errors}");
        // The stream went on through the switch: pictures well after it came (the switch is 4 s in, 30 a second).
        Assert.True(pictures.Length >= 120, $"only {pictures.Length} pictures came\n{output}");
        // Heat's warm colours at first, the night scope's green at the end, in one stream of one node.
        // (The stream starts with a black picture or two, sent before the first of the app's.)
        var (r0, g0, _) = pictures.Select(p => MeanColour(Pixels(p))).First(c => c.R + c.G + c.B > 30);
        var (r1, g1, _) = MeanColour(Pixels(pictures[^1]));
        Assert.True(r0 > g0, $"the first picture is not Heat's: mean red {r0:F0}, green {g0:F0}");
        Assert.True(g1 > 1.5 * r1, $"the last picture is not the night scope's: mean red {r1:F0}, green {g1:F0}");
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(output, "Virtual camera: PipeWire camera SpectraCam at"));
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
        using var app = Start($"wait 8\nexpect-log {said}\nkey W\nwait 1\nkey M\nwait 1\nquit\n", environment);
        var (output, errors) = End(app);

        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{output}\n{errors}");
    }

    private static (double R, double G, double B) MeanColour((int Width, int Height, byte[] Rgba) picture)
    {
        double r = 0, g = 0, b = 0;
        int n = picture.Width * picture.Height;
        for (int i = 0; i < n * 4; i += 4) (r, g, b) = (r + picture.Rgba[i], g + picture.Rgba[i + 1], b + picture.Rgba[i + 2]);
        return (r / n, g / n, b / n);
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
