using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Cameras;

/// <summary>
/// Base of the desktop's cameras that make their frames on a thread of their own: the thread writes each frame
/// into <see cref="Frames"/>, and the main thread takes the newest complete one while the camera plays. Pictures
/// arrive upright and unmirrored.
/// </summary>
public abstract class FrameExchangeCamera : ICameraStream
{
    private int _width = 16;
    private int _height = 16;

    protected FrameExchangeCamera(string deviceName) => DeviceName = deviceName;

    /// <summary>Where the camera's thread publishes its frames.</summary>
    protected FrameExchange Frames { get; } = new();

    public string DeviceName { get; }
    public abstract bool IsPlaying { get; }
    public int Width => _width;
    public int Height => _height;
    public int RotationAngle => 0;
    public bool VerticallyMirrored => false;
    public abstract string? Error { get; }
    public virtual bool IsBusy => false;

    public abstract void Play();
    public abstract void Stop();
    public abstract void Dispose();

    public bool TryGetNewFrame(out ReadOnlySpan<byte> rgba)
    {
        if (IsPlaying && Frames.TryTake(out rgba, out int width, out int height))
        {
            _width = width;
            _height = height;
            return true;
        }

        rgba = default;
        return false;
    }

    /// <summary>The newest frame as the camera's thread wrote it: a webcam's YUYV or NV12 goes on unconverted.</summary>
    public bool TryGetNewRawFrame(out ReadOnlySpan<byte> pixels, out CameraFrameFormat format)
    {
        if (IsPlaying && Frames.TryTake(out pixels, out int width, out int height, out format))
        {
            _width = width;
            _height = height;
            return true;
        }

        pixels = default;
        format = CameraFrameFormat.Rgba;
        return false;
    }
}
