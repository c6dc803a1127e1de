using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Cameras;

/// <summary>The stream given for a camera that cannot be opened: it never plays and says why.</summary>
public sealed class UnavailableCameraStream : ICameraStream
{
    public UnavailableCameraStream(string deviceName, string error, bool busy = false)
    {
        DeviceName = deviceName;
        Error = error;
        IsBusy = busy;
    }

    /// <summary>Another program holds the camera.</summary>
    public bool IsBusy { get; }

    public string DeviceName { get; }
    public bool IsPlaying => false;
    public int Width => 16;
    public int Height => 16;
    public int RotationAngle => 0;
    public bool VerticallyMirrored => false;
    public string? Error { get; }

    public void Play()
    {
    }

    public void Stop()
    {
    }

    public bool TryGetNewFrame(out ReadOnlySpan<byte> rgba)
    {
        rgba = default;
        return false;
    }

    public void Dispose()
    {
    }
}
