/*
 * Drives the built program through a script file that taps its buttons, then judges it by exit
 * code, output and the videos in its data folder. Arguments writes the script and the command
 * line; Run waits for the program to end, while the kill test starts it directly so that it can
 * stop it midway. Each test has its own temporary folder, which holds both script and data.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using static SpectraCam.Desktop.Tests.Support.AppProcess;

namespace SpectraCam.Desktop.Tests.Video;

/// <summary>The program recording with its record button in a hidden window, as a user would.</summary>
public sealed class RecordingProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spectracam-recording-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// Where the program is expected to put its videos; the tests only read here and do not create
    /// the folder.
    /// </summary>
    private string VideoFolder => Path.Combine(DataDir, "Videos", "SpectraCam");

    /// <summary>The program's arguments for a script that goes to the play screen and then does <paramref name="recording"/>.</summary>
    private string[] Arguments(string recording)
    {
        var script = Path.Combine(_dir, "run.txt");
        // "quit" is appended directly, so the recording steps must end with a line break or the
        // two would run together on one line.
        File.WriteAllText(script, "wait 0.5\ntap OkButton\nwait 1.5\ntap PlayButton\nwait 1.5\n" + recording + "quit\n");
        return ["--hidden", "--data-dir", DataDir, "--camera", "synthetic", "--permission", "grant", "--script", script];
    }

    private (int Code, string Output, string Errors) Run(string recording, IReadOnlyDictionary<string, string>? environment = null) =>
        RunProgram(Arguments(recording), environment);

    [Fact]
    public void ARecordingOfThreeSecondsIsAnH264Mp4WithThirtyFramesForEachSecondItRan()
    {
        var (code, output, errors) = Run("tap RecordButton\nwait 3\ntap RecordButton\nwait 1\nexpect-log Recording saved\n");

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        var video = Assert.Single(Directory.GetFiles(VideoFolder, "*.mp4"));
        Assert.Matches(@"SpectraCam_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.mp4$", video);
        // The program's own figure is used because the script's waits are only approximate. It is
        // parsed with the invariant culture, so the decimal point is read the same under any
        // regional setting.
        double seconds = double.Parse(Regex.Match(output, @"Recording stopped after ([\d.]+) s").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 2.9, 4);

        var probe = VideoProbe.Of(video);
        Assert.Equal(("h264", "yuv420p", "30/1"), (probe.Codec, probe.PixelFormat, probe.FrameRate));
        Assert.True(probe.Width % 2 == 0 && probe.Height % 2 == 0, $"{probe.Width}x{probe.Height} is not even");
        // The synthetic 1280x720 camera in the portrait window: its middle 405x720, made even.
        Assert.Equal((404, 720), (probe.Width, probe.Height));
        // One frame of slack on either side of the rounded length: 3.25 s gives 97.5 frames, so 96
        // to 99 are accepted.
        Assert.InRange(probe.Frames, Math.Floor(seconds * 30) - 1, Math.Ceiling(seconds * 30) + 1);
    }

    [Fact]
    public async Task TheVideoOfAKilledAppPlaysUpToWhereItStopped()
    {
        using var app = StartProgram(Arguments("tap RecordButton\nwait 60\n"));
        // Both streams are drained from the start, since a child that fills a redirected pipe
        // nobody reads would block.
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        try
        {
            // A few seconds of video written, then the app dies without a word.
            Assert.True(SpinWait.SpinUntil(() => Directory.Exists(VideoFolder) && Directory.GetFiles(VideoFolder, "*.mp4") is [var f]
                && new FileInfo(f).Length > 300_000, TimeSpan.FromSeconds(60)), "no video grew");
        }
        finally
        {
            // In the finally block, so that the app does not outlive the test when no video grew.
            // The script's 60 second wait means the second tap that would stop the recording is
            // not there to end the file properly.
            app.Kill();
        }
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)), $"{await output}\n{await errors}");

        var probe = VideoProbe.Of(Assert.Single(Directory.GetFiles(VideoFolder, "*.mp4")));
        Assert.Equal(("h264", 404, 720), (probe.Codec, probe.Width, probe.Height));
        // Two seconds at 30 frames a second must have reached the file in playable form.
        Assert.True(probe.Frames >= 60, $"only {probe.Frames} frames play");
    }

    [Fact]
    public void WithoutFfmpegTheRecordButtonSaysWhatToInstallAndTheAppRunsOn()
    {
        // Only the child's PATH is replaced, by a folder that does not exist. The tap on
        // ModesButton after the notice, together with exit code 0, shows that the app still takes
        // input.
        var (code, output, errors) = Run("tap RecordButton\nwait 0.5\nexpect-log [Notice] Recording needs the ffmpeg program\ntap ModesButton\nwait 0.5\n",
            new Dictionary<string, string> { ["PATH"] = Path.Combine(_dir, "no-programs-here") });

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("sudo apt install ffmpeg", output);
        Assert.DoesNotContain("Recording " + DataDir, output); // no recording started
        // Not even the folder for videos may be created when no recording can start.
        Assert.False(Directory.Exists(Path.Combine(DataDir, "Videos")));
    }
}
