using SpectraCam.Capture;
using SpectraCam.Vision;

namespace SpectraCam.Bench;

partial class PlayScreenCases
{
    public const string HEAT_RECORDING = "Heat + recording";

    /// <summary>
    /// The Heat mode with a video recording running for the whole case (warm-up included), as the record button
    /// starts it; measured on its own, since a plain block would record the plain picture. When the video is complete
    /// (a few frames after the case) its frames and the recording's seconds are printed: the file should have 30
    /// frames for each second, give or take one.
    /// </summary>
    private static BenchCase HeatRecording() => new(HEAT_RECORDING,
        Enter: () =>
        {
            ModeController().CurrentMode = ModeManager.Mode.Heat;
            var recorder = VideoRecorder.Instance ?? throw new InvalidOperationException("The play screen has no video recorder");
            VideoRecorder.VideoSaved += PrintRecorded;
            recorder.Toggle();
            if (!recorder.IsRecording) throw new InvalidOperationException("The recording did not start (is ffmpeg installed?)");
        },
        Leave: () => VideoRecorder.Instance?.Stop())
    {
        PairedWithPlain = false,
    };

    private static void PrintRecorded(VideoRecorder.SavedVideo video)
    {
        VideoRecorder.VideoSaved -= PrintRecorded;
        Console.WriteLine($"{HEAT_RECORDING}: {video.Frames} frames in {video.Seconds:0.000} s of recording "
            + $"({video.Seconds * VideoRecorder.FRAMES_PER_SECOND:0.0} at 30 a second), {video.Path}");
    }
}
