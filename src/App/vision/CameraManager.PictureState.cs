using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Services;
using VyTools;

namespace SpectraCam.Vision;

partial class CameraManager
{
    private CameraPicture picture = CameraPicture.Starting;

    /// <summary>
    /// True only while a real camera frame is shown and the camera is not lost. Features that take the picture
    /// (sharing, photos, recordings) work only while it is set, so no black or frozen picture is ever saved; when
    /// it is not, <see cref="NoPictureReason"/> says why. Updated every frame.
    /// </summary>
    public bool HasPicture => picture == CameraPicture.Live;

    /// <summary>What the picture shows now. Updated every frame.</summary>
    public CameraPicture Picture => picture;

    /// <summary>
    /// The localization key of the short reason why there is no picture ("cameraStarting", "cameraNone",
    /// "cameraPermissionDenied", "cameraDisconnected", "cameraInUse"), or none while <see cref="HasPicture"/>.
    /// The same key with "Hint" appended is a longer line that says what to check or do.
    /// </summary>
    public string? NoPictureReason => CameraPictureJudge.ReasonKey(picture);

    /// <summary>
    /// Whether the screen's camera shows a picture now; when it does not, a toast says why, so that whatever needs
    /// the picture (a share, a photo, a recording, the sheet) can simply stop.
    /// </summary>
    public static bool PictureOrSayWhy(string reasonWithoutFeed = "cameraStarting")
    {
        var feed = Instance;
        if (feed is { HasPicture: true }) return true;
        Notice.Show(VyLocalizationManager.Instance.GetLocalText(feed?.NoPictureReason ?? reasonWithoutFeed));
        return false;
    }

    private static readonly Func<int> CountDevices = () => WebCamTexture.devices.Length;

    private void UpdatePictureState()
    {
        var stream = cameraTexture;
        bool hasStream = stream.IsAlive();
        float lastFrame = hasStream ? stream!.lastFrameTime : -1;
        picture = CameraPictureJudge.Judge(new CameraPictureJudge.Facts(
            PermissionMissing: !CameraPermitted,
            PermissionRefused: DevicePlatform.IsAndroid && Permission.WasRefused(Permission.Camera),
            HasStream: hasStream,
            Shown: hasStream && rawCameraImage != null && rawCameraImage.texture == stream,
            Playing: hasStream && stream!.isPlaying,
            HasFrame: lastFrame >= 0,
            SecondsSinceFrame: lastFrame >= 0 ? Time.realtimeSinceStartup - lastFrame : 0,
            Failed: hasStream && stream!.error != null,
            Busy: hasStream && stream!.isBusy,
            DeviceCount: CountDevices));
    }
}
