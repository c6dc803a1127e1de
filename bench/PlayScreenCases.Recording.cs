using SpectraCam.Capture;
using SpectraCam.Vision;

namespace SpectraCam.Bench;

partial class PlayScreenCases
{
    public const string HEAT_RECORDING = "Heat + recording", HEAT_RECORDING_SOUND = "Heat + recording with sound";

    /// <summary>
    /// The Heat mode with a video recording running for the whole case (warm-up included), as the record button
    /// starts it; measured on its own, since a plain block would record the plain picture. When the video is complete
    /// (a few frames after the case) its frames and the recording's seconds are printed: the file should have 30
    /// frames for each second, give or take one. With <paramref name="sound"/> the microphone is on (the sound server's
    /// default input, where there is one: the line says whether the video got its sound), else off.
    /// </summary>
    private static BenchCase HeatRecording(string name, bool sound) => new(name,
        Enter: () =>
        {
            ModeController().CurrentMode = ModeManager.Mode.Heat;
            Foundation.PlayerPrefsUtility.Set(Foundation.PrefsKeys.MIC_ON, sound ? 1 : 0);
            var recorder = VideoRecorder.Instance ?? throw new InvalidOperationException("The play screen has no video recorder");
            void Print(VideoRecorder.SavedVideo video)
            {
                VideoRecorder.VideoSaved -= Print;
                Console.WriteLine($"{name}: {video.Frames} frames in {video.Seconds:0.000} s of recording "
                    + $"({video.Seconds * VideoRecorder.FRAMES_PER_SECOND:0.0} at 30 a second), {video.Path}");
            }
            VideoRecorder.VideoSaved += Print;
            recorder.Toggle();
            if (!recorder.IsRecording) throw new InvalidOperationException("The recording did not start (is ffmpeg installed?)");
        },
        Leave: () => VideoRecorder.Instance?.Stop())
    {
        PairedWithPlain = false,
    };
}
