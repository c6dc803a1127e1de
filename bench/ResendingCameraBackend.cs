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

    /// <summary>The app's cameras, then the benchmark's YUYV webcam (<see cref="YuyvSceneCamera"/>), last so it is never the default.</summary>
    public IReadOnlyList<CameraDeviceInfo> Devices => [.. Inner.Devices, new CameraDeviceInfo(YuyvSceneCamera.NAME, false)];

    public ICameraStream Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps) =>
        new Stream(this, deviceName == YuyvSceneCamera.NAME || (deviceName.Length == 0 && YuyvSceneCamera.IsDefault)
            ? new YuyvSceneCamera()
            : Inner.Open(deviceName, requestedWidth, requestedHeight, requestedFps));

    private sealed class Stream(ResendingCameraBackend owner, ICameraStream inner) : ICameraStream
    {
        private byte[]? _last;
        private CameraFrameFormat _lastFormat;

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
                Keep(rgba, CameraFrameFormat.Rgba);
                return true;
            }
            return Resend(out rgba, CameraFrameFormat.Rgba);
        }

        public bool TryGetNewRawFrame(out ReadOnlySpan<byte> pixels, out CameraFrameFormat format)
        {
            if (inner.TryGetNewRawFrame(out pixels, out format))
            {
                Keep(pixels, format);
                return true;
            }
            format = _lastFormat;
            return Resend(out pixels, format);
        }

        private void Keep(ReadOnlySpan<byte> pixels, CameraFrameFormat format)
        {
            if (!owner.ResendEveryFrame) return;
            if (_last?.Length != pixels.Length) _last = new byte[pixels.Length];
            pixels.CopyTo(_last);
            _lastFormat = format;
        }

        private bool Resend(out ReadOnlySpan<byte> pixels, CameraFrameFormat format)
        {
            pixels = default;
            if (!owner.ResendEveryFrame || _last == null || _lastFormat != format
                || _last.Length != CameraFrameFormats.ByteCount(format, Width, Height)) return false;
            pixels = _last;
            return true;
        }
    }
}
