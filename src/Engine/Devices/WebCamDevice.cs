namespace SpectraCam.Engine.Devices;

/// <summary>A camera of the device as the app sees it: its name (to open a stream on it) and which way it faces.</summary>
public readonly struct WebCamDevice
{
    public WebCamDevice(string name, bool isFrontFacing)
    {
        this.name = name;
        this.isFrontFacing = isFrontFacing;
    }

    /// <summary>The name to hand to <see cref="WebCamTexture"/>.</summary>
    public string name { get; }

    /// <summary>The camera looks at the user (a selfie camera).</summary>
    public bool isFrontFacing { get; }

    public override string ToString() => $"{name} ({(isFrontFacing ? "front" : "back")})";
}

/// <summary>
/// The running engine's camera backend and the open streams: they
/// are closed when the app quits, and those of an earlier engine start when a stream opens in a new one.
/// </summary>
internal static class CameraFacility
{
    private static readonly List<WebCamTexture> _open = new();
    private static EngineRuntime? _hooked;

    /// <summary>The backend of the running engine (a host without cameras has the null backend).</summary>
    internal static ICameraBackend Backend => EngineRuntime.Current.Services.Cameras;

    internal static void Opened(WebCamTexture texture)
    {
        var runtime = EngineRuntime.Current;
        if (_hooked != runtime)
        {
            CloseAll(); // nothing can show the streams of an engine that has been replaced
            _hooked = runtime;
            runtime.Quitting += CloseAll;
        }
        if (!_open.Contains(texture)) _open.Add(texture);
    }

    internal static void Closed(WebCamTexture texture) => _open.Remove(texture);

    /// <summary>Adds the camera phase to a new engine: every open stream's newest frame uploaded before Update.</summary>
    internal static void Install(EngineRuntime runtime) => runtime.AddSystem(new CameraUploads(runtime));

    /// <summary>The frame's camera phase, before Update: each open stream of its engine polled once.</summary>
    private sealed class CameraUploads(EngineRuntime runtime) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.CameraUploads;

        public void Run()
        {
            if (_hooked != runtime) return; // no stream opened in this engine yet
            for (int i = 0; i < _open.Count; i++) _open[i].Poll();
        }
    }

    private static void CloseAll()
    {
        for (int i = _open.Count - 1; i >= 0; i--)
            if (i < _open.Count) _open[i].CloseStream();
        _open.Clear();
    }
}
