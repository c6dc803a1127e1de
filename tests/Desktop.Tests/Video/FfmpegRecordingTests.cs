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

    /// <summary>Hands in frames of a moving bar, each <paramref name="repeat"/> times, waiting for a free buffer.</summary>
    private static void Feed(IVideoRecording recording, int frames, int repeat, Func<bool>? stop = null)
    {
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
        Assert.Equal(80, result.Frames);
        Assert.Equal(new VideoProbe("h264", "yuv420p", 320, 240, "30/1", 80), VideoProbe.Of(path));
        // Fragments (moof boxes) after a header without samples: a file cut anywhere plays up to its last fragment.
        var bytes = File.ReadAllBytes(path);
        Assert.True(CountBoxes(bytes, "moof") >= 2, "the MP4 is not fragmented a second at a time");
    }

    [Fact]
    public async Task AnEncoderKilledMidwayStopsTheRecordingWithAReasonAndLeavesAPlayableFirstPart()
    {
        var path = Path.Combine(_folder, "cut.mp4");
        var recording = FfmpegRecording.Start(Program(), path, Format);
        var started = Stopwatch.StartNew();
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
        Assert.InRange(probe.Frames, 30, (int)result.Frames);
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

    private static int CountBoxes(byte[] bytes, string type)
    {
        int count = 0;
        for (int i = 0; i + 4 <= bytes.Length; i++)
            if (bytes[i] == type[0] && bytes[i + 1] == type[1] && bytes[i + 2] == type[2] && bytes[i + 3] == type[3]) count++;
        return count;
    }
}
