/*
 * Runs the desktop program as a child process, steered by a script of taps and waits, and judges
 * it by its exit code, its log and the videos it leaves in its data folder. Arguments writes the
 * script and gives the command line. Run gives the results of a finished run, while StartRecording
 * and StartProgram hand back a live process for tests that kill or signal it. The videos are then
 * measured with VideoProbe and StreamTimes. Tests with sound start a sound server of their own and
 * play a tone into it, which must turn up again in the video.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using static SpectraCam.Desktop.Tests.Support.AppProcess;
using SpectraCam.Desktop.Tests.Support;

namespace SpectraCam.Desktop.Tests.Video;

/// <summary>The program recording with its record button in a hidden window, as a user would.</summary>
public sealed class RecordingProgramTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so each has an empty folder of its own; the
    /// checks for exactly one video rest on that.
    /// </summary>
    private readonly TempFolder _dirFolder = new("spectracam-recording-");
    private string _dir => _dirFolder.Path;

    public void Dispose() => _dirFolder.Dispose();

    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// Where the program puts its videos. No test creates it, so its presence shows that the
    /// program did.
    /// </summary>
    private string VideoFolder => Path.Combine(DataDir, "Videos", "SpectraCam");

    /// <summary>The program's arguments for a script that goes to the play screen and then does <paramref name="recording"/>.</summary>
    private string[] Arguments(string recording, bool micOn = true)
    {
        // The settings have to be on disk before the program starts. With the microphone on no
        // file is written, and the program runs on its defaults.
        if (!micOn)
        {
            Directory.CreateDirectory(DataDir);
            File.WriteAllText(Path.Combine(DataDir, "settings.json"), """{"micOn": {"int": 0}}""");
        }
        var script = Path.Combine(_dir, "run.txt");
        // "quit" is appended straight after the recording steps, so those must end with a newline
        // or their last command would run into it.
        File.WriteAllText(script, "wait 0.5\ntap OkButton\nwait 1.5\ntap PlayButton\nwait 1.5\n" + recording + "quit\n");
        return ["--hidden", "--data-dir", DataDir, "--camera", "synthetic", "--permission", "grant", "--script", script];
    }

    private (int Code, string Output, string Errors) Run(string recording, IReadOnlyDictionary<string, string>? environment = null,
        bool micOn = true) =>
        RunProgram(Arguments(recording, micOn), environment);

    /// <summary>
    /// The tone's frequency in Hz, used both to play it and to look for it in the video.
    /// </summary>
    private const int TONE = 1000;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_microphone_on_a_video_has_the_sound_it_heard_in_step_with_the_picture_and_with_it_off_none(bool micOn)
    {
        // Null when the server's programs are missing; the test then fails rather than passing
        // without having checked the sound.
        using var sound = SoundServer.TryStart();
        Assert.True(sound != null, "the sound server's programs are missing (test.sh installs pipewire, wireplumber, pipewire-pulse, pulseaudio-utils)");
        // The tone plays with the microphone off too, so a video without sound is then due to the
        // setting and not to silence.
        sound.PlayTone(TONE);

        // The four seconds between the taps are the video's length; the wait after the second tap
        // gives the file time to be finished before the log is searched.
        var (code, output, errors) = Run("tap RecordButton\nwait 4\ntap RecordButton\nwait 1.5\nexpect-log Recording saved\n", sound.Environment, micOn);

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        var video = Assert.Single(Directory.GetFiles(VideoFolder, "*.mp4"));
        var streams = StreamTimes.Of(video);
        var picture = Assert.Single(streams, s => s.Kind == "video");
        var audio = streams.Where(s => s.Kind == "audio").ToList();
        // Holds in both cases: a microphone switched off must not be reported as a missing one.
        Assert.DoesNotContain("[Notice] No microphone", output);
        if (!micOn)
        {
            Assert.Empty(audio);
            return;
        }
        var aac = Assert.Single(audio);
        Assert.Equal("aac", aac.Codec);
        // 0.05 s is one and a half frames at 30 a second. A start time that ffprobe does not give
        // is NaN, for which the comparison is false, so it fails here too.
        Assert.True(Math.Abs(aac.Start - picture.Start) <= 0.05, $"the sound starts at {aac.Start:0.000} s, the picture at {picture.Start:0.000} s");
        Assert.True(Math.Abs(aac.Duration - picture.Duration) <= 0.1, $"the sound lasts {aac.Duration:0.000} s, the picture {picture.Duration:0.000} s");
        Assert.InRange(picture.Duration, 3.8, 5);
        double strength = StreamTimes.ToneStrength(video, TONE);
        Assert.True(strength > 100, $"the tone is only {strength:0.0} times stronger than the sound beside it");
    }

    [Fact]
    public void Without_a_sound_server_the_video_is_silent_and_one_toast_says_so()
    {
        // Sound servers put their sockets in the runtime folder, so an empty one leaves the
        // program none to find there.
        var empty = Directory.CreateDirectory(Path.Combine(_dir, "runtime")).FullName;
        // Four taps make two recordings. The second starts about three seconds after the first, so
        // their file names, which go down to the second, differ.
        var (code, output, errors) = Run("tap RecordButton\nwait 2\ntap RecordButton\nwait 1\ntap RecordButton\nwait 1\ntap RecordButton\nwait 4\n"
            + "expect-log Recording saved\n", new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = empty, ["PULSE_SERVER"] = "" });

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        var videos = Directory.GetFiles(VideoFolder, "*.mp4");
        Assert.Equal(2, videos.Length);
        Assert.All(videos, v => Assert.DoesNotContain(StreamTimes.Of(v), s => s.Kind == "audio"));
        // One toast a recording, saying why.
        Assert.Equal(2, output.Split('\n').Count(l => l.Contains("[Notice] No microphone or sound server", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARecordingOfThreeSecondsIsAnH264Mp4WithThirtyFramesForEachSecondItRan()
    {
        var (code, output, errors) = Run("tap RecordButton\nwait 3\ntap RecordButton\nwait 4\nexpect-log Recording saved\n");

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        var video = Assert.Single(Directory.GetFiles(VideoFolder, "*.mp4"));
        Assert.Matches(@"SpectraCam_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.mp4$", video);
        // The length comes from the program's log and not from the script, since the taps and the
        // start of the encoder shift it from the scripted three seconds.
        double seconds = double.Parse(Regex.Match(output, @"Recording stopped after ([\d.]+) s").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 2.9, 4);

        var probe = VideoProbe.Of(video);
        Assert.Equal(("h264", "yuv420p", "30/1"), (probe.Codec, probe.PixelFormat, probe.FrameRate));
        // yuv420p stores colour at half the width and height, so both must be even.
        Assert.True(probe.Width % 2 == 0 && probe.Height % 2 == 0, $"{probe.Width}x{probe.Height} is not even");
        // The synthetic 1280x720 camera in the portrait window: its middle 405x720, made even.
        Assert.Equal((404, 720), (probe.Width, probe.Height));
        // One frame more or less is allowed at each end: 3.25 s is 97.5 frames, so 96 to 99 pass.
        Assert.InRange(probe.Frames, Math.Floor(seconds * 30) - 1, Math.Ceiling(seconds * 30) + 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheVideoOfAKilledAppPlaysUpToWhereItStoppedWithItsSound(bool withSound)
    {
        using var sound = withSound ? SoundServer.TryStart() : null;
        Assert.True(!withSound || sound != null, "the sound server's programs are missing (test.sh installs them)");
        sound?.PlayTone(TONE);
        // The script's long wait keeps the recording going until the kill, so the app has no
        // chance to finish the file.
        using var app = StartProgram(Arguments("tap RecordButton\nwait 60\n"), sound?.Environment);
        // Both pipes are read from the start, as a full one would block the app while the test
        // waits for the video to grow.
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
            // In a finally block so that the app does not live on when no video grew.
            app.Kill();
        }
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)), $"{await output}\n{await errors}");

        var probe = VideoProbe.Of(Assert.Single(Directory.GetFiles(VideoFolder, "*.mp4")));
        Assert.Equal(("h264", 404, 720), (probe.Codec, probe.Width, probe.Height));
        // 60 frames are two seconds of picture.
        Assert.True(probe.Frames >= 60, $"only {probe.Frames} frames play");
        if (sound == null) return;
        var video = Directory.GetFiles(VideoFolder, "*.mp4")[0];
        var aac = Assert.Single(StreamTimes.Of(video), s => s.Kind == "audio");
        // The sound may end up to half a second before the picture: with 90 frames, at least 2.5 s
        // of it must be there.
        Assert.True(aac.Duration >= probe.Frames / 30.0 - 0.5, $"{aac.Duration:0.00} s of sound for {probe.Frames / 30.0:0.00} s of picture");
        Assert.True(StreamTimes.ToneStrength(video, TONE) > 100, "the tone is not in the sound");
    }

    /// <summary>
    /// Process.Kill sends SIGKILL, which a program cannot handle; this sends a signal of choice and
    /// gives 0 when it was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Starts the program recording; the moment its recording began, as its log says.</summary>
    private (Process App, Task<string> Output, Task<string> Errors, Task Recording) StartRecording(
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var app = StartProgram(Arguments("tap RecordButton\nwait 60\n"), environment);
        // Completed by the log line below. It stays open if the app ends without that line, so
        // callers wait on it with a time limit.
        var recording = new TaskCompletionSource();
        // Read line by line rather than to the end, so the start is noticed while the app runs and
        // the whole log is still kept for later checks.
        var output = Task.Run(async () =>
        {
            var all = new System.Text.StringBuilder();
            while (await app.StandardOutput.ReadLineAsync() is { } line)
            {
                all.AppendLine(line);
                // TrySetResult, as a second matching line would make SetResult throw and lose the
                // log.
                if (line.Contains("Recording " + VideoFolder)) recording.TrySetResult();
            }
            return all.ToString();
        });
        return (app, output, app.StandardError.ReadToEndAsync(), recording.Task);
    }

    /// <summary>The app killed two seconds into a recording: its video holds all but about the last second.</summary>
    [Fact]
    public async Task AKillTwoSecondsInKeepsAboutASecond()
    {
        var (app, output, errors, recording) = StartRecording();
        using (app)
        {
            try
            {
                await recording.WaitAsync(TimeSpan.FromSeconds(60));
                // Counted from the log line and not from the launch, so a slow start does not
                // shorten the recording.
                Thread.Sleep(2000);
            }
            finally
            {
                app.Kill();
            }
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(20)), $"{await output}\n{await errors}");
        }

        var probe = VideoProbe.Of(Assert.Single(Directory.GetFiles(VideoFolder, "*.mp4")));
        // 30 frames are one of the two seconds.
        Assert.True(probe.Frames >= 30, $"a kill at 2 s left {probe.Frames} frames");
    }

    /// <summary>SIGTERM, SIGINT or SIGHUP four seconds into a recording: the app ends as on quit, the video whole.</summary>
    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public async Task AQuitSignalEndsTheAppAsQuittingDoes(int signal, string name)
    {
        var (app, output, errors, recording) = StartRecording();
        using (app)
        {
            try
            {
                await recording.WaitAsync(TimeSpan.FromSeconds(60));
                Thread.Sleep(4000);
                Assert.Equal(0, kill(app.Id, signal));
                Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not end on the signal");
            }
            finally
            {
                // Reached with the app alive only when a step above failed.
                if (!app.HasExited) app.Kill();
            }
            // An app ended by the signal itself would give a code other than 0 (143 for SIGTERM),
            // so 0 shows that it handled the signal and quit.
            Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{await output}\n{await errors}");
        }

        var log = await output;
        Assert.Contains($"{name} received: quitting", log);
        var saved = Regex.Match(log, @"Recording saved: (.+\.mp4) \((\d+) frames");
        Assert.True(saved.Success, log);
        int frames = int.Parse(saved.Groups[2].Value, CultureInfo.InvariantCulture);
        // 105 frames, half a second short of the four.
        Assert.True(frames >= 3.5 * 30, $"the recording of about 4 s holds {frames} frames");
        // The count in the log must match what the finished file holds.
        Assert.Equal(frames, VideoProbe.Of(saved.Groups[1].Value).Frames);
    }

    /// <summary>
    /// An ffmpeg that takes the frames and never answers: stopping says the video failed within a bounded time,
    /// quitting (while recording or after) ends the app, no encoder outlives it and no empty video is left.
    /// </summary>
    [Theory]
    [InlineData("stop, then quit", "tap RecordButton\nwait 2\ntap RecordButton\nwait 12\nexpect-log [Notice] The video could not be saved: the encoder did not finish\n")]
    [InlineData("quit while recording", "tap RecordButton\nwait 2\n")]
    public void AHangingEncoderIsEndedAndSaidSo(string _, string recording)
    {
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var pids = Path.Combine(_dir, "encoder.pid");
        // A script that notes its process id and then becomes sleep. exec keeps the id, so the one
        // noted is that of the process that hangs; >> keeps the ids of several starts.
        SpectraCam.Desktop.Tests.Support.ProgramFolder.Write(bin, "ffmpeg", $"echo $$ >> '{pids}'\nexec sleep 600");
        var clock = Stopwatch.StartNew();
        // The folder with the false ffmpeg comes first in PATH and so wins over an installed one;
        // the system folders stay for sleep.
        var (code, output, errors) = Run(recording,
            new Dictionary<string, string> { ["PATH"] = string.Join(Path.PathSeparator, bin, "/usr/bin", "/bin") });

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        // The false encoder sleeps for 600 s, so a run this short cannot have waited for it to
        // finish.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"the run took {clock.Elapsed}");
        Assert.Contains("The recording left no video: the encoder did not finish", output + errors);
        Assert.DoesNotContain("Camera disconnected", output); // stopping did not hold up the screen
        // On Linux /proc holds a folder for each process that exists, so a missing one means that
        // the encoder is gone.
        foreach (var pid in File.ReadAllLines(pids))
            Assert.False(Directory.Exists("/proc/" + pid.Trim()), "the encoder outlived the app");
        Assert.Empty(Directory.GetFiles(VideoFolder, "*.mp4"));
    }

    [Fact]
    public void WithoutFfmpegTheRecordButtonSaysWhatToInstallAndTheAppRunsOn()
    {
        // PATH names a folder that does not exist, so no ffmpeg is found even where one is
        // installed. The tap on ModesButton after the notice shows that the app still takes input.
        var (code, output, errors) = Run("tap RecordButton\nwait 0.5\nexpect-log [Notice] Recording needs the ffmpeg program\ntap ModesButton\nwait 0.5\n",
            new Dictionary<string, string> { ["PATH"] = Path.Combine(_dir, "no-programs-here") });

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("sudo apt install ffmpeg", output);
        Assert.DoesNotContain("Recording " + DataDir, output); // no recording started
        // Not even the folder for videos may be made when recording cannot start.
        Assert.False(Directory.Exists(Path.Combine(DataDir, "Videos")));
    }
}
