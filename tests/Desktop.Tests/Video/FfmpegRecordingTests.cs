using System.Diagnostics;
using SpectraCam.Desktop.Video;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Tests.Video;

/// <summary>The ffmpeg recording writing real files, read back with ffprobe.</summary>
public sealed class FfmpegRecordingTests : IDisposable
{
    private static readonly VideoFormat Format = new(320, 240, 30);
    private readonly TempFolder _folderFolder = new("spectracam-video-");
    private string _folder => _folderFolder.Path;

    public void Dispose() => _folderFolder.Dispose();

    private static SystemPrograms Program() =>
        new FfmpegVideoEncoder().IsAvailable ? SystemPrograms.OnPath : throw new InvalidOperationException("ffmpeg is not installed (test.sh installs it)");

    /// <summary>
    /// Hands in frames of a moving bar, each <paramref name="repeat"/> times, waiting for a free buffer; with
    /// <paramref name="noise"/> a corner of each frame is noise, so the frames take room as a camera's do.
    /// </summary>
    private static void Feed(IVideoRecording recording, int frames, int repeat, Func<bool>? stop = null, bool noise = false)
    {
        var random = new Random(5);
        for (int n = 0; n < frames && !(stop?.Invoke() ?? false); n++)
        {
            byte[]? frame;
            while ((frame = recording.RentFrame()) == null)
            {
                if (recording.Failure != null) return;
                Thread.Sleep(1);
            }
            for (int i = 0; i < frame.Length; i += 4)
            {
                int x = i / 4 % Format.Width;
                bool bar = Math.Abs(x - n * 4 % Format.Width) < 20;
                frame[i] = (byte)(bar ? 255 : x);
                frame[i + 1] = (byte)(n * 3);
                frame[i + 2] = (byte)(bar ? 0 : 128);
                frame[i + 3] = 255;
            }
            if (noise)
                for (int y = 0; y < 64; y++) random.NextBytes(frame.AsSpan(y * Format.Width * 4, 64 * 4));
            recording.Submit(frame, repeat);
        }
    }

    [Fact]
    public async Task FramesAndTheirRepeatsBecomeAFragmentedH264Mp4At30FramesASecond()
    {
        var path = Path.Combine(_folder, "clip.mp4");
        var recording = FfmpegRecording.Start(Program(), path, Format);
        Feed(recording, frames: 40, repeat: 2);
        var result = await recording.Finish();

        Assert.Null(result.Failure);
        Assert.Equal(path, result.Path);
        // 40 frames handed in twice each count as 80, and the probe must find the same number in
        // the file.
        Assert.Equal(80, result.Frames);
        Assert.Equal(new VideoProbe("h264", "yuv420p", 320, 240, "30/1", 80), VideoProbe.Of(path));
        // Fragments (moof boxes) after a header without samples: a file cut anywhere plays up to its last fragment.
        var bytes = File.ReadAllBytes(path);
        // 80 frames at 30 a second last about 2.7 s, so fragments of a second give at least two
        // moof boxes.
        Assert.True(CountBoxes(bytes, "moof") >= 2, "the MP4 is not fragmented a second at a time");
    }

