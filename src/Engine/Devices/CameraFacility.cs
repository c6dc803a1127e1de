namespace SpectraCam.Engine.Devices;

/// <summary>
/// One engine's open camera streams: they are closed when the app quits, and those of an earlier engine start when
/// the first stream opens in this one (nothing can show them any more). The camera phase of the frame polls them.
/// </summary>
internal sealed class CameraFacility
{
    private readonly List<WebCamTexture> _open = new();
    private readonly EngineRuntime _runtime;
    /// <summary>The streams of the engine this one replaced, closed when this one opens its first.</summary>
    private CameraFacility? _previous;
    private bool _hooked;

    private CameraFacility(EngineRuntime runtime, CameraFacility? previous)
    {
        _runtime = runtime;
        // An engine that opened nothing hands on the streams of the one before it.
        _previous = previous is { _open.Count: > 0 } ? previous : previous?._previous;
    }

    /// <summary>The backend of the running engine (a host without cameras has the null backend).</summary>
    internal static ICameraBackend Backend => EngineRuntime.Current.Services.Cameras;

    /// <summary>Gives a new engine its streams and the camera phase: every open stream's newest frame uploaded before Update.</summary>
    internal static void Install(EngineRuntime runtime, CameraFacility? previous)
    {
        var facility = new CameraFacility(runtime, previous);
        runtime.CameraStreams = facility;
        runtime.AddSystem(new CameraUploads(facility));
    }

    /// <summary>Notes a stream opened in the running engine; the texture tells this facility when it closes.</summary>
    internal static CameraFacility Opened(WebCamTexture texture)
    {
        var facility = EngineRuntime.Current.CameraStreams;
        if (!facility._hooked)
        {
            facility._hooked = true;
            facility._previous?.CloseAll();
            facility._previous = null;
            facility._runtime.Quitting += facility.CloseAll;
        }
        if (!facility._open.Contains(texture)) facility._open.Add(texture);
        return facility;
    }

    internal void Closed(WebCamTexture texture) => _open.Remove(texture);

    /// <summary>The frame's camera phase, before Update: each open stream of its engine polled once.</summary>
    private sealed class CameraUploads(CameraFacility facility) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.CameraUploads;

        public void Run()
        {
            var open = facility._open;
            for (int i = 0; i < open.Count; i++) open[i].Poll();
        }
    }

    private void CloseAll()
    {
        for (int i = _open.Count - 1; i >= 0; i--)
            if (i < _open.Count) _open[i].CloseStream();
        _open.Clear();
    }
}
