/*
 * Lets callers list and open cameras on a camera-less host without null checks: both members call
 * ReportAbsent, then return an empty result. WebCamTexture recognises this type and records its
 * own error instead of calling Open.
 */
using SpectraCam.Engine.Services;

namespace SpectraCam.Engine.Devices;

/// <summary>The cameras of a host that has none: no devices, and streams that never play (16x16, no frames).</summary>
public sealed class NullCameraBackend : NullDevice, ICameraBackend
{
    public NullCameraBackend() : base("Cameras: this host has no camera backend, so there are no cameras and no picture.") { }

    public IReadOnlyList<CameraDeviceInfo> Devices
    {
        get
        {
            ReportAbsent();
            return Array.Empty<CameraDeviceInfo>();
        }
    }

    /// <summary>
    /// The requested size and rate are ignored, and an empty name stays empty.
    /// </summary>
    public ICameraStream Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        ReportAbsent();
        return new Stream(deviceName);
    }

    private sealed class Stream(string deviceName) : ICameraStream
    {
        public string DeviceName => deviceName;
        public bool IsPlaying => false;
        /// <summary>
        /// Matches the size the interface promises before a first frame.
        /// </summary>
        public int Width => 16;
        public int Height => 16;
        public int RotationAngle => 0;
        public bool VerticallyMirrored => false;
        /// <summary>
        /// Null keeps WebCamTexture.Poll from logging a failure.
        /// </summary>
        public string? Error => null;
        public void Play() { }
        public void Stop() { }
        public bool TryGetNewFrame(out ReadOnlySpan<byte> rgba)
        {
            // False tells the caller to ignore this empty span.
            rgba = default;
            return false;
        }
        public void Dispose() { }
    }
}
