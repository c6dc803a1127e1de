using SpectraCam.Engine.Rendering;

namespace SpectraCam.Engine.Devices;

/// <summary>
/// The live picture of one camera as a texture the interface can draw (a raw image's texture). It is made for a
/// device name (empty: the host's default camera); <see cref="Play"/> opens the stream on the camera the first
/// time and starts it, <see cref="Stop"/> stops it, destroying the texture closes the stream.
/// </summary>
/// <remarks>
/// The engine's camera phase, before Update, takes the newest frame of every open stream and uploads it to the
/// device texture, once per frame and without allocating; <c>width</c> and <c>height</c> are then the size of that
/// frame (16x16 until the first one), and everything the frame's components read or draw shows that frame. Before
/// the first frame the texture is black. A stream that fails is logged once and stops playing; the app goes on.
/// Main thread only.
/// </remarks>
public sealed class WebCamTexture : Texture
{
    private const int UNKNOWN_SIZE = 16;

    private readonly string _deviceName;
    private readonly int _requestedWidth, _requestedHeight, _requestedFps;
    private ICameraStream? _stream;
    /// <summary>The open streams of the engine the stream was opened in.</summary>
    private CameraFacility? _facility;
    private bool _openAttempted;
    private GpuHandle _handle;
    private bool _updatedThisFrame;
    private string? _reportedError;
    private string? _openError;
    private double _lastFrameTime = -1;
    /// <summary>The raw planes of the newest frame when it came as YUV; none (or holding an older frame) otherwise.</summary>
    private YuvPicture? _planes;
    private bool _showsPlanes;
    /// <summary>The RGBA of a YUV frame converted on the processor, on a device without plane textures.</summary>
    private byte[]? _converted;

    /// <summary>A stream on the default camera.</summary>
    public WebCamTexture() : this("") { }

    /// <summary>A stream on the named camera; an empty name means the default camera.</summary>
    public WebCamTexture(string deviceName) : this(deviceName, 0, 0, 0) { }

