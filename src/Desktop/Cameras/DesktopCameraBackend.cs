using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Cameras;

/// <summary>Which cameras the desktop offers (the <c>--camera</c> option).</summary>
public enum CameraMode
{
    /// <summary>The webcams when there are any, otherwise the two synthetic cameras.</summary>
    Auto,

    /// <summary>The two synthetic cameras, whatever is plugged in.</summary>
    Synthetic,

    /// <summary>The webcams only, possibly none.</summary>
    Real,
}

/// <summary>
/// The desktop's cameras: webcams, or a synthetic back camera and a synthetic front camera.
/// </summary>
/// <remarks>
/// A desktop webcam faces its user, so the first webcam is reported as front-facing and any further ones as
/// back-facing. The default camera (an empty name) is the first camera that is not front-facing, or the first camera
/// when all face the user; the back camera comes first, as on a phone. Finding webcams never throws: a failure is
/// logged and counts as no webcam. The list is looked up again at most once a second.
/// </remarks>
public sealed class DesktopCameraBackend : ICameraBackend
{
    private const long REFRESH_MS = 1000;

    private static readonly CameraDeviceInfo[] _synthetic =
    [
        new(SyntheticCamera.BACK_NAME, false),
        new(SyntheticCamera.FRONT_NAME, true),
    ];

    private readonly CameraMode _mode;

    /// <summary>Whether the phone's torch is on; the synthetic back camera's scene is lit while it is. Any thread.</summary>
    public Func<bool>? TorchOn { get; set; }
    private readonly Action<string> _log;
    private readonly IWebcamSource _webcams;
    private IReadOnlyList<CameraDeviceInfo> _devices = [];
    private bool _devicesAreWebcams;
    private long _refreshedAt = long.MinValue;
    private string? _lastReport;

    public DesktopCameraBackend(CameraMode mode, Action<string> log) : this(mode, log, new FlashCapWebcamSource(log))
    {
    }

    public DesktopCameraBackend(CameraMode mode, Action<string> log, IWebcamSource webcams)
    {
        _mode = mode;
        _log = log;
        _webcams = webcams;
    }

    public CameraMode Mode => _mode;

    public IReadOnlyList<CameraDeviceInfo> Devices
    {
        get
        {
            long now = Environment.TickCount64;
            if (_refreshedAt == long.MinValue || now - _refreshedAt >= REFRESH_MS)
            {
                _refreshedAt = now;
                Refresh();
            }

            return _devices;
        }
    }

    /// <summary>Reads "auto", "synthetic" or "real" (any case).</summary>
    public static bool TryParseMode(string? text, out CameraMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "auto":
                mode = CameraMode.Auto;
                return true;
            case "synthetic":
                mode = CameraMode.Synthetic;
                return true;
            case "real":
                mode = CameraMode.Real;
                return true;
            default:
                mode = CameraMode.Auto;
                return false;
        }
    }

    public ICameraStream Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        var devices = Devices;
        CameraDeviceInfo? chosen = null;
        if (string.IsNullOrEmpty(deviceName))
        {
            foreach (var device in devices)
            {
                if (!device.IsFrontFacing)
                {
                    chosen = device;
                    break;
                }
            }

            chosen ??= devices.Count > 0 ? devices[0] : null;
        }
        else
        {
            foreach (var device in devices)
            {
                if (device.Name == deviceName)
                {
                    chosen = device;
                    break;
                }
            }
        }

        if (chosen is not { } info)
        {
            string message = string.IsNullOrEmpty(deviceName) ? "No camera is available." : $"No camera is named \"{deviceName}\".";
            _log(message);
            return new UnavailableCameraStream(deviceName, message);
        }

        if (!_devicesAreWebcams)
        {
            return new SyntheticCamera(info.IsFrontFacing ? SyntheticSceneKind.FrontCamera : SyntheticSceneKind.BackCamera, TorchOn);
        }

        try
        {
            return _webcams.Open(info.Name, requestedWidth, requestedHeight, requestedFps);
        }
        catch (Exception e)
        {
            string message = $"Camera \"{info.Name}\" could not be opened: {e.Message}";
            _log(message);
            return new UnavailableCameraStream(info.Name, message);
        }
    }

    private void Refresh()
    {
        IReadOnlyList<string> webcams = [];
        string? failure = null;
        if (_mode != CameraMode.Synthetic)
        {
            try
            {
                webcams = _webcams.Enumerate();
            }
            catch (Exception e)
            {
                failure = $"looking for webcams failed ({e.Message})";
                webcams = [];
            }
        }

        if (webcams.Count > 0 || _mode == CameraMode.Real)
        {
            var devices = new CameraDeviceInfo[webcams.Count];
            for (int i = 0; i < devices.Length; i++)
            {
                devices[i] = new CameraDeviceInfo(webcams[i], i == 0);
            }

            _devices = devices;
            _devicesAreWebcams = true;
            Report(webcams.Count > 0
                ? $"Cameras: webcams {string.Join(", ", webcams)}."
                : $"Cameras: {failure ?? "no webcam found"}, no camera to show.");
        }
        else
        {
            _devices = _synthetic;
            _devicesAreWebcams = false;
            Report(_mode == CameraMode.Synthetic
                ? "Cameras: synthetic back and front cameras."
                : $"Cameras: {failure ?? "no webcam found"}, using the synthetic back and front cameras.");
        }
    }

    // Logs a change of the camera list once, not on every look-up.
    private void Report(string line)
    {
        if (line != _lastReport)
        {
            _lastReport = line;
            _log(line);
        }
    }
}
