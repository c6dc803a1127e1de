/*
 * Checks the virtual camera's output in three ways: the RGBA to YUYV conversion byte by byte, the
 * children's arguments and log lines as plain text, and a whole feed with a real ffmpeg writing to
 * a regular file in place of a video device. Fill makes the RGBA input for the conversion and the
 * feed alike, so the feed's file can be checked against a direct conversion of the same picture.
 * The feed test has a fixed order: start, wait for the outputs, submit pictures, stop, and only
 * then read the file.
 */
using SpectraCam.Desktop.VirtualCamera;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Tests.VirtualCamera;

/// <summary>What the virtual camera sends and to whom: the YUYV pictures, the children's argument lists, the loopback writer on a file.</summary>
public sealed class VirtualCameraOutputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two share this folder, and Dispose
    /// removes it after a failed assertion too.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("spectracam-vcam-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Limited range puts luma in 16 to 235 and chroma in 16 to 240 around 128. Grey 128 gives 16 +
    /// 128 * 219 / 255, about 126, with neutral chroma; red gives 16 + 0.299 * 219, about 81.5, and
    /// the highest V, 240.
    /// </summary>
    public static TheoryData<string, byte, byte, byte, byte, byte, byte> Colours => new()
    {
        // colour, R G B, then the Y U V a webcam sends for it (BT.601, limited range)
        { "black", 0, 0, 0, 16, 128, 128 },
        { "white", 255, 255, 255, 235, 128, 128 },
        { "red", 255, 0, 0, 82, 90, 240 },
        { "green", 0, 255, 0, 145, 54, 34 },
        { "blue", 0, 0, 255, 41, 240, 110 },
        { "grey", 128, 128, 128, 126, 128, 128 },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void A_plain_colour_becomes_the_luma_and_chroma_a_webcam_sends(string colour, byte r, byte g, byte b, byte y, byte u, byte v)
    {
        var rgba = Fill(4, 2, (_, _) => (r, g, b));
        var yuyv = new byte[YuyvPictures.ByteCount(4, 2)];
        YuyvPictures.FromRgba(rgba, 4, 2, yuyv, mirror: false);
        // Four bytes carry two pixels as Y U Y V, the pair sharing one U and one V. At two bytes a
        // pixel the 4x2 picture takes 16 bytes, so the loop checks four pairs.
        for (int i = 0; i < yuyv.Length; i += 4)
        {
            Assert.True(Near(yuyv[i], y) && Near(yuyv[i + 2], y), $"{colour}: luma {yuyv[i]}, {yuyv[i + 2]} for {y}");
            Assert.True(Near(yuyv[i + 1], u) && Near(yuyv[i + 3], v), $"{colour}: chroma {yuyv[i + 1]}, {yuyv[i + 3]} for {u}, {v}");
        }
    }

    [Fact]
    public void Each_pixel_keeps_its_own_luma_and_a_mirrored_picture_runs_right_to_left()
    {
        // One row: black, white, red, blue.
        (byte, byte, byte)[] row = [(0, 0, 0), (255, 255, 255), (255, 0, 0), (0, 0, 255)];
        var rgba = Fill(4, 1, (x, _) => row[x]);
        var plain = new byte[8];
        var mirrored = new byte[8];
        YuyvPictures.FromRgba(rgba, 4, 1, plain, mirror: false);
        YuyvPictures.FromRgba(rgba, 4, 1, mirrored, mirror: true);

        // Lumas sit at the even bytes. They are compared exactly here, without the tolerance of
        // Near, so a change in the converter's rounding shows up in this test first.
        Assert.Equal(new[] { 16, 235, 82, 41 }, new[] { plain[0], plain[2], plain[4], plain[6] }.Select(b => (int)b));
        Assert.Equal(new[] { 41, 82, 235, 16 }, new[] { mirrored[0], mirrored[2], mirrored[4], mirrored[6] }.Select(b => (int)b));
        // The chroma of a pair is its pair's, whichever way the row runs: the red and blue pair's is the same.
        Assert.Equal((plain[5], plain[7]), (mirrored[1], mirrored[3]));
        // Both buffers have the right size for 3x1 (12 and 6 bytes), so the odd width alone is the
        // reason to refuse: its last pixel has no partner to share chroma with.
        Assert.Throws<ArgumentException>(() => YuyvPictures.FromRgba(new byte[3 * 4], 3, 1, new byte[6], mirror: false));
    }

    [Fact]
    public void The_pipewire_camera_is_a_provided_video_source_of_role_camera_fed_raw_yuyv_on_standard_input()
    {
        var arguments = PipeWireCamera.Arguments(new VirtualCameraFormat(1280, 720, 30));
        string pipeline = string.Join(' ', arguments);

        // The block size is one whole picture: 1280 * 720 * 2 = 1843200 bytes. It has to follow
        // the format's width and height.
        Assert.StartsWith("-q --no-fault fdsrc fd=0 blocksize=1843200 ! rawvideoparse format=yuy2 width=1280 height=720 framerate=30/1 ! videorate ! pipewiresink", pipeline);
        Assert.Contains("mode=provide", arguments);
        Assert.Contains("stream-properties=props,media.class=Video/Source,media.role=Camera,node.name=SpectraCam,node.description=SpectraCam", arguments);
    }

    /// <summary>
    /// Neighbouring cases differ in one detail. Stream states 3 and 2 have meanings while 1 has
    /// none; a missing element means NoPlugin only when it is pipewiresink; and an error from the
    /// sink means NoMediaServer only when it failed to connect, otherwise Failed.
    /// </summary>
    public static TheoryData<string, PipeWireCamera.Said> ChildLines => new()
    {
        { "0:00:02.153613093 21067 0x7f957c005360 DEBUG pipewiresink gstpipewiresink.c:526:on_state_changed: got stream state 3", PipeWireCamera.Said.Streaming },
        { "0:00:03.144099522 21067 0x7f957c005360 DEBUG pipewiresink gstpipewiresink.c:526:on_state_changed: got stream state 2", PipeWireCamera.Said.Paused },
        { "0:00:00.225216617 21067 0x555e188cbd20 DEBUG pipewiresink gstpipewiresink.c:526:on_state_changed: got stream state 1", PipeWireCamera.Said.Nothing },
        { "0:00:02.160126896 21067 0x7f957c005360 DEBUG pipewiresink gstpipewiresink.c:517:on_process: signal", PipeWireCamera.Said.Nothing },
        { "ERROR: from element /GstPipeline:pipeline0/GstPipeWireSink:pipewiresink0: Failed to connect", PipeWireCamera.Said.NoMediaServer },
        { "WARNING: erroneous pipeline: no element \"pipewiresink\"", PipeWireCamera.Said.NoPlugin },
        { "WARNING: erroneous pipeline: no element \"rawvideoparse\"", PipeWireCamera.Said.Failed },
        { "ERROR: from element /GstPipeline:pipeline0/GstPipeWireSink:pipewiresink0: stream error: no more input formats", PipeWireCamera.Said.Failed },
    };

    [Theory]
    [MemberData(nameof(ChildLines))]
    public void The_pipeline_childs_lines_tell_consumers_and_failures(string line, PipeWireCamera.Said meaning) =>
        Assert.Equal(meaning, PipeWireCamera.Read(line));

    [Fact]
    public void The_loopback_writer_passes_yuyv_through_unchanged_to_the_video_device()
    {
        var arguments = LoopbackWriter.Arguments(new VirtualCameraFormat(640, 360, 30), "/dev/video7");

        // The whole list is compared, so any added, dropped or moved option fails. The pixel
        // format is the same before and after the input, which is what leaves the bytes
        // unconverted.
        Assert.Equal(
            "-hide_banner -loglevel error -nostats -f rawvideo -pix_fmt yuyv422 -video_size 640x360 -framerate 30 -i pipe:0 "
            + "-an -c:v rawvideo -pix_fmt yuyv422 -flush_packets 1 -f v4l2 /dev/video7",
            string.Join(' ', arguments));
    }

    /// <summary>
    /// The rule the cases draw: the exact prefix, then at least one digit and nothing else, with
    /// five digits already too many. The path with ".." starts with the prefix yet leads to another
    /// device.
    /// </summary>
    [Theory]
    [InlineData("/dev/video0", true)]
    [InlineData("/dev/video42", true)]
    [InlineData("/dev/video", false)]
    [InlineData("/dev/video1x", false)]
    [InlineData("/dev/video/../sda", false)]
    [InlineData("/dev/sda", false)]
    [InlineData("video4", false)]
    [InlineData("/dev/video12345", false)]
    public void Only_a_video_device_path_is_taken_as_the_loopback(string path, bool taken) =>
        Assert.Equal(taken, LoopbackDevices.IsDevicePath(path));

    [Fact]
    public void A_device_is_a_loopback_by_the_driver_name_its_capability_answer_starts_with()
    {
        // 104 bytes is the size of the v4l2_capability struct: the driver's name fills the first
        // 16 bytes and the card's name starts at 16. Unused bytes stay zero and must not come back
        // as part of the name.
        var answer = new byte[104];
        "v4l2 loopback"u8.CopyTo(answer);
        "SpectraCam"u8.CopyTo(answer.AsSpan(16));
        Assert.Equal(LoopbackDevices.DRIVER, LoopbackDevices.DriverIn(answer));

        var webcam = new byte[104];
        "uvcvideo"u8.CopyTo(webcam);
        Assert.Equal("uvcvideo", LoopbackDevices.DriverIn(webcam));
    }

    [Fact]
    public void The_loopback_writer_run_on_a_regular_file_writes_every_picture_whole_in_yuyv()
    {
        var format = new VirtualCameraFormat(64, 32, 30);
        var target = Path.Combine(_dir, "loopback.yuv");
        var lines = new List<string>();
        // No pipeline program on this PATH: only the loopback output starts.
        var ffmpegFolder = Path.GetDirectoryName(SystemPrograms.Find("ffmpeg") ?? throw new InvalidOperationException("ffmpeg is not installed (test.sh installs it)"))!;
        // A folder holding nothing but a link to ffmpeg: the folder ffmpeg is installed in may
        // well hold the pipeline program too, and then no issue would be raised.
        var noPipeline = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(noPipeline);
        File.CreateSymbolicLink(Path.Combine(noPipeline, "ffmpeg"), Path.Combine(ffmpegFolder, "ffmpeg"));
        // Log lines may arrive on other threads than the test's, so each add takes the lock.
        var camera = new DesktopVirtualCamera(line => { lock (lines) lines.Add(line); })
        {
            // The raw video muxer adds no header or framing, so the file holds the pictures' bytes
            // and nothing more, and its length counts them.
            Device = target,
            LoopbackMuxer = "rawvideo",
            Programs = new SystemPrograms(noPipeline),
        };

        var feed = camera.Start(format);
        VirtualCameraIssue? issue = null;
        // The condition stores what it took, so the issue need not be asked for a second time
        // after the wait.
        Assert.True(SpinWait.SpinUntil(() => (issue = feed.TakeIssue()) != null, TimeSpan.FromSeconds(10)), "no issue said");
        Assert.Equal(new VirtualCameraIssue(VirtualCameraProblem.NoPipelineProgram, null), issue);
        // The outputs start off the caller's thread: the writer is there before the first picture.
        Assert.True(SpinWait.SpinUntil(() => feed.Outputs.Contains(target), TimeSpan.FromSeconds(10)), "the writer did not start");
        Assert.True(feed.IsRunning);
        // Pictures one after another, apart enough that none replaces one not sent yet (a live feed sends the newest).
        for (int n = 0; n < 5; n++)
        {
            var frame = Rent(feed);
            // Red tells the pictures apart: 0, 50, 100, 150 and, for the last, 200. The ramp along
            // x ends at 63 and fits a byte.
            Fill(64, 32, (x, _) => ((byte)(n * 50), (byte)x, 200)).CopyTo(frame, 0);
            feed.Submit(frame);
            Thread.Sleep(300);
        }
        // The end of the writer's input lets it write what it holds.
        feed.Stop();

        var written = File.ReadAllBytes(target);
        Assert.True(written.Length > 0, string.Join('\n', lines));
        // Five pictures of 64 * 32 * 2 = 4096 bytes make 20480; a dropped, doubled or cut picture
        // changes the sum.
        Assert.Equal(5 * YuyvPictures.ByteCount(64, 32), written.Length);
        var expected = new byte[YuyvPictures.ByteCount(64, 32)];
        YuyvPictures.FromRgba(Fill(64, 32, (x, _) => (200, (byte)x, 200)), 64, 32, expected, mirror: false);
        // The file's tail must be the picture of n = 4, whose red is 4 * 50 = 200. Both sides come
        // from the same conversion, so they match to the byte.
        Assert.Equal(expected, written[^expected.Length..]);
        Assert.False(feed.IsRunning);
    }

    /// <summary>
    /// RentFrame gives null while no buffer is free, so it is polled for up to five seconds before
    /// the test fails.
    /// </summary>
    private static byte[] Rent(IVirtualCameraFeed feed)
    {
        byte[]? frame = null;
        Assert.True(SpinWait.SpinUntil(() => (frame = feed.RentFrame()) != null, TimeSpan.FromSeconds(5)), "no free picture buffer");
        return frame!;
    }

    /// <summary>
    /// Rows are packed without padding, four bytes a pixel, alpha 255. In a picture 4 wide, pixel
    /// (1, 1) starts at (1 * 4 + 1) * 4 = 20.
    /// </summary>
    private static byte[] Fill(int width, int height, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = colour(x, y);
                int i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
            }
        return rgba;
    }

    /// <summary>
    /// One level either way allows for rounding: red's luma of about 81.5 may come out as 81 or 82.
    /// </summary>
    private static bool Near(int value, int expected) => Math.Abs(value - expected) <= 1;
}