    /// <summary>A stream on the named camera asking for a frame size and rate; 0 leaves them to the camera.</summary>
    public WebCamTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFPS = 0)
    {
        _deviceName = deviceName ?? "";
        _requestedWidth = requestedWidth;
        _requestedHeight = requestedHeight;
        _requestedFps = requestedFPS;
        width = UNKNOWN_SIZE;
        height = UNKNOWN_SIZE;
        name = _deviceName.Length > 0 ? _deviceName : "Default camera";
    }

    /// <summary>The cameras of the device, in the host's order; none when the host has no camera backend.</summary>
    public static WebCamDevice[] devices
    {
        get
        {
            var list = CameraFacility.Backend.Devices;
            var result = new WebCamDevice[list.Count];
            for (int i = 0; i < result.Length; i++) result[i] = new WebCamDevice(list[i].Name, list[i].IsFrontFacing);
            return result;
        }
    }

    /// <summary>The frame sizes the named camera offers, smallest first; none when it does not say.</summary>
    public static IReadOnlyList<(int Width, int Height)> SizesOf(string deviceName) => CameraFacility.Backend.SizesOf(deviceName);

    /// <summary>The name the texture was made for (empty: the default camera).</summary>
    public string deviceName => _deviceName;

    /// <summary>The camera the stream films once opened (for the default camera, the one the host chose), else <see cref="deviceName"/>.</summary>
    public string cameraName => _stream?.DeviceName ?? _deviceName;

    /// <summary>Opens the stream on the first call, then starts it. Without a camera backend it never plays.</summary>
    public void Play()
    {
        if (!this.IsAlive()) return;
        if (_stream == null && !_openAttempted) Open();
        _stream?.Play();
    }

    /// <summary>Stops the stream; the camera stays open for a later <see cref="Play"/>.</summary>
    public void Stop()
    {
        if (!this.IsAlive()) return;
        _stream?.Stop();
    }

    public bool isPlaying
    {
        get
        {
            return _stream is { IsPlaying: true };
        }
    }

    /// <summary>Clockwise rotation in whole degrees that turns the picture upright.</summary>
    public int videoRotationAngle
    {
        get
        {
            return _stream?.RotationAngle ?? 0;
        }
    }

    /// <summary>The picture arrives upside down.</summary>
    public bool videoVerticallyMirrored
    {
        get
        {
            return _stream?.VerticallyMirrored ?? false;
        }
    }

    /// <summary>A new frame was uploaded in this engine frame.</summary>
    public bool didUpdateThisFrame
    {
        get
        {
            return _updatedThisFrame;
        }
    }

    /// <summary>
    /// Real time (<see cref="Time.realtimeSinceStartup"/>) of the newest uploaded frame; negative before the first.
    /// The texture keeps that picture after the stream stops or fails.
    /// </summary>
    public float lastFrameTime
    {
        get
        {
            return (float)_lastFrameTime;
        }
    }

    /// <summary>Why the camera does not play (it failed to open, or stopped delivering), or none.</summary>
    public string? error
    {
        get
        {
            return _stream?.Error ?? _openError;
        }
    }

    /// <summary>The camera could not be opened because another program holds it.</summary>
    public bool isBusy
    {
        get
        {
            return _stream is { Error: not null, IsBusy: true };
        }
    }

    /// <summary>
    /// The picture as an RGBA texture. A frame that came as YUV planes is converted into its RGBA copy on the device the
    /// first time this is asked for after the frame arrived.
    /// </summary>
    public override GpuHandle Handle
    {
        get
        {
            if (!this.IsAlive()) return GpuHandle.None;
            if (_showsPlanes) return _planes!.Rgba;
            if (_handle.IsNone)
            {
                // Black until the first frame arrives, so the element never flashes its plain colour.
                var black = new byte[width * height * 4];
                for (int i = 3; i < black.Length; i += 4) black[i] = 255;
                _handle = Device.CreateTexture(width, height, black, true);
            }
            return _handle;
        }
    }

    /// <summary>The handle without converting a YUV frame: a walk that only looks at what would be drawn uses it.</summary>
    internal override GpuHandle ProbeHandle => this.IsAlive() && _showsPlanes ? _planes!.CopyHandle : Handle;

    private void Open()
    {
        _openAttempted = true;
        var backend = CameraFacility.Backend;
        if (backend is NullCameraBackend)
        {
            // Not a failure to open: there is nothing to open.
            _openError = "this host has no cameras";
            return;
        }
        try
        {
            _stream = backend.Open(_deviceName, _requestedWidth, _requestedHeight, _requestedFps);
            _facility = CameraFacility.Opened(this);
        }
        catch (Exception e)
        {
            _openError = e.Message;
            Debug.LogError($"Camera \"{name}\" could not be opened: {e.Message}");
        }
    }

    /// <summary>The camera phase of the frame: takes the newest frame and uploads it, and reports a new failure.</summary>
    internal void Poll()
    {
        var stream = _stream;
        _updatedThisFrame = false;
        if (stream == null || !this.IsAlive()) return;

        if (stream.TryGetNewRawFrame(out var pixels, out var format))
        {
            int w = stream.Width, h = stream.Height;
            int bytes = CameraFrameFormats.ByteCount(format, w, h);
            if (bytes > 0 && pixels.Length == bytes)
            {
                if (format == CameraFrameFormat.Rgba) Upload(pixels, w, h);
                else if (Device.SupportsPlaneTextures)
                {
                    (_planes ??= new YuvPicture(Device)).Upload(format, pixels, w, h);
                    _showsPlanes = true;
                }
                else
                {
                    if (_converted?.Length != w * h * 4) _converted = new byte[w * h * 4];
                    YuvConversion.ToRgba(format, pixels, w, h, _converted);
                    Upload(_converted, w, h);
                }
                width = w;
                height = h;
                _updatedThisFrame = true;
                ContentChanged();
                _lastFrameTime = Time.realtimeSinceStartup;
                Rendering.Redraw.Request(); // a new picture to show
            }
        }

        var error = stream.Error;
        if (error != null && !string.Equals(error, _reportedError, StringComparison.Ordinal))
        {
            _reportedError = error;
            Debug.LogWarning($"Camera \"{name}\" is not playing: {error}");
        }
    }

    private void Upload(ReadOnlySpan<byte> rgba, int w, int h)
    {
        if (_handle.IsNone) _handle = Device.CreateTexture(w, h, rgba, true);
        else Device.UpdateTexture(_handle, w, h, rgba);
        _showsPlanes = false;
    }

    /// <summary>Stops and closes the stream; the texture keeps its last picture.</summary>
    internal void CloseStream()
    {
        var stream = _stream;
        _stream = null;
        if (stream == null) return;
        _facility?.Closed(this);
        try { stream.Dispose(); }
        catch (Exception e) { Debug.LogError($"Camera \"{name}\" did not close cleanly: {e.Message}"); }
    }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        destroyed = true;
        CloseStream();
        if (!_handle.IsNone) Device.DestroyTexture(_handle);
        _handle = GpuHandle.None;
        _planes?.Destroy();
        _planes = null;
        _showsPlanes = false;
    }
}
