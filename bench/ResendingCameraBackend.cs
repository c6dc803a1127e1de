using SpectraCam.Engine.Devices;

namespace SpectraCam.Bench;

/// <summary>
/// The app's camera backend, whose streams can hand over their newest frame again in every frame, even in frames
/// the camera sent none: the benchmark's way to measure a picture that changes every frame. The frame is copied
/// when it arrives, so a resend costs the app what an upload costs.
/// </summary>
public sealed class ResendingCameraBackend : ICameraBackend
{
    private ICameraBackend? _inner;

    /// <summary>Whether the streams resend their newest frame when the camera sent no new one.</summary>
    public bool ResendEveryFrame { get; set; }

    public ICameraBackend Wrap(ICameraBackend inner)
    {
        _inner = inner;
        return this;
    }

    private ICameraBackend Inner => _inner ?? throw new InvalidOperationException("no camera backend to wrap");

    public IReadOnlyList<CameraDeviceInfo> Devices => Inner.Devices;

    public ICameraStream Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps) =>
        new Stream(this, Inner.Open(deviceName, requestedWidth, requestedHeight, requestedFps));

    private sealed class Stream(ResendingCameraBackend owner, ICameraStream inner) : ICameraStream
    {
        private byte[]? _last;

        public string DeviceName => inner.DeviceName;
        public bool IsPlaying => inner.IsPlaying;
        public int Width => inner.Width;
        public int Height => inner.Height;
        public int RotationAngle => inner.RotationAngle;
        public bool VerticallyMirrored => inner.VerticallyMirrored;
        public string? Error => inner.Error;
        public bool IsBusy => inner.IsBusy;
        public void Play() => inner.Play();
        public void Stop() => inner.Stop();
        public void Dispose() => inner.Dispose();

        public bool TryGetNewFrame(out ReadOnlySpan<byte> rgba)
        {
            if (inner.TryGetNewFrame(out rgba))
            {
                if (owner.ResendEveryFrame)
                {
                    if (_last?.Length != rgba.Length) _last = new byte[rgba.Length];
                    rgba.CopyTo(_last);
                }
                return true;
            }
            if (!owner.ResendEveryFrame || _last == null || _last.Length != Width * Height * 4) return false;
            rgba = _last;
            return true;
        }
    }
}
