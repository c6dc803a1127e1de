using System.Collections;
using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;
using SpectraCam.Device;

namespace SpectraCam.Vision;

/// <summary>
/// The live camera picture of the play screen. It gets the camera permission, opens the default camera and shows
/// it in a full-screen raw image, keeps the picture upright, mirrored as the camera needs and at the stream's
/// aspect ratio every frame, switches between the back and the front camera, and lets the mode controller fade the
/// plain picture with <see cref="EffectAlpha"/>. One per play screen. Outside Android (the editor, a desktop
/// build) there is no runtime permission to ask for, and the camera opens at once. The partial files add the
/// picture's state (<see cref="HasPicture"/>), switching among more than two cameras and finding a lost one again.
/// </summary>
public sealed partial class CameraManager : MonoBehaviour
{
    /// <summary>The picture's alpha at level 0; level 1 shows it fully.</summary>
    private const float MIN_ALPHA = 0.35f;

    private static CameraManager? instance;

    /// <summary>Screen data: the element that shows the stream; its scene object carries an aspect-ratio fitter.</summary>
    public RawImage? rawCameraImage;

    /// <summary>Screen data: the camera-switch button, shown only when the device has cameras of both facings.</summary>
    public GameObject? switchButton;

    /// <summary>The current stream comes from a camera that is not front-facing.</summary>
    private bool isBackCamera;

    /// <summary>The current stream; the component keeps only this one.</summary>
    private WebCamTexture? cameraTexture;

    /// <summary>The device has a front-facing camera and one that is not.</summary>
    private bool fullCams;

    /// <summary>Turn about the vertical axis: 0 for the back camera, 180 (a left-right mirror) for the front one.</summary>
    private float rotationY;

    private AspectRatioFitter? _fitter;

    /// <summary>The camera feed of the loaded play screen, or none; never creates one.</summary>
    public static CameraManager? Instance => SceneSingleton.Find(ref instance);

    /// <summary>
    /// Fades the plain picture: its alpha becomes 0.35 + 0.65 * the value clamped to 0..1, its colour stays.
    /// </summary>
    public float EffectAlpha
    {
        set
        {
            if (rawCameraImage == null) return;
            float t = Mathf.Clamp01(value);
            rawCameraImage.color = rawCameraImage.color.WithAlpha(MIN_ALPHA + (1f - MIN_ALPHA) * t);
        }
    }

    private static bool CameraPermitted => !DevicePlatform.IsAndroid || Permission.IsPermitted(Permission.Camera);

    /// <summary>Bound to the switch button: the other camera, or the camera permission first when it is missing.</summary>
    public void Switch() => SwitchCamAndroid();

    protected override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        yield return null;
        InitCamAndroid();
    }

    private void InitCamAndroid()
    {
        if (!this.IsAlive() || !gameObject.activeInHierarchy) return; // a late answer after the screen was left
        if (CameraPermitted) StartCoroutine(InitRoutine());
        else Permission.Request(Permission.Camera, InitCamAndroid, null);
    }

    private void SwitchCamAndroid()
    {
        if (CameraPermitted) StartCoroutine(SwitchRoutine());
        else Permission.Request(Permission.Camera, InitCamAndroid, null);
    }

    private IEnumerator InitRoutine()
    {
        yield return null;
        StopCurrent();
        var previous = cameraTexture;
        cameraTexture = new WebCamTexture("", RequestedSize.Width, RequestedSize.Height);

        bool anyFront = false, anyBack = false;
        int count = 0;
        foreach (var device in WebCamTexture.devices)
        {
            count++;
            if (device.isFrontFacing) anyFront = true;
            else anyBack = true;
        }
        fullCams = anyFront && anyBack;
        if (fullCams)
        {
            // The default camera of a device with both facings is its back camera.
            isBackCamera = true;
            rotationY = 0;
        }
        // Several cameras that all face one way (network cameras, files) are switched through in turn too.
        if (switchButton != null) switchButton.SetActive(fullCams || count > 1);

        Show(previous);
    }

    private IEnumerator SwitchRoutine()
    {
        yield return null;
        StopCurrent();
        var previous = cameraTexture;

        bool wantFront = isBackCamera;
        string deviceName = "";
        var devices = WebCamTexture.devices;
        if (CameraCycle.TryNextOfSeveral(devices, previous, out var next))
        {
            // More cameras than a back and a front one: each in turn, then the first again.
            deviceName = next.name;
            wantFront = next.isFrontFacing;
        }
        else foreach (var device in devices)
        {
            if (device.isFrontFacing == wantFront)
            {
                deviceName = device.name;
                break;
            }
        }
        cameraTexture = new WebCamTexture(deviceName, RequestedSize.Width, RequestedSize.Height);
        isBackCamera = !wantFront;
        rotationY = wantFront ? 180 : 0;

        Show(previous);
    }

    /// <summary>The frame size the preferences ask of the cameras; (0, 0): the camera's usual one.</summary>
    public static (int Width, int Height) RequestedSize
    {
        get
        {
            var parts = PlayerPrefsUtility.Get(PrefsKeys.CAMERA_SIZE, "").Split('x');
            return parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0 ? (w, h) : (0, 0);
        }
    }

    /// <summary>The name of the camera showing now; empty before one opened.</summary>
    public string CurrentCameraName => cameraTexture?.cameraName ?? "";

    /// <summary>Opens the camera showing now again, at the size the preferences ask for now.</summary>
    public void Reopen()
    {
        if (cameraTexture == null) return;
        StopCurrent();
        var previous = cameraTexture;
        cameraTexture = new WebCamTexture(previous.deviceName, RequestedSize.Width, RequestedSize.Height);
        Show(previous);
    }

    private void StopCurrent()
    {
        if (cameraTexture != null && cameraTexture.isPlaying) cameraTexture.Stop();
    }

    /// <summary>Plays the new stream into the picture; the replaced one is closed.</summary>
    private void Show(WebCamTexture? previous)
    {
        cameraTexture!.Play();
        if (rawCameraImage != null) rawCameraImage.texture = cameraTexture;
        if (previous != null && previous != cameraTexture) Destroy(previous);
    }

    protected override void Update()
    {
        if (cameraTexture != null) UpdateCameraBackground();
        ApplyMirror();
        UpdatePictureState();
        LookForLostCamera();
    }

    /// <summary>Turns, mirrors and proportions the picture as the stream needs.</summary>
    private void UpdateCameraBackground()
    {
        var stream = cameraTexture!;
        int angle = stream.videoRotationAngle;
        bool mirrored = stream.videoVerticallyMirrored;
        if (rawCameraImage == null) return;

        int z = mirrored ? 180 - angle : -angle;
        rawCameraImage.transform.localEulerAngles = new Vector3(0, rotationY, z);

        var fitter = Fitter();
        if (fitter != null)
        {
            float ratio = (float)stream.width / (float)stream.height;
            if (fitter.aspectRatio != ratio) fitter.aspectRatio = ratio;
        }

        rawCameraImage.uvRect = stream.videoVerticallyMirrored ? new Rect(1, 0, -1, 1) : new Rect(0, 0, 1, 1);
    }

    private AspectRatioFitter? Fitter()
    {
        if (!_fitter.IsAlive() && rawCameraImage != null) _fitter = rawCameraImage.gameObject.GetComponent<AspectRatioFitter>();
        return _fitter;
    }

    protected override void OnDisable()
    {
        if (cameraTexture != null) cameraTexture.Stop();
    }

    protected override void OnDestroy()
    {
        // The screen is gone: close the camera rather than leave it stopped but open.
        if (cameraTexture != null) Destroy(cameraTexture);
    }
}
