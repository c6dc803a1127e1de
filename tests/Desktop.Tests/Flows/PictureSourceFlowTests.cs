/*
 * Runs the program on a network stream, a video, a still image and inputs it must refuse, and
 * checks its log, its screenshots and the list it keeps in cameras.json. Run starts the program
 * with a fresh data folder and the source arguments of the test, and most scripts begin with
 * TO_PLAY to get past consent to the camera screen. The test pictures come from Jpeg and from
 * ffmpeg, so ffmpeg and mkfifo must be on the path. The loopback server lives in the test process
 * and has to outlast the part of the script that shows its picture.
 */
using System.Diagnostics;
using SpectraCam.Desktop.Cameras.Synthetic;
using SpectraCam.Desktop.Tests.Support;
using StbImageWriteSharp;
using static SpectraCam.Desktop.Tests.Support.AppProcess;
using static SpectraCam.Desktop.Tests.Support.LoopbackCameraServer;

namespace SpectraCam.Desktop.Tests.Flows;

/// <summary>
/// The program, run as a user would, on picture sources other than webcams: a network camera on a loopback
/// server, a video made with ffmpeg, a PNG and a corrupt file dropped on the window, and a refused address.
/// </summary>
public sealed class PictureSourceFlowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spectracam-sources").FullName;
    private string Data => Path.Combine(_dir, "data");
    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    /// <summary>
    /// A file still held open must not turn a passed test into a failed one, so an IOException
    /// leaves the folder behind.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Names no camera itself: each test passes its source in args, which come after the common
    /// options.
    /// </summary>
    private (int Code, string Output, string Errors) Run(string script, params string[] args)
    {
        var path = Path.Combine(_dir, "flow.txt");
        File.WriteAllText(path, script);
        return RunProgram(["--hidden", "--permission", "grant", "--ads", "off", "--data-dir", Data, "--script", path, .. args]);
    }

    /// <summary>
    /// Consent is part of it because no test here stores an acceptance: OkButton is there to tap
    /// only on a first start. The text carries no indentation, so it can be inserted at the head of
    /// an interpolated script.
    /// </summary>
    private const string TO_PLAY = """
        wait 1
        tap OkButton
        wait 2
        tap PlayButton
        """;

    /// <summary>
    /// A plain colour with a white square, so that the picture has contrast for the spread check to
    /// find.
    /// </summary>
    private static byte[] Jpeg(byte r, byte g, byte b)
    {
        const int W = 320, H = 240;
        var rgba = new byte[W * H * 4];
        for (int i = 0; i < W * H; i++)
        {
            // i % W is the column and i / W the row. For i = 32150 they are 150 and 100, inside
            // the square, so the pixel is white; i = 0 gets the given colour. Both bounds are
            // exclusive, which makes the square 119 pixels wide and high.
            bool square = i % W is > 100 and < 220 && i / W is > 60 and < 180;
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = square ? ((byte)255, (byte)255, (byte)255, (byte)255) : (r, g, b, (byte)255);
        }

        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, W, H, ColorComponents.RedGreenBlueAlpha, output, 90);
        return output.ToArray();
    }

    [Fact]
    public void A_network_camera_is_shown_named_without_its_password_and_said_lost_when_its_server_goes()
    {
        var jpeg = Jpeg(200, 40, 40);
        var served = Stopwatch.StartNew();
        LoopbackCameraServer? server = null;
        server = new LoopbackCameraServer(async (s, stop) =>
        {
            await StreamHeaders(s, stop);
            while (true)
            {
                // Sends the same JPEG about 30 times a second. The loop has no exit of its own; it
                // ends when a call throws, as Task.Delay does once stop is cancelled.
                await Part(s, jpeg, stop);
                await Task.Delay(33, stop);
            }
        });
        // The server goes away while the program runs, as a phone whose app is closed.
        using var cut = new Timer(_ => server.Stop(), null, TimeSpan.FromSeconds(12), Timeout.InfiniteTimeSpan);
        // Puts a user name and password in the address, to be searched for later in the output and
        // the saved list.
        string url = server.Url().Replace("http://", "http://me:hunter2@");

        // The script's waits reach 6 s at the screenshot and 15 s at the disconnect check, so the
        // cut at 12 s falls between them. The timer already runs while the program starts, so a
        // change to any wait must keep room on both sides.
        var (code, output, errors) = Run($"""
            {TO_PLAY}
            wait 3
            expect-log Camera "me:***@127.0.0.1:{server.Port}/video" started
            screenshot {Shot("live")}
            wait 9
            expect-log Camera disconnected
            quit
            """, "--camera-url", url);

        server.Dispose();
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains($"added: me:***@127.0.0.1:{server.Port}/video", output);
        // The password must appear neither in what the program prints nor in the list it saves;
        // the log shows *** in its place.
        Assert.DoesNotContain("hunter2", output + errors);
        Assert.DoesNotContain("hunter2", File.ReadAllText(Path.Combine(Data, "cameras.json")));
        Assert.True(Picture(Shot("live")).Spread > 40, "the network camera's picture is not shown");
    }

    [Fact]
    public void A_video_file_plays_a_dropped_image_is_shown_at_once_and_a_corrupt_file_is_refused_with_a_toast()
    {
        string video = Path.Combine(_dir, "clip.mp4");
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i",
            "testsrc2=size=320x240:rate=25", "-t", "3", "-pix_fmt", "yuv420p", video]))!;
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);
        string photo = Path.Combine(_dir, "photo.jpg");
        File.WriteAllBytes(photo, Jpeg(30, 30, 220));
        string corrupt = Path.Combine(_dir, "broken.png");
        // Begins with the first four bytes of a PNG signature and goes on with junk, so neither
        // the extension nor the opening bytes give it away.
        File.WriteAllBytes(corrupt, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5]);
        byte[] photoBefore = File.ReadAllBytes(photo);

        var (code, output, errors) = Run($"""
            {TO_PLAY}
            wait 3
            expect-log Camera "clip.mp4" started
            screenshot {Shot("video")}
            drop {photo}
            wait 2
            expect-log [Notice] Showing photo.jpg
            screenshot {Shot("photo")}
            drop {corrupt}
            wait 0.5
            expect-log [Notice] broken.png: not a video or image
            quit
            """, "--camera-file", video);

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        // Showing a dropped image must leave the user's file as it was, byte for byte.
        Assert.Equal(photoBefore, File.ReadAllBytes(photo));
        var (_, _, videoPixels) = Pixels(Shot("video"));
        var (_, _, photoPixels) = Pixels(Shot("photo"));
        Assert.NotEqual(videoPixels, photoPixels);
        // Accepted files are remembered for later, the refused one is not.
        string kept = File.ReadAllText(Path.Combine(Data, "cameras.json"));
        Assert.Contains("clip.mp4", kept);
        Assert.Contains("photo.jpg", kept);
        Assert.DoesNotContain("broken.png", kept);
    }

    /// <summary>A named pipe dropped as a video: refused at once with its toast, as a file that cannot be read.</summary>
    [Fact]
    public void A_named_pipe_dropped_on_the_window_is_refused_without_waiting_for_a_writer()
    {
        string pipe = Path.Combine(_dir, "pipe.mp4");
        // Opening a pipe for reading blocks until something opens it for writing, and nothing here
        // does. A program that simply opened the file would hang.
        System.Diagnostics.Process.Start("mkfifo", pipe).WaitForExit();

        var (code, output, errors) = Run($"""
            {TO_PLAY}
            wait 1
            drop {pipe}
            wait 1
            expect-log [Notice] pipe.mp4: cannot be read
            quit
            """, "--camera", "synthetic");

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
    }

    [Fact]
    public void An_address_given_beside_the_camera_to_open_first_is_still_added()
    {
        // No server is needed at the address: the test looks only at the start-up listing and the
        // saved list, while the synthetic camera supplies the picture.
        var (code, output, errors) = Run($"""
            {TO_PLAY}
            wait 1
            quit
            """, "--camera", "synthetic", "--camera-device", SyntheticCamera.BACK_NAME, "--camera-url", "http://127.0.0.1:9/video");

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("Cameras: synthetic back and front cameras; added: 127.0.0.1:9/video.", output);
        Assert.Contains("127.0.0.1:9/video", File.ReadAllText(Path.Combine(Data, "cameras.json")));
    }

    [Theory]
    [InlineData("ftp://host/cam")]
    [InlineData("smb://host/share")]
    public void An_address_of_another_scheme_is_refused_with_exit_code_2(string url)
    {
        // Passes no script and no frame limit, so the program has to end by itself on reading the
        // address.
        var (code, _, errors) = RunProgram(["--hidden", "--data-dir", Data, "--camera-url", url]);

        Assert.Equal(2, code);
        Assert.Contains("are not cameras", errors);
    }
}