    [Fact]
    public async Task AnEncoderKilledMidwayStopsTheRecordingWithAReasonAndLeavesAPlayableFirstPart()
    {
        var path = Path.Combine(_folder, "cut.mp4");
        var recording = FfmpegRecording.Start(Program(), path, Format);
        var started = Stopwatch.StartNew();
        // Feeding runs beside the test because the encoder must be killed while frames still
        // arrive. The frame count is no real bound, so the 30 seconds end it if the failure does
        // not.
        var feeding = Task.Run(() => Feed(recording, frames: int.MaxValue, repeat: 1, stop: () => started.Elapsed > TimeSpan.FromSeconds(30)));
        // Past the first fragments, then the encoder dies.
        SpinWait.SpinUntil(() => File.Exists(path) && new FileInfo(path).Length > 20_000, TimeSpan.FromSeconds(20));
        Process.GetProcessById(recording.EncoderProcessId).Kill();
        await feeding.WaitAsync(TimeSpan.FromSeconds(10)); // ends once the recording knows its encoder died
        var result = await recording.Finish();

        Assert.NotNull(recording.Failure);
        Assert.Equal(recording.Failure, result.Failure);
        Assert.Equal(path, result.Path);
        var probe = VideoProbe.Of(path);
        Assert.Equal(("h264", 320, 240), (probe.Codec, probe.Width, probe.Height));
        // At least one second of video must play, and no more frames than the recording counted,
        // since some may be lost with the encoder.
        Assert.InRange(probe.Frames, 30, (int)result.Frames);
    }

    /// <summary>
    /// A recording fed in real time, looked at after two seconds as a kill would leave it: the file plays all but
    /// about the last second.
    /// </summary>
    [Fact]
    public async Task AtAnyMomentTheFileHoldsAllButAboutTheLastSecond()
    {
        var path = Path.Combine(_folder, "live.mp4");
        var recording = FfmpegRecording.Start(Program(), path, Format);
        var clock = Stopwatch.StartNew();
        int fed = 0;
        Feed(recording, frames: 60, repeat: 1, stop: () =>
        {
            // One frame every thirtieth of a second, as the camera gives them.
            while (clock.Elapsed.TotalSeconds < fed / 30.0) Thread.Sleep(1);
            fed++;
            return false;
        });
        var atTwoSeconds = Path.Combine(_folder, "at-2s.mp4");
        File.Copy(path, atTwoSeconds);
        await recording.Finish();

        int held = VideoProbe.Of(atTwoSeconds).Frames;
        Assert.True(held >= 30, $"two seconds in, the file plays {held} frames");
    }

    /// <summary>Disks that fill during a recording: with no room for a fragment there is no video and no success.</summary>
    [Theory]
    [InlineData("16k", false)] // the header fits, no fragment does
    [InlineData("512k", true)] // a few fragments fit
    public async Task AFullDiskKeepsWhatPlaysAndReportsIt(string room, bool kept)
    {
        using var disk = SmallDisk.TryMount(room);
        if (disk == null) return; // mounting needs root, as in CI
        var path = Path.Combine(disk.Folder, "full.mp4");
        var recording = FfmpegRecording.Start(Program(), path, Format);
        Feed(recording, frames: 600, repeat: 1, stop: () => recording.Failure != null, noise: true);
        var result = await recording.Finish().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Contains("the disk is full", result.Failure);
        Assert.Equal(kept, File.Exists(path));
        Assert.Equal(kept ? path : null, result.Path);
        if (!kept)
        {
            Assert.Equal(0, result.Frames);
            return;
        }
        var probe = VideoProbe.Of(path);
        Assert.True(probe.Frames > 0 && probe.Frames == result.Frames, $"the file plays {probe.Frames} frames, the result says {result.Frames}");
    }

    /// <summary>An encoder that takes no frames and never ends: finishing ends it within its bound and says so.</summary>
    [Fact]
    public async Task AHangingEncoderIsEndedWithinTheBoundAndLeavesNoEmptyVideo()
    {
        using var bin = new SpectraCam.Desktop.Tests.Support.ProgramFolder();
        var pidFile = Path.Combine(_folder, "encoder.pid");
        bin.Add("ffmpeg", $"echo $$ > '{pidFile}'\nexec sleep 600");
        var path = Path.Combine(_folder, "hung.mp4");
        var recording = FfmpegRecording.Start(bin.Programs, path, Format);
        // Frames until every buffer waits on the encoder.
        for (int i = 0; i < 10 && recording.RentFrame() is { } frame; i++) recording.Submit(frame, 1);

        var finishing = Stopwatch.StartNew();
        var result = await recording.Finish().WaitAsync(FfmpegRecording.FinishWithin + TimeSpan.FromSeconds(20));

        Assert.True(finishing.Elapsed < FfmpegRecording.FinishWithin + TimeSpan.FromSeconds(10), $"finishing took {finishing.Elapsed}");
        Assert.Null(result.Path);
        Assert.Contains("did not finish", result.Failure);
        Assert.False(File.Exists(path));
        int pid = int.Parse(File.ReadAllText(pidFile).Trim());
        Assert.False(Directory.Exists($"/proc/{pid}"), "the encoder outlived its recording");
    }

