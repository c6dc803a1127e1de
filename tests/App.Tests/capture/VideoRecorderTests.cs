/*
 * Records videos on a headless play screen and checks the frames, format, files and notices that
 * come of it. The constructor sets up the fake graphics device to stamp every picture, opens the
 * screen and waits for a camera picture. Tests then start and stop recording by button or key and
 * step the engine's clock in between. The fake encoder keeps each picture with the number of video
 * frames it stands for, so tests expand those counts to get the video frame by frame.
 */
using SpectraCam.App.Tests.Device;
using SpectraCam.Capture;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Scenes;
using SpectraCam.Popups;
using SpectraCam.Vision;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.App.Tests.Capture;

/// <summary>
/// The record button on the real play screen of a desktop build (the camera opens at once), with a fake encoder
/// that keeps the frames handed in. Every picture read back carries the number of the engine frame it was read in,
/// so a test can tell which frame stands for which stretch of the video.
/// </summary>
public sealed class VideoRecorderTests
{
    private readonly FakeCameraBackend _cameras = FakeCameraBackend.BackAndFront();
    private readonly RecordingGraphicsDevice _device = new();
    private readonly FakeVideoEncoder _encoder = new();
    private readonly FakeNoticeBoard _notices = new();
    private readonly FakeUserFolders _folders = new(Directory.CreateTempSubdirectory("recorder-").FullName);
    private readonly HeadlessHost _host;
    /// <summary>
    /// The recorded call of the filter that IR mode draws with; the pixel stamp compares the last
    /// blit with it.
    /// </summary>
    private const string NIGHT_SCOPE = "blit MorePPEffects/NightScope";

    public VideoRecorderTests()
    {
        // Set before the screen opens, so that no picture is read back without its stamp.
        _device.PixelSource = (_, width, height) =>
        {
            var pixels = new byte[width * height * 4];
            // The frame number is split over two bytes, low byte first, because one would wrap
            // after 255: frame 300 is stored as 44 and 1, and FrameSources puts it together again
            // as 44 | 1 << 8 = 300.
            pixels[0] = (byte)Time.frameCount;
            pixels[1] = (byte)(Time.frameCount >> 8);
            // The last filter that drew: what the off-screen render just ran.
            pixels[2] = (byte)(_device.Calls.FindLast(c => c.StartsWith("blit ", StringComparison.Ordinal)) == NIGHT_SCOPE ? 1 : 0);
            return pixels;
        };
        _host = DeviceHost.OpenPlayScreen(new FakeServices
        {
            Cameras = _cameras, Graphics = _device, Video = _encoder, Notices = _notices, UserFolders = _folders,
        }, RuntimePlatform.LinuxPlayer);
        // Without a picture a tap on the record button starts nothing, so every test begins with
        // one.
        _host.StepUntil(() => CameraManager.Instance is { HasPicture: true });
    }

    private static VideoRecorder Recorder => VideoRecorder.Instance!;

    /// <summary>
    /// Throws unless there is exactly one recording, so tests that use it also prove that no second
    /// one was started. A test with several recordings reads the encoder's list instead.
    /// </summary>
    private FakeVideoRecording Recording => _encoder.Recordings.Single();

    /// <summary>The engine frame each video frame was read in, in video order.</summary>
    private static List<int> FrameSources(FakeVideoRecording recording) =>
        recording.Frames.SelectMany(f => Enumerable.Repeat(f.Pixels[0] | f.Pixels[1] << 8, f.Count)).ToList();

