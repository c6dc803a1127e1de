using SpectraCam.Desktop.Cameras.Files;
using SpectraCam.Desktop.Cameras.Network;
using SpectraCam.Desktop.Cameras.Synthetic;
using SpectraCam.Desktop.Cameras.Webcams;
using SpectraCam.Desktop.Video;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Cameras;

/// <summary>
/// The desktop's cameras: webcams, or a synthetic back camera and a synthetic front camera, and after them the
/// picture sources the user added (<see cref="Added"/>: network cameras, video and image files), back-facing.
/// With added sources and no webcam, the synthetic cameras are left out: they stand in only for no camera at all.
/// </summary>
/// <remarks>
/// A desktop webcam faces its user, so the first webcam is reported as front-facing and any further ones as
/// back-facing. The default camera (an empty name) is, in this order: the one <see cref="StartDevice"/> names
/// (once, at start), the webcam used last (<see cref="Memory"/>: the same name at the same bus path, else the
/// only one of that name), the first camera that is not front-facing, or the first camera when all face the user.
/// Every webcam opened becomes the one used last. Finding webcams never throws: a failure is logged and counts as
/// no webcam. The list is looked up again at most once a second, so a camera plugged in or out shows within a
/// second of the next look.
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
    private IReadOnlyList<WebcamInfo> _webcamList = [];
    private bool _startDeviceUsed;

    /// <summary>Whether the phone's torch is on; the synthetic back camera's scene is lit while it is. Any thread.</summary>
    public Func<bool>? TorchOn { get; set; }
    private readonly Action<string> _log;
    private readonly IWebcamSource _webcams;
    private IReadOnlyList<CameraDeviceInfo> _devices = [];
    private bool _devicesAreWebcams;
    private long _refreshedAt = long.MinValue;
    private string? _lastReport;
    private int _syntheticListedVersion = -1;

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

    /// <summary>Where the webcam used last is kept; none: nothing is remembered.</summary>
    public ICameraMemory? Memory { get; init; }

    /// <summary>The user's added picture sources (network cameras, files); none: only webcams and synthetic cameras.</summary>
    public AddedSourceList? Added { get; init; }

    /// <summary>The camera to open first (<c>--camera-device</c>): a name, a device path or a bus path.</summary>
    public string? StartDevice { get; init; }

    /// <summary>The frame size to ask webcams for when the app asks for none (<c>--camera-size</c>); 0: 1280x720.</summary>
    public int RequestedWidth { get; init; }
    public int RequestedHeight { get; init; }

    /// <summary>The frame rate asked of added sources that are asked for pictures one at a time; 0: 30 a second.</summary>
    public int RequestedFps { get; init; }

    /// <summary>Milliseconds of a steady clock, for the once-a-second look-up; tests set their own.</summary>
    public Func<long> NowMs { get; init; } = () => Environment.TickCount64;

    public IReadOnlyList<CameraDeviceInfo> Devices
    {
        get
        {
            long now = NowMs();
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

    /// <summary>A webcam's sizes; the synthetic cameras and added sources have their own one.</summary>
    public IReadOnlyList<(int Width, int Height)> SizesOf(string deviceName)
    {
        if (!_devicesAreWebcams || FindAdded(deviceName) != null) return [];
        try { return _webcams.SizesOf(deviceName); }
        catch (Exception e) when (e is not OutOfMemoryException) { return []; }
    }

    public ICameraStream Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        var devices = Devices;
        CameraDeviceInfo? chosen = null;
        if (string.IsNullOrEmpty(deviceName))
        {
            chosen = _devicesAreWebcams || Added?.Sources.Count > 0 ? ChosenWebcam(devices) : null;
            foreach (var device in devices)
            {
                if (chosen != null) break;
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

        if (FindAdded(info.Name) is { } added)
        {
            if (Memory != null) Memory.Last = new WebcamInfo(added.Name);
            return OpenAdded(added, requestedFps);
        }

        if (!_devicesAreWebcams)
        {
            return new SyntheticCamera(info.IsFrontFacing ? SyntheticSceneKind.FrontCamera : SyntheticSceneKind.BackCamera, TorchOn);
        }

        // A size given on the command line wins over the one the app asks for (the user's preference).
        if (RequestedWidth > 0 || requestedWidth <= 0 || requestedHeight <= 0)
        {
            (requestedWidth, requestedHeight) = (RequestedWidth, RequestedHeight);
        }

        try
        {
            var stream = _webcams.Open(info.Name, requestedWidth, requestedHeight, requestedFps);
            if (Memory != null && Find(info.Name) is { } opened) Memory.Last = opened;
            return stream;
        }
        catch (Exception e)
        {
            string message = $"Camera \"{info.Name}\" could not be opened: {e.Message}";
            _log(message);
            return new UnavailableCameraStream(info.Name, message);
        }
    }

    /// <summary>
    /// Adds a picture source while the program runs (a file dropped on the window), keeps it in the list and
    /// returns the name it is listed under, for opening it.
    /// </summary>
    public string Add(AddedSource source, VideoFileInfo? probed = null)
    {
        if (Added == null) throw new InvalidOperationException("this backend keeps no added sources");
        var listed = Added.Add(source);
        if (probed != null) listed.Probed = probed;
        _refreshedAt = long.MinValue; // listed at the next look
        Refresh();
        return listed.Name;
    }

    private ICameraStream OpenAdded(AddedSource source, int requestedFps)
    {
        source.Problems ??= new ProblemLog(source.Name, _log);
        try
        {
            if (source.Url is { } url)
                return url.IsRtsp ? new RtspCamera(url, source.Problems) : new HttpCamera(url, source.Problems, requestedFps > 0 ? requestedFps : RequestedFps);
            return new FileCamera(source.FilePath!, source.Name, _log, source.Probed);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            string message = $"Camera \"{source.Name}\" could not be opened: {e.Message}";
            _log(message);
            return new UnavailableCameraStream(source.Name, message);
        }
    }

    // The source by its listed name, its address (with or without the password) or its file.
    private static bool Names(AddedSource source, string wanted)
    {
        if (source.Name == wanted || source.Key == wanted) return true;
        if (source.Url == null || !CameraUrl.LooksLikeAddress(wanted)) return false;
        try
        {
            return CameraUrl.Parse(wanted).Remembered == source.Key;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private AddedSource? FindAdded(string name)
    {
        if (Added == null) return null;
        foreach (var source in Added.Sources) if (source.Name == name) return source;
        return null;
    }

    /// <summary>The camera to open as the default one: the one asked for at start, else the one used last, else none.</summary>
    private CameraDeviceInfo? ChosenWebcam(IReadOnlyList<CameraDeviceInfo> devices)
    {
        if (StartDevice is { Length: > 0 } wanted && !_startDeviceUsed)
        {
            _startDeviceUsed = true;
            if (Listed(devices, wanted) is { } listed) return listed;
            if (Added != null)
                foreach (var source in Added.Sources)
                    if (Names(source, wanted))
                        return Listed(devices, source.Name);
            foreach (var webcam in _webcamList)
            {
                if (string.Equals(webcam.Name, wanted, StringComparison.OrdinalIgnoreCase) ||
                    webcam.DevicePath == wanted || webcam.BusPath == wanted)
                {
                    return Listed(devices, webcam.Name);
                }
            }

            _log($"Cameras: no webcam matches --camera-device \"{wanted}\" (webcams: {string.Join(", ", _webcamList.Select(Describe))}).");
        }

        if (Memory?.Last is not { } last) return null;
        if (FindAdded(last.Name) != null) return Listed(devices, last.Name);
        // The same camera at the same port, also when the number that tells two cameras of one model apart went to
        // the other one (the system listed them the other way round).
        foreach (var webcam in _webcamList)
        {
            if (webcam.BusPath == last.BusPath && Model(webcam.Name) == Model(last.Name)) return Listed(devices, webcam.Name);
        }

        WebcamInfo? sameName = null;
        int named = 0;
        foreach (var webcam in _webcamList)
        {
            if (webcam.Name != last.Name) continue;
            if (webcam.BusPath == last.BusPath) return Listed(devices, webcam.Name);
            sameName = webcam;
            named++;
        }

        // Moved to another port: still the same camera, as long as no other of its name is plugged in.
        return named == 1 ? Listed(devices, sameName!.Value.Name) : null;
    }

    // A webcam's name without the " (2)" that the list adds to the second of a name.
    private static string Model(string name)
    {
        int open = name.LastIndexOf(" (", StringComparison.Ordinal);
        return open > 0 && name.EndsWith(')') && int.TryParse(name.AsSpan(open + 2, name.Length - open - 3), out _) ? name[..open] : name;
    }

    private static CameraDeviceInfo? Listed(IReadOnlyList<CameraDeviceInfo> devices, string name)
    {
        foreach (var device in devices) if (device.Name == name) return device;
        return null;
    }

    private WebcamInfo? Find(string name)
    {
        foreach (var webcam in _webcamList) if (webcam.Name == name) return webcam;
        return null;
    }

    private static string Describe(WebcamInfo w) => w.DevicePath.Length > 0 ? $"{w.Name} at {w.DevicePath}" : w.Name;

    private void Refresh()
    {
        IReadOnlyList<WebcamInfo> webcams = [];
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

        var added = Added?.Sources ?? [];
        // The synthetic cameras and the same added ones as at the last look: the same list (nothing made).
        if (_mode == CameraMode.Synthetic && _syntheticListedVersion == (Added?.Version ?? 0) && !HasFiles(added)) return;
        _syntheticListedVersion = _mode == CameraMode.Synthetic ? Added?.Version ?? 0 : -1;
        if (webcams.Count > 0 || _mode == CameraMode.Real || (added.Count > 0 && _mode == CameraMode.Auto))
        {
            var devices = new List<CameraDeviceInfo>(webcams.Count + added.Count);
            for (int i = 0; i < webcams.Count; i++)
            {
                devices.Add(new CameraDeviceInfo(webcams[i].Name, i == 0));
            }

            AddSources(devices, added);
            _devices = devices;
            _webcamList = webcams;
            _devicesAreWebcams = true;
            Report(webcams.Count > 0
                ? $"Cameras: webcams {string.Join(", ", webcams.Select(Describe))}{AddedText(added)}."
                : added.Count > 0
                    ? $"Cameras: {failure ?? "no webcam found"}{AddedText(added)}."
                    : $"Cameras: {failure ?? "no webcam found"}, no camera to show.");
        }
        else
        {
            var devices = new List<CameraDeviceInfo>(_synthetic);
            AddSources(devices, added);
            _devices = devices;
            _webcamList = [];
            _devicesAreWebcams = false;
            Report(_mode == CameraMode.Synthetic
                ? $"Cameras: synthetic back and front cameras{AddedText(added)}."
                : $"Cameras: {failure ?? "no webcam found"}, using the synthetic back and front cameras.");
        }
    }

    private static bool HasFiles(IReadOnlyList<AddedSource> added)
    {
        foreach (var source in added) if (source.FilePath != null) return true;
        return false;
    }

    // The added sources after the other cameras, each under a name none of them has; a file that is gone (moved,
    // deleted, on a disk not mounted) is left out until it is back.
    private static void AddSources(List<CameraDeviceInfo> devices, IReadOnlyList<AddedSource> added)
    {
        foreach (var source in added)
        {
            if (source.FilePath != null && !File.Exists(source.FilePath)) continue;
            source.NameApartFrom(name => devices.Exists(d => d.Name == name));
            devices.Add(new CameraDeviceInfo(source.Name, false));
        }
    }

    private static string AddedText(IReadOnlyList<AddedSource> added) =>
        added.Count == 0 ? "" : $"; added: {string.Join(", ", added.Select(a => a.Name))}";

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