    [Fact]
    public void NeitherAnExistingFileNorALinkIsWrittenOver()
    {
        var existing = Path.Combine(_folder, "taken.mp4");
        File.WriteAllText(existing, "mine");
        var elsewhere = Path.Combine(_folder, "elsewhere.txt");
        File.WriteAllText(elsewhere, "theirs");
        var link = Path.Combine(_folder, "link.mp4");
        File.CreateSymbolicLink(link, elsewhere);

        // The link is refused although its own name was not taken by a regular file; following it
        // would write into elsewhere.txt. Reading both files back shows that neither was truncated
        // before the exception.
        Assert.Throws<IOException>(() => FfmpegRecording.Start(Program(), existing, Format));
        Assert.Throws<IOException>(() => FfmpegRecording.Start(Program(), link, Format));
        Assert.Equal("mine", File.ReadAllText(existing));
        Assert.Equal("theirs", File.ReadAllText(elsewhere));
    }

    /// <summary>No ffmpeg at all, and one that is there but cannot be run (not a program the system can start).</summary>
    [Theory]
    [InlineData(null, "the program ffmpeg is not installed (install the package ffmpeg)")]
    [InlineData("\u007fELF junk", "could not be started")]
    public void AnEncoderThatCannotStartIsAnIOExceptionAndLeavesNoFile(string? content, string said)
    {
        var bin = Directory.CreateDirectory(Path.Combine(_folder, "bin")).FullName;
        if (content != null)
        {
            var program = Path.Combine(bin, "ffmpeg");
            File.WriteAllText(program, content);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        var path = Path.Combine(_folder, "none.mp4");
        var error = Assert.ThrowsAny<IOException>(() => FfmpegRecording.Start(new SystemPrograms(bin), path, Format));
        Assert.Contains(said, error.Message);
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData("absolute", true)]
    [InlineData("relative", false)] // a relative entry would depend on the working folder
    [InlineData("none", false)]
    public void TheProgramIsLookedUpInTheFullyQualifiedFoldersOfThePath(string entry, bool found)
    {
        var bin = Path.Combine(_folder, "bin");
        Directory.CreateDirectory(bin);
        SpectraCam.Desktop.Tests.Support.ProgramFolder.Write(bin, "ffmpeg", "exit 0");
        var folder = entry switch { "absolute" => bin, "relative" => Path.GetRelativePath(Environment.CurrentDirectory, bin), _ => "" };
        var path = string.Join(Path.PathSeparator, Path.Combine(_folder, "empty"), folder);
        var encoder = new FfmpegVideoEncoder(new SystemPrograms(path));
        Assert.Equal(found, encoder.IsAvailable);
        Assert.Equal(found ? Path.Combine(bin, "ffmpeg") : null, encoder.FindProgram());
    }

    /// <summary>
    /// Compares the four letters at every offset without following box sizes. The bound i + 4 keeps
    /// the last index inside the array, and fewer than four bytes give 0.
    /// </summary>
    private static int CountBoxes(byte[] bytes, string type)
    {
        int count = 0;
        for (int i = 0; i + 4 <= bytes.Length; i++)
            if (bytes[i] == type[0] && bytes[i + 1] == type[1] && bytes[i + 2] == type[2] && bytes[i + 3] == type[3]) count++;
        return count;
    }
}
