namespace SpectraCam.Engine.Devices;

/// <summary>
/// Cameras for tests: a scripted device list, and streams that deliver a new frame whenever they are asked for
/// one while playing (a camera faster than any frame loop), of a scripted size, rotation angle and mirror flag.
/// The settings apply to the streams opened afterwards; each stream can also be changed or told to fail itself.
/// The default camera (an empty name) is the first one that is not front-facing, else the first one.
/// </summary>
public sealed class FakeCameraBackend : ICameraBackend
{
    private readonly List<FakeCameraStream> _opened = new();

    public FakeCameraBackend(params CameraDeviceInfo[] devices) => DeviceList.AddRange(devices);

    /// <summary>A back and a front camera.</summary>
    public static FakeCameraBackend BackAndFront() => new(new CameraDeviceInfo("Back", false), new CameraDeviceInfo("Front", true));

    /// <summary>The cameras the device has now; tests may change it at any time.</summary>
    public List<CameraDeviceInfo> DeviceList { get; } = new();

    public IReadOnlyList<CameraDeviceInfo> Devices => DeviceList;

    /// <summary>Frame size of the streams opened from now on.</summary>
    public int FrameWidth { get; set; } = 1280;
    public int FrameHeight { get; set; } = 720;

    /// <summary>Rotation angle and mirror flag of the streams opened from now on.</summary>
    public int RotationAngle { get; set; }
    public bool VerticallyMirrored { get; set; }

    /// <summary>When set, streams opened from now on fail with this message as soon as they are played.</summary>
    public string? FailOnPlay { get; set; }

    /// <summary>The failure of <see cref="FailOnPlay"/> is another program holding the camera.</summary>
    public bool FailBusy { get; set; }

    /// <summary>When set, streams opened from now on deliver these bytes as their raw frames (of their frame size).</summary>
    public (CameraFrameFormat Format, byte[] Bytes)? RawFrame { get; set; }

    /// <summary>The frame sizes every camera offers; tests may set them.</summary>
    public List<(int Width, int Height)> Sizes { get; } = new();

    public IReadOnlyList<(int Width, int Height)> SizesOf(string deviceName) => Sizes;

    /// <summary>The size the last stream was asked for.</summary>
    public (int Width, int Height) LastRequested { get; private set; }

    /// <summary>Every stream opened, in order.</summary>
    public IReadOnlyList<FakeCameraStream> Opened => _opened;

    /// <summary>The last stream opened, or none.</summary>
    public FakeCameraStream? Last => _opened.Count > 0 ? _opened[^1] : null;

    public ICameraStream Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        LastRequested = (requestedWidth, requestedHeight);
        CameraDeviceInfo? chosen = null;
        if (string.IsNullOrEmpty(deviceName))
        {
            foreach (var d in DeviceList)
                if (!d.IsFrontFacing) { chosen = d; break; }
            if (chosen == null && DeviceList.Count > 0) chosen = DeviceList[0];
        }
        else
        {
            foreach (var d in DeviceList)
                if (d.Name == deviceName) { chosen = d; break; }
        }

        var stream = new FakeCameraStream(chosen?.Name ?? deviceName, requestedName: deviceName)
        {
            FrameWidth = FrameWidth,
            FrameHeight = FrameHeight,
            RotationAngle = RotationAngle,
            VerticallyMirrored = VerticallyMirrored,
            FailOnPlay = chosen == null ? "No camera is named \"" + deviceName + "\"." : FailOnPlay,
            FailBusy = chosen != null && FailBusy,
            RawFrame = RawFrame,
        };
        _opened.Add(stream);
        return stream;
    }
}

/// <summary>A scripted camera stream of <see cref="FakeCameraBackend"/>, with counters for tests.</summary>
public sealed class FakeCameraStream : ICameraStream
{
    private byte[] _frame = Array.Empty<byte>();
    private int _width = 16, _height = 16;
    private bool _playing;

    internal FakeCameraStream(string deviceName, string requestedName)
    {
        DeviceName = deviceName;
        RequestedName = requestedName;
    }

    /// <summary>The camera the stream films (for the default camera: the one chosen).</summary>
    public string DeviceName { get; }

    /// <summary>The name it was opened with (empty: the default camera).</summary>
    public string RequestedName { get; }

    public bool IsPlaying => _playing;
    public int Width => _width;
    public int Height => _height;
    public int RotationAngle { get; set; }
    public bool VerticallyMirrored { get; set; }
    public string? Error { get; private set; }
    public bool IsBusy { get; private set; }

    /// <summary>While set, the stream plays but delivers no frame (a camera gone silent).</summary>
    public bool Frozen { get; set; }

    /// <summary>The size of the frames it delivers from now on.</summary>
    public int FrameWidth { get; set; } = 1280;
    public int FrameHeight { get; set; } = 720;

    /// <summary>When set, the frames are these bytes in this layout (of the frame size), handed over raw.</summary>
    public (CameraFrameFormat Format, byte[] Bytes)? RawFrame { get; set; }

    /// <summary>When set, <see cref="Play"/> fails with this message.</summary>
    public string? FailOnPlay { get; set; }

    /// <summary>The failure of <see cref="FailOnPlay"/> is another program holding the camera.</summary>
    public bool FailBusy { get; set; }

    public int PlayCalls { get; private set; }
    public int StopCalls { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>Frames handed out so far.</summary>
    public int FramesTaken { get; private set; }

    public void Play()
    {
        PlayCalls++;
        if (Disposed) return;
        if (FailOnPlay != null)
        {
            Fail(FailOnPlay, FailBusy);
            return;
        }
        Error = null;
        IsBusy = false;
        _playing = true;
    }

    public void Stop()
    {
        StopCalls++;
        _playing = false;
    }

    /// <summary>The camera breaks off (unplugged, failed; <paramref name="busy"/>: held by another program): it stops playing and says why.</summary>
    public void Fail(string message, bool busy = false)
    {
        Error = message;
        IsBusy = busy;
        _playing = false;
    }

    public bool TryGetNewFrame(out ReadOnlySpan<byte> rgba)
    {
        rgba = default;
        if (!_playing || Frozen || FrameWidth <= 0 || FrameHeight <= 0) return false;
        int size = FrameWidth * FrameHeight * 4;
        if (_frame.Length != size) _frame = new byte[size];
        _width = FrameWidth;
        _height = FrameHeight;
        FramesTaken++;
        // Each frame differs from the last in its first pixel, so an upload can be told apart from a repeat.
        _frame[0] = (byte)FramesTaken;
        _frame[3] = 255;
        rgba = _frame;
        return true;
    }

    public bool TryGetNewRawFrame(out ReadOnlySpan<byte> pixels, out CameraFrameFormat format)
    {
        if (RawFrame is not { } raw)
        {
            format = CameraFrameFormat.Rgba;
            return TryGetNewFrame(out pixels);
        }
        pixels = default;
        format = raw.Format;
        if (!_playing || Frozen) return false;
        _width = FrameWidth;
        _height = FrameHeight;
        FramesTaken++;
        pixels = raw.Bytes;
        return true;
    }

    public void Dispose()
    {
        _playing = false;
        Disposed = true;
    }
}
