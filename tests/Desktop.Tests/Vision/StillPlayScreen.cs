using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Scenes;
using SpectraCam.Vision;
using EngineObject = SpectraCam.Engine.Object;
using Mode = SpectraCam.Vision.ModeManager.Mode;
using SpectraCam.Desktop.Rendering;

namespace SpectraCam.Desktop.Tests.Vision;

/// <summary>
/// The real play screen drawn by OpenGL, on a camera that always shows the same picture: colour bars over a grey
/// ramp, with a bright spot, 320x180. By default the screen is the test window's whole 128x128 back buffer, so it
/// can be read back; a larger screen is for what is rendered off-screen. Made on the GL thread (inside
/// <c>gl.Run</c>); the level is 1 so that the plain picture shows at full strength. A test may hand in a picture
/// of its own (RGBA rows, top row first).
/// </summary>
internal sealed class StillPlayScreen : IDisposable
{
    public const int Size = Support.GlWindowFixture.WindowWidth;

    public readonly RaylibGraphicsDevice Device = new();
    public readonly HeadlessHost Host;

    /// <summary>The picture the camera shows unless a test hands in its own.</summary>
    public static (byte[] Rgba, int Width, int Height) StillPicture => (StillCamera.Paint(), StillCamera.Width, StillCamera.Height);

    /// <param name="configPath">The user's configuration folder, whose modes folder holds the user's own modes; none: an empty one.</param>
    public StillPlayScreen(int width = Size, int height = Size, (byte[] Rgba, int Width, int Height)? picture = null, string? configPath = null)
    {
        var camera = picture is { } p ? new StillCamera(p.Rgba, p.Width, p.Height) : new StillCamera();
        Host = HeadlessHost.Start([new PlayScreen()], new MemorySettingsStorage(),
            new ApplicationInfo
            {
                platform = RuntimePlatform.LinuxPlayer,
                configPath = configPath ?? Path.Combine(Path.GetTempPath(), "spectracam-still-" + Guid.NewGuid().ToString("N")),
            },
            new FakeServices { Graphics = Device, Cameras = camera }, width: width, height: height);
        Host.StepUntil(() => CameraManager.Instance?.rawCameraImage?.texture is WebCamTexture t && t.width == camera.PictureWidth && t.height == camera.PictureHeight);
        Host.StepFrames(2);
        SceneLookup.Find("LevelSlider")!.GetComponent<Slider>()!.value = 1;
        Host.StepSeconds(1.2f); // past the level's flash
    }

    /// <summary>Makes a mode current, as its item does, and lets the name over the picture go.</summary>
    public void Use(Mode mode)
    {
        ModeManager.Instance!.CurrentMode = mode;
        SceneLookup.Find("LevelSlider")!.GetComponent<Slider>()!.value = 1;
        Host.StepSeconds(1.2f);
    }

    /// <summary>Shows one of the user's own modes (by its file's name), as its item does.</summary>
    public void UseCustom(string id)
    {
        Assert.True(ModeManager.Instance!.SelectCustomMode(id), $"no usable mode '{id}'");
        SceneLookup.Find("LevelSlider")!.GetComponent<Slider>()!.value = 1;
        Host.StepSeconds(1.2f);
    }

    /// <summary>One more frame, and the screen it drew (RGBA rows, top row first).</summary>
    public byte[] Frame()
    {
        Host.Step();
        return Device.ReadPixels(GpuHandle.None, Size, Size);
    }

    /// <summary>The current mode's camera with its filters switched off for one frame: the plain picture.</summary>
    public byte[] PlainFrame()
    {
        var effects = EngineObject.FindObjectsOfType<Camera>().Where(c => c.isActiveAndEnabled)
            .SelectMany(c => c.GetComponents<Behaviour>()).Where(b => b is IImageEffect && b.enabled).ToList();
        foreach (var e in effects) e.enabled = false;
        try { return Frame(); }
        finally { foreach (var e in effects) e.enabled = true; }
    }

    /// <summary>The mean difference per channel (0..255) between two screens over the columns x0..x1-1 and rows y0..y1-1 (from the top).</summary>
    public static double MeanDifference(byte[] a, byte[] b, int x0, int x1, int y0, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                for (int c = 0; c < 3; c++, n++)
                    sum += Math.Abs(a[(y * Size + x) * 4 + c] - b[(y * Size + x) * 4 + c]);
        return sum / n;
    }

    public void Dispose() => Device.Dispose();

    /// <summary>One back camera that always delivers the same frame.</summary>
    private sealed class StillCamera(byte[] picture, int width, int height) : ICameraBackend
    {
        public const int Width = 320, Height = 180;

        public StillCamera() : this(Paint(), Width, Height) { }

        public int PictureWidth => width;
        public int PictureHeight => height;

        public IReadOnlyList<CameraDeviceInfo> Devices { get; } = [new("Still", false)];

        public ICameraStream Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps) => new Stream(picture, width, height);

        private sealed class Stream(byte[] Picture, int pictureWidth, int pictureHeight) : ICameraStream
        {
            private bool _sent;

            public string DeviceName => "Still";
            public bool IsPlaying { get; private set; }
            public int Width => _sent ? pictureWidth : 16;
            public int Height => _sent ? pictureHeight : 16;
            public int RotationAngle => 0;
            public bool VerticallyMirrored => false;
            public string? Error => null;
            public void Play() => IsPlaying = true;
            public void Stop() => IsPlaying = false;
            public void Dispose() => IsPlaying = false;

            // A still scene, filmed: the same picture in every frame, since a playing camera that sends nothing
            // for a while counts as lost.
            public bool TryGetNewFrame(out ReadOnlySpan<byte> rgba)
            {
                rgba = Picture;
                if (!IsPlaying) return false;
                _sent = true;
                return true;
            }
        }

        /// <summary>The still picture: colour bars over a grey ramp, with a bright spot, 320x180.</summary>
        public static byte[] Paint()
        {
            var bars = new (byte r, byte g, byte b)[] { (230, 40, 40), (40, 200, 60), (50, 80, 230), (240, 220, 60), (200, 60, 200), (60, 210, 220) };
            var p = new byte[Width * Height * 4];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int i = (y * Width + x) * 4;
                    var (r, g, b) = y < Height / 2 ? bars[x * bars.Length / Width] : ((byte)(x * 255 / Width), (byte)(x * 255 / Width), (byte)(x * 255 / Width));
                    float dx = x - 200, dy = y - 60;
                    if (dx * dx + dy * dy < 200) (r, g, b) = (255, 255, 255);
                    p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = 255;
                }
            return p;
        }
    }
}