    [Theory]
    [InlineData(1 / 60f)] // a render faster than the video: every other frame dropped
    [InlineData(1 / 20f)] // slower: frames repeated
    [InlineData(0.25f)]   // stalls
    public void AVideoHas30FramesForEachSecondOfWallTimeWhateverTheRenderRate(float frameTime)
    {
        _host.Tap(RecordingControls.RECORD_BUTTON);
        Assert.True(Recorder.IsRecording);
        // Taken from the engine's clock and not from the step count, so whatever time the tap that
        // stops the recording takes is counted as well.
        double started = Time.realtimeSinceStartup;
        _host.StepSeconds(3, frameTime);
        _host.Tap(RecordingControls.RECORD_BUTTON);
        double seconds = Time.realtimeSinceStartup - started;

        var recording = Recording;
        Assert.True(recording.Finished);
        // One frame of slack at either end: exactly 3 s allows 89 to 91 frames.
        Assert.InRange(recording.FrameCount, (long)Math.Floor(seconds * 30) - 1, (long)Math.Ceiling(seconds * 30) + 1);
        // Frame k (from k/30 s) shows the latest picture rendered by then, at most a video frame and a render frame old.
        var sources = FrameSources(recording);
        // Frames ran before the recording began, so the stamps only mean something relative to the
        // first one.
        int firstFrame = sources[0];
        for (int k = 0; k < sources.Count; k++)
        {
            // With a frame time of 1/20 s, a picture stamped two frames after the first was
            // rendered at 0.1 s, which is just when video frame 3 is due.
            double renderTime = (sources[k] - firstFrame) * frameTime;
            // The upper bound forbids a picture from later than the video frame's own time, the
            // lower one a picture that is too old. The extra 1e-3 absorbs rounding.
            Assert.InRange(renderTime, k / 30.0 - 1 / 30.0 - frameTime - 1e-3, k / 30.0 + 1e-3);
        }
    }

    [Fact]
    public void TheVideoIsThePreviewsCropAtTheCamerasPixelsEvenAndAtMost1280Long()
    {
        _host.Tap(RecordingControls.RECORD_BUTTON);
        _host.StepSeconds(0.2f);
        _host.Tap(RecordingControls.RECORD_BUTTON);

        // A 1280x720 camera on the 1080x1920 portrait screen: the middle 405x720, made even.
        Assert.Equal(new VideoFormat(404, 720, 30, Sound: true), Recording.Format);
        // The rest of the name is left open, since only the folder and the prefix are fixed here.
        Assert.StartsWith(Path.Combine(_folders.Videos, CaptureFileNames.FOLDER, CaptureFileNames.PREFIX), Recording.Path);
        Assert.EndsWith(".mp4", Recording.Path);
    }

