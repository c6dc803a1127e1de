using SpectraCam.Desktop.Cameras;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Tests.Cameras;

public class DesktopCameraBackendTests
{
    private const string BACK = SyntheticCamera.BACK_NAME;
    private const string FRONT = SyntheticCamera.FRONT_NAME;

    /// <summary>Webcams by name, or a failing lookup when the list is null.</summary>
    private sealed class ScriptedWebcams(string[]? names) : IWebcamSource
    {
        public int Lookups { get; private set; }
        public List<string> Opened { get; } = [];

        public IReadOnlyList<string> Enumerate()
        {
            Lookups++;
            return names ?? throw new IOException("no video devices");
        }

        public ICameraStream Open(string name, int requestedWidth, int requestedHeight, int requestedFps)
        {
            Opened.Add(name);
            return new UnavailableCameraStream(name, "scripted");
        }
    }

    public static TheoryData<CameraMode, string[]?, string, string> Cases => new()
    {
        // mode, webcams (null: the lookup fails), devices as name:facing, the default camera
        { CameraMode.Auto, ["Laptop Cam", "USB Cam"], "Laptop Cam:front USB Cam:back", "USB Cam" },
        { CameraMode.Auto, ["Laptop Cam"], "Laptop Cam:front", "Laptop Cam" },
        { CameraMode.Auto, [], $"{BACK}:back {FRONT}:front", BACK },
        { CameraMode.Auto, null, $"{BACK}:back {FRONT}:front", BACK },
        { CameraMode.Synthetic, ["Laptop Cam"], $"{BACK}:back {FRONT}:front", BACK },
        { CameraMode.Real, ["Laptop Cam"], "Laptop Cam:front", "Laptop Cam" },
        { CameraMode.Real, [], "", "" },
        { CameraMode.Real, null, "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Mode_picks_the_devices_and_the_default_camera(CameraMode mode, string[]? webcams, string devices, string defaultCamera)
    {
        var log = new List<string>();
        var source = new ScriptedWebcams(webcams);
        var backend = new DesktopCameraBackend(mode, log.Add, source);

        var listed = string.Join(" ", backend.Devices.Select(d => $"{d.Name}:{(d.IsFrontFacing ? "front" : "back")}"));
        Assert.Equal(devices, listed);

        using var stream = backend.Open("", 1280, 720, 30);
        Assert.Equal(defaultCamera, stream.DeviceName);
        if (defaultCamera == "")
        {
            Assert.NotNull(stream.Error);
        }

        Assert.Equal(mode == CameraMode.Synthetic ? 0 : 1, source.Lookups);
        bool opensWebcam = webcams is { Length: > 0 } && mode != CameraMode.Synthetic;
        Assert.Equal(opensWebcam ? new[] { defaultCamera } : [], source.Opened);
        if (webcams == null)
        {
            Assert.Contains(log, line => line.Contains("no video devices"));
        }
    }

    [Fact]
    public void Opens_the_synthetic_camera_asked_for_and_refuses_unknown_names()
    {
        var log = new List<string>();
        var backend = new DesktopCameraBackend(CameraMode.Synthetic, log.Add, new ScriptedWebcams([]));

        using var front = backend.Open(FRONT, 0, 0, 0);
        Assert.Equal(SyntheticSceneKind.FrontCamera, Assert.IsType<SyntheticCamera>(front).Kind);

        using var unknown = backend.Open("Missing Cam", 0, 0, 0);
        Assert.False(unknown.IsPlaying);
        unknown.Play();
        Assert.False(unknown.IsPlaying);
        Assert.Contains("Missing Cam", unknown.Error);
        Assert.Contains(log, line => line.Contains("Missing Cam"));
    }

    [Theory]
    [InlineData("auto", CameraMode.Auto)]
    [InlineData("Synthetic", CameraMode.Synthetic)]
    [InlineData(" real ", CameraMode.Real)]
    public void Reads_the_mode_option(string text, CameraMode expected)
    {
        Assert.True(DesktopCameraBackend.TryParseMode(text, out var mode));
        Assert.Equal(expected, mode);
        Assert.False(DesktopCameraBackend.TryParseMode("webcam", out _));
    }
}
