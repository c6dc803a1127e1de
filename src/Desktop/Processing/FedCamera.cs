using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Processing;

/// <summary>
/// The one camera of an off-screen play screen: it shows whatever picture it was last handed (a photo, a video's
/// frame), delivered as a new frame on every engine frame, since a playing camera that sends nothing for a while
/// counts as lost. Faces away from the user, so nothing is mirrored unless asked.
/// </summary>
internal sealed class FedCamera : ICameraBackend
{
    public const string Name = "File";

    private readonly Stream _stream = new();

    public IReadOnlyList<CameraDeviceInfo> Devices { get; } = [new(Name, false)];

    public ICameraStream Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps) => _stream;

    /// <summary>The picture shown from the next engine frame on: RGBA rows, top row first (kept, not copied).</summary>
    public void Show(byte[] rgba, int width, int height)
    {
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("the picture is smaller than its size", nameof(rgba));
        _stream.Picture = rgba;
        _stream.PictureWidth = width;
        _stream.PictureHeight = height;
    }

    private sealed class Stream : ICameraStream
    {
        public byte[]? Picture;
        public int PictureWidth, PictureHeight;

        public string DeviceName => Name;
        public bool IsPlaying { get; private set; }
        public int Width => Picture == null ? 16 : PictureWidth;
        public int Height => Picture == null ? 16 : PictureHeight;
        public int RotationAngle => 0;
        public bool VerticallyMirrored => false;
        public string? Error => null;
        public void Play() => IsPlaying = true;
        public void Stop() => IsPlaying = false;
        public void Dispose() => IsPlaying = false;

        public bool TryGetNewFrame(out ReadOnlySpan<byte> rgba)
        {
            rgba = Picture == null ? default : Picture.AsSpan(0, PictureWidth * PictureHeight * 4);
            return IsPlaying && Picture != null;
        }
    }
}