    [Fact]
    public void The_microphone_button_and_N_turn_the_sound_of_the_next_video_off_and_on_and_the_choice_is_kept()
    {
        // Whether each video was asked for with sound, in the order recorded.
        var asked = new List<bool>();
        void Record()
        {
            _host.Tap(RecordingControls.RECORD_BUTTON);
            _host.StepSeconds(0.2f);
            _host.Tap(RecordingControls.RECORD_BUTTON);
            asked.Add(_encoder.Recordings[^1].Format.Sound);
        }
        Record();
        _host.Tap(RecordingControls.MIC_BUTTON);
        Record();
        // The default passed here is the opposite of the value expected, so a choice that was
        // never stored fails the check. The check after the N key does the same with 0.
        Assert.Equal(0, PlayerPrefs.GetInt("micOn", 1));
        _host.PressKey(KeyCode.N);
        // Gives the key press a frame to take effect before the next recording takes its format.
        _host.Step();
        Record();
        Assert.Equal(1, PlayerPrefs.GetInt("micOn", 0));
        Assert.Equal(new[] { true, false, true }, asked);
        var icon = _host.Find(RecordingControls.MIC_BUTTON + "/Icon")!.GetComponent<Engine.UI.Image>()!;
        Assert.Equal("icon_mic_on", icon.sprite!.name);
        // Sound switched off by choice is not reported as a missing microphone.
        Assert.DoesNotContain(_notices.Shown, n => n.StartsWith("No microphone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_that_should_have_sound_and_cannot_says_so_once_and_records_silent()
    {
        // Set before the tap, so the sound is missing from the moment the recording starts.
        _encoder.SoundMissing = "no sound server is running";
        _host.Tap(RecordingControls.RECORD_BUTTON);
        _host.StepSeconds(0.5f);
        _host.Tap(RecordingControls.RECORD_BUTTON);
        _host.Step();

        Assert.True(Recording.Finished);
        // Exactly one such notice, though the recording goes on for many frames.
        Assert.Single(_notices.Shown, n => n == "No microphone or sound server: this video is recorded without sound.");
        Assert.True(Recording.FrameCount > 0);
    }

    /// <summary>
    /// The long side is brought down to 1280 and the other with it, then both are made even:
    /// 4000x3000 is scaled by 0.32 to 1280x960. Smaller pictures keep their size apart from an odd
    /// pixel, which is dropped and not added, so 3x3 gives 2x2.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 1280, 960)]
    [InlineData(405, 720, 404, 720)]
    [InlineData(1281, 721, 1280, 720)]
    [InlineData(3, 3, 2, 2)]
    public void VideoSizesAreEvenAndAtMost1280OnTheLongSide(int width, int height, int videoWidth, int videoHeight) =>
        Assert.Equal(new PixelSize(videoWidth, videoHeight), VideoRecorder.VideoSize(new PixelSize(width, height)));

    /// <summary>
    /// Each text must match a case of the switch below; one without a case would stop nothing, and
    /// the test would fail on the unfinished recording.
    /// </summary>
    public static TheoryData<string> WaysToStop => new() { "second press", "R key", "back key", "leaving the screen", "quit" };

    [Theory]
    [MemberData(nameof(WaysToStop))]
    public void TheRecordingStopsAndTheVideoIsCompleted(string how)
    {
        var saved = new List<string>();
        void Saved(VideoRecorder.SavedVideo video) => saved.Add(video.Path);
        // The event is static and outlives this test, so the handler is taken off again in the
        // finally block even when a check fails.
        VideoRecorder.VideoSaved += Saved;
        try
        {
            _host.PressKey(KeyCode.R);
            _host.StepSeconds(1);
            Assert.True(Recorder.IsRecording);
            Assert.True(_host.Find(RecordingControls.RECORDING_INDICATOR)!.activeInHierarchy);
            switch (how)
            {
                case "second press": _host.Tap(RecordingControls.RECORD_BUTTON); break;
                case "R key": _host.PressKey(KeyCode.R); break;
                case "back key": _host.PressBack(); break;
                case "leaving the screen": _host.Tap("BackButton"); break;
                case "quit": _host.Runtime.Shutdown(); break;
            }
            // Time for the fade when the screen is left. In the other cases the recording must
            // already have ended, so this second must not show up in its length.
            _host.StepSeconds(1);

            Assert.True(Recording.Finished, how);
            // Leaving the screen takes its fade: the recording runs until the screen goes.
            double seconds = RecordedSeconds();
            Assert.InRange(seconds, 0.95, how == "leaving the screen" ? 1.5 : 1.05);
            Assert.InRange(Recording.FrameCount, Math.Floor(seconds * 30) - 1, Math.Ceiling(seconds * 30) + 1);
            // The event came exactly once, with the path of the finished file.
            Assert.Equal(new[] { Recording.Path }, saved);
            // The other two ways end the screen or the whole runtime, so its button, indicator and
            // recorder are not looked at for them.
            if (how is "second press" or "R key" or "back key")
            {
                // The screen stays; the button shows the dot again and the indicator goes.
                Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
                Assert.False(Recorder.IsRecording);
                Assert.False(_host.Find(RecordingControls.RECORDING_INDICATOR)!.activeInHierarchy);
                Assert.Contains(_notices.Shown, n => n.Contains(Path.GetFileName(Recording.Path)));
                // A finished video also becomes the latest capture, as a photo does.
                Assert.Equal(Recording.Path, LastCapture.Instance!.Path);
            }
        }
        finally
        {
            VideoRecorder.VideoSaved -= Saved;
        }
    }

    /// <summary>How long the recording ran, as the recorder logged it.</summary>
    private double RecordedSeconds()
    {
        const string said = "Recording stopped after ";
        // Fails unless the stop was logged exactly once, so stopping twice would be noticed.
        var line = _host.Log.Messages(LogType.Log).Single(m => m.StartsWith(said, StringComparison.Ordinal));
        // Takes the number between the fixed words and the next space. The invariant culture reads
        // its decimal point the same way on any machine.
        return double.Parse(line[said.Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void AModeChangeAndACameraSwitchAreRecordedAsTheyHappen()
    {
        _host.Tap(RecordingControls.RECORD_BUTTON);
        _host.StepSeconds(0.5f);
        // Half a second in, which is about video frame 15.
        ModeManager.Instance!.CurrentMode = Mode.IR;
        _host.StepSeconds(0.5f);
        _host.Tap("SwitchCameraButton");
        _host.StepSeconds(1);
        _host.Tap(RecordingControls.RECORD_BUTTON);

        Assert.Equal("Front", _cameras.Last!.DeviceName);
        // Heat for the first half second, the night scope from then on.
        var nightScope = Recording.Frames.SelectMany(f => Enumerable.Repeat(f.Pixels[2] == 1, f.Count)).ToList();
        // IndexOf gives -1 when the night scope was never recorded, and that fails the range below
        // as well.
        int change = nightScope.IndexOf(true);
        Assert.InRange(change, 14, 17);
        // Once the filter has changed it stays changed, also across the camera switch and in
        // repeated frames.
        Assert.DoesNotContain(false, nightScope.Skip(change));
        // The switch's moment without a picture is covered by the last frame: the video keeps its length.
        Assert.InRange(Recording.FrameCount, 59, 62);
    }

    [Fact]
    public void WithoutAPictureTheButtonIsDimmedAndATapSaysWhy()
    {
        _host.Tap("SwitchCameraButton");
        // The list is emptied after the tap, so the switch has begun and the old camera is given
        // up before the new one turns out to be gone.
        _cameras.DeviceList.Clear(); // the front camera never comes
        _host.Step();
        _host.Step();
        Assert.False(CameraManager.Instance!.HasPicture);
        var face = _host.Find(RecordingControls.RECORD_BUTTON)!.GetComponent<Engine.UI.Image>()!;

        _host.Tap(RecordingControls.RECORD_BUTTON);

        // Checked through the alpha, since the button stays on screen and still takes the tap that
        // explains itself.
        Assert.True(face.color.a < 0.5f);
        Assert.Empty(_encoder.Recordings);
        Assert.Single(_notices.Shown);
    }

    [Fact]
    public void WithoutAnEncoderATapSaysWhatToInstallAndNothingElseChanges()
    {
        // The encoder goes missing only after the screen has opened, so its state has to be looked
        // at when the button is tapped.
        _encoder.IsAvailable = false;
        _host.Tap(RecordingControls.RECORD_BUTTON);
        _host.Step();

        Assert.False(Recorder.IsRecording);
        Assert.Empty(_encoder.Recordings);
        Assert.Contains("ffmpeg", Assert.Single(_notices.Shown));
        Assert.False(_host.Find(RecordingControls.RECORDING_INDICATOR)!.activeInHierarchy);
    }

    [Fact]
    public void AnEncoderThatFailsStopsTheRecordingWithItsReasonAndKeepsThePartWritten()
    {
        _host.Tap(RecordingControls.RECORD_BUTTON);
        _host.StepSeconds(1);
        Recording.Failure = "the encoder stopped";
        // No second tap: the recorder has to notice the failure by itself while frames go by.
        _host.StepSeconds(0.5f);

        Assert.False(Recorder.IsRecording);
        // The recording is still finished after a failure, which is what keeps the part already
        // written.
        Assert.True(Recording.Finished);
        Assert.Contains(_notices.Shown, n => n.Contains("the encoder stopped") && n.Contains(Path.GetFileName(Recording.Path)));
    }

    [Fact]
    public void AnEncoderThatFallsBehindGetsTheLastPictureRepeatedNotMoreFramesLost()
    {
        _host.Tap(RecordingControls.RECORD_BUTTON);
        _host.StepSeconds(0.5f);
        // From here the encoder takes no new picture, while the video's clock runs on for a
        // second.
        Recording.HasFreeBuffer = false;
        _host.StepSeconds(1);
        Recording.HasFreeBuffer = true;
        _host.StepSeconds(0.5f);
        _host.Tap(RecordingControls.RECORD_BUTTON);

        // Two seconds at 30 frames make 60, so the blocked second is not missing from the video's
        // length.
        Assert.InRange(Recording.FrameCount, 59, 62);
        // The blocked second is worth 30 frames, and they are made up by one picture with a high
        // count instead of many separate ones.
        Assert.Contains(Recording.Frames, f => f.Count >= 29); // one picture stood for the second without buffers
    }
}
