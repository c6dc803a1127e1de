using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Services;
using static VyTools.AppTexts;

namespace SpectraCam.Vision;

partial class CameraManager
{
    /// <summary>How often a lost camera, or a device without one, is looked for again.</summary>
    public const float LOOK_AGAIN_SECONDS = 1f;

    private float nextLook;
    private CameraPicture lastJudged = CameraPicture.Starting;

    /// <summary>
    /// Once a second while the camera is lost (or there is none): when it is listed again and its stream has given
    /// up, it is opened again; a device that had no camera starts its default one when one appears. The loss
    /// itself is toasted once.
    /// </summary>
    private void LookForLostCamera()
    {
        if (picture != lastJudged)
        {
            if (picture == CameraPicture.Lost && lastJudged == CameraPicture.Live) Notice.Show(Text("cameraDisconnected"));
            lastJudged = picture;
        }

        if (picture is not (CameraPicture.Lost or CameraPicture.NoCamera)) return;
        float now = Time.realtimeSinceStartup;
        if (now < nextLook) return;
        nextLook = now + LOOK_AGAIN_SECONDS;

        var stream = cameraTexture;
        if (!stream.IsAlive() || stream!.error == null) return; // still trying by itself
        var devices = WebCamTexture.devices;
        if (devices.Length == 0) return;
        string lost = stream.cameraName;
        if (picture == CameraPicture.NoCamera || lost.Length == 0)
        {
            // There was no camera to open: the device's default one now.
            StartCoroutine(InitRoutine());
            return;
        }

        foreach (var device in devices)
        {
            if (device.name != lost) continue;
            Debug.Log($"[Camera] \"{lost}\" is back; opening it again");
            StopCurrent();
            cameraTexture = new WebCamTexture(lost);
            Show(stream);
            return;
        }
    }

    /// <summary>
    /// Shows the named camera now (a file dropped on the window), in place of the one shown; nothing while the
    /// camera permission is missing.
    /// </summary>
    public void ShowCamera(string name)
    {
        if (!CameraPermitted || !this.IsAlive()) return;
        StopCurrent();
        var previous = cameraTexture;
        cameraTexture = new WebCamTexture(name);
        isBackCamera = true;
        rotationY = 0;
        Show(previous);
    }

    /// <summary>Screen data: the mirror toggle whose choice the picture follows; none: mirrored as the camera needs.</summary>
    public MirrorToggle? mirror;

    /// <summary>The camera shown (for the default camera, the one the device chose), or none.</summary>
    public string? CameraName => cameraTexture.IsAlive() ? cameraTexture!.cameraName : null;

    /// <summary>Asks for the camera permission again (the refused-permission message's button).</summary>
    public void AskAgain()
    {
        if (DevicePlatform.IsAndroid && !CameraPermitted && !Permission.IsBeingAsked(Permission.Camera)) Permission.Request(Permission.Camera, InitCamAndroid, null);
    }

    /// <summary>
    /// Turns the picture about the vertical axis, after it was set up as the camera needs, so that it shows
    /// mirrored exactly when the toggle says so for this camera (a turn of 180 degrees is the mirror).
    /// </summary>
    private void ApplyMirror()
    {
        if (mirror == null || rawCameraImage == null || !cameraTexture.IsAlive()) return;
        var angles = rawCameraImage.transform.localEulerAngles;
        bool shownMirrored = Mathf.Approximately((angles.y % 360f + 360f) % 360f, 180f);
        if (mirror.WantsMirrored(cameraTexture!.cameraName) == shownMirrored) return;
        rawCameraImage.transform.localEulerAngles = new Vector3(angles.x, shownMirrored ? 0 : 180, angles.z);
    }
}
