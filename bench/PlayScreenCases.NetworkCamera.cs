using SpectraCam.Desktop.Cameras.Synthetic;
using SpectraCam.Vision;

namespace SpectraCam.Bench;

partial class PlayScreenCases
{
    public const string MJPEG_STREAM = "Heat+mjpeg-stream";

    /// <summary>The name of the local MJPEG camera in the camera list; none: ffmpeg is missing and the case is left out.</summary>
    public static string? StreamCamera { get; set; }

    /// <summary>
    /// Heat on a network camera: a local 1280x720 MJPEG stream at 30 frames a second, read and decoded on the
    /// camera's own thread, against the plain picture of the same camera.
    /// </summary>
    private static IEnumerable<BenchCase> NetworkCamera()
    {
        if (StreamCamera is not { } name) yield break;
        yield return new BenchCase(MJPEG_STREAM,
            Enter: () =>
            {
                ModeController().CurrentMode = ModeManager.Mode.Heat;
                Feed().ShowCamera(name);
            },
            Leave: () => Feed().ShowCamera(SyntheticCamera.BACK_NAME));
    }

    public const string YUYV_CAMERA = "Heat+yuyv-camera";

    /// <summary>
    /// Heat on a webcam that sends YUYV at 1280x720, 30 frames a second (<see cref="YuyvSceneCamera"/>): its bytes
    /// go to the graphics device as they came and Heat's one pass converts them (with --yuv-on-cpu, the camera's
    /// thread converts them to RGBA, as before), against the plain picture of the same camera.
    /// </summary>
    private static BenchCase YuyvCamera() => new(YUYV_CAMERA,
        Enter: () =>
        {
            ModeController().CurrentMode = ModeManager.Mode.Heat;
            Feed().ShowCamera(YuyvSceneCamera.NAME);
        },
        Leave: () => Feed().ShowCamera(SyntheticCamera.BACK_NAME));

    private static CameraManager Feed() =>
        CameraManager.Instance ?? throw new InvalidOperationException("The play screen has no camera feed");
}
