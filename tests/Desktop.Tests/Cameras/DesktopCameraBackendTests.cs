/*
 * Checks how DesktopCameraBackend lists cameras, chooses the one to open and passes on the
 * requested size, with no camera hardware involved. Each test builds a backend over a fake
 * IWebcamSource, reads Devices or calls Open, then compares the returned stream's DeviceName with
 * what the fake recorded. An empty name passed to Open asks the backend to choose, and most tests
 * turn on that choice. Memory, start device, requested size and clock are set through properties
 * when the backend is created, before its first use.
 */
using SpectraCam.Desktop.Cameras.Synthetic;
using SpectraCam.Desktop.Cameras.Webcams;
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
        /// <summary>
        /// Goes up before the lookup can throw, so a failed lookup is counted like a successful
        /// one.
        /// </summary>
        public int Lookups { get; private set; }
        public List<string> Opened { get; } = [];

        public IReadOnlyList<WebcamInfo> Enumerate()
        {
            Lookups++;
            // A null list ends in the exception, while an empty list returns normally with no
            // webcams; the backend has to cope with both.
            return names?.Select(n => (WebcamInfo)n).ToArray() ?? throw new IOException("no video devices");
        }

        public ICameraStream Open(string name, int requestedWidth, int requestedHeight, int requestedFps)
        {
            Opened.Add(name);
            // The stream carries the name it was opened with, so a test can read the backend's
            // choice from DeviceName although no picture ever comes.
            return new UnavailableCameraStream(name, "scripted");
        }
    }

    /// <summary>
    /// The first webcam listed counts as front-facing and the others as back-facing, and the
    /// default is the first back-facing one. With two webcams that gives "USB Cam"; a single webcam
    /// is the default although it faces front. Auto falls back to the synthetic pair when there is
    /// no webcam, whereas Real leaves the list empty.
    /// </summary>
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

        // Joins the devices in list order, for example "Laptop Cam:front USB Cam:back", so order
        // and facing are checked together; no devices gives an empty string, as the last two Real
        // rows expect.
        var listed = string.Join(" ", backend.Devices.Select(d => $"{d.Name}:{(d.IsFrontFacing ? "front" : "back")}"));
        Assert.Equal(devices, listed);

        using var stream = backend.Open("", 1280, 720, 30);
        Assert.Equal(defaultCamera, stream.DeviceName);
        // With nothing to open, Open still returns a stream, which has an empty name and an Error,
        // instead of throwing or returning null.
        if (defaultCamera == "")
        {
            Assert.NotNull(stream.Error);
        }

        // Reading Devices and then calling Open must share one lookup, even when that lookup
        // failed; Synthetic must not query the webcams at all.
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

        // An unknown name gives a stream that stays stopped even after Play and names the missing
        // camera in its Error; no other camera is opened in its place.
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
        // Letter case and surrounding spaces are ignored, as "Synthetic" and " real " show.
        Assert.True(DesktopCameraBackend.TryParseMode(text, out var mode));
        Assert.Equal(expected, mode);
        Assert.False(DesktopCameraBackend.TryParseMode("webcam", out _));
    }

    /// <summary>A camera list that tests change while the backend runs.</summary>
    private sealed class ChangingWebcams : IWebcamSource
    {
        public List<WebcamInfo> Present { get; } = [];
        public List<(string name, int width, int height)> Opened { get; } = [];

        /// <summary>
        /// Returns a copy, so a later change to Present reaches the backend only through a new
        /// lookup.
        /// </summary>
        public IReadOnlyList<WebcamInfo> Enumerate() => Present.ToArray();

        public ICameraStream Open(string name, int requestedWidth, int requestedHeight, int requestedFps)
        {
            Opened.Add((name, requestedWidth, requestedHeight));
            return new UnavailableCameraStream(name, "scripted");
        }
    }

    private sealed class Remembered : ICameraMemory
    {
        public WebcamInfo? Last { get; set; }
    }

    /// <summary>
    /// Desk and DeskMoved share a name but differ in both paths; Door has Desk's two paths under
    /// another name. Together they show whether a camera is recognised by its name or by its slot.
    /// </summary>
    private static readonly WebcamInfo
        Laptop = new("Laptop Cam", "/dev/video0", "pci0/usb1/1-5"),
        Desk = new("Desk Cam", "/dev/video2", "pci0/usb3/3-1"),
        DeskMoved = new("Desk Cam", "/dev/video4", "pci0/usb3/3-2"),
        Door = new("Door Cam", "/dev/video2", "pci0/usb3/3-1");

    public static TheoryData<WebcamInfo?, WebcamInfo[], string> RememberedCases => new()
    {
        // the webcam used last, the webcams now, the default camera
        { Desk, [Laptop, Desk], "Desk Cam" },
        { Desk, [Laptop, DeskMoved], "Desk Cam" },           // plugged into another port: still the same camera
        { Desk, [Laptop, Door], "Door Cam" },                // another camera in its slot is not taken for it; the usual default
        { Desk, [Laptop, Door, DeskMoved], "Desk Cam" },
        { Laptop, [Laptop, Door], "Laptop Cam" },            // the front-facing one, as it was chosen
        { null, [Laptop, Desk], "Desk Cam" },
    };

    [Theory]
    [MemberData(nameof(RememberedCases))]
    public void The_webcam_used_last_is_opened_again_at_start(WebcamInfo? last, WebcamInfo[] present, string expected)
    {
        var webcams = new ChangingWebcams();
        webcams.Present.AddRange(present);
        var memory = new Remembered { Last = last };
        var backend = new DesktopCameraBackend(CameraMode.Auto, _ => { }, webcams) { Memory = memory };

        using var stream = backend.Open("", 0, 0, 0);
        Assert.Equal(expected, stream.DeviceName);
        // Opening also updates the memory with the entry present now: when Desk was remembered and
        // DeskMoved is found, Last becomes DeskMoved with its new paths.
        Assert.Equal(present.First(w => w.Name == expected), memory.Last);
    }

    [Theory]
    [InlineData("desk cam")]
    [InlineData("/dev/video2")]
    [InlineData("pci0/usb3/3-1")]
    public void The_camera_device_option_picks_a_webcam_by_name_or_path_at_start_only(string wanted)
    {
        var webcams = new ChangingWebcams();
        webcams.Present.AddRange([Laptop, Desk]);
        // Laptop is remembered, so Desk Cam can open first only because StartDevice outranks the
        // memory.
        var memory = new Remembered { Last = Laptop };
        var backend = new DesktopCameraBackend(CameraMode.Auto, _ => { }, webcams)
        {
            Memory = memory, StartDevice = wanted, RequestedWidth = 1920, RequestedHeight = 1080,
        };

        using (var first = backend.Open("", 0, 0, 0)) Assert.Equal("Desk Cam", first.DeviceName);
        // Opening a webcam by name is remembered too, which is what the next unnamed Open relies
        // on.
        using (var other = backend.Open("Laptop Cam", 0, 0, 0)) Assert.Equal(Laptop, memory.Last);
        using (var again = backend.Open("", 0, 0, 0)) Assert.Equal("Laptop Cam", again.DeviceName); // now the one used last
        // All three calls asked for 0 by 0, so the 1920 by 1080 set on the backend must reach each
        // of them, not just the first.
        Assert.All(webcams.Opened, o => Assert.Equal((1920, 1080), (o.width, o.height)));
    }

    /// <summary>The app asks for the size of the user's preference; --camera-size wins over it; none asked: the usual one.</summary>
    [Theory]
    [InlineData(0, 0, 640, 480, 640, 480)]
    [InlineData(1920, 1080, 640, 480, 1920, 1080)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void The_size_asked_by_the_app_is_taken_unless_the_command_line_gives_one(int optionW, int optionH, int appW, int appH, int w, int h)
    {
        var webcams = new ChangingWebcams();
        webcams.Present.Add(Desk);
        var backend = new DesktopCameraBackend(CameraMode.Auto, _ => { }, webcams) { RequestedWidth = optionW, RequestedHeight = optionH };
        using var stream = backend.Open("", appW, appH, 0);
        // Single also fails if the webcam was opened more than once. In the last row neither side
        // gives a size, and 0 by 0 is passed through to the source unchanged.
        Assert.Equal(("Desk Cam", w, h), webcams.Opened.Single());
    }

    [Fact]
    public void A_camera_device_that_is_not_there_is_logged_and_the_usual_default_opens()
    {
        var log = new List<string>();
        var webcams = new ChangingWebcams();
        webcams.Present.AddRange([Laptop, Desk]);
        // No Memory is set here, so the choice falls to the first webcam that does not face front,
        // Desk Cam.
        var backend = new DesktopCameraBackend(CameraMode.Auto, log.Add, webcams) { StartDevice = "/dev/video9" };
        using var stream = backend.Open("", 0, 0, 0);
        Assert.Equal("Desk Cam", stream.DeviceName);
        Assert.Contains(log, l => l.Contains("no webcam matches --camera-device \"/dev/video9\""));
    }

    [Fact]
    public void Webcams_plugged_in_and_out_show_in_the_list_within_a_second()
    {
        // The lambda given to NowMs captures this variable, so assigning to it moves the backend's
        // clock and the test needs no waiting.
        long now = 0;
        var webcams = new ChangingWebcams();
        webcams.Present.Add(Laptop);
        var backend = new DesktopCameraBackend(CameraMode.Auto, _ => { }, webcams) { NowMs = () => now };
        string Listed() => string.Join(",", backend.Devices.Select(d => d.Name));
        Assert.Equal("Laptop Cam", Listed());

        webcams.Present.Add(Desk); // a second webcam
        // The list read at 0 is still served at 500 ms; at 1000 ms it is old enough to be looked
        // up again, and Desk Cam appears.
        now = 500;
        Assert.Equal("Laptop Cam", Listed());
        now = 1000;
        Assert.Equal("Laptop Cam,Desk Cam", Listed());

        webcams.Present.Clear(); // both gone: the synthetic cameras stand in
        now = 2000;
        Assert.Equal($"{BACK},{FRONT}", Listed());

        webcams.Present.Add(Desk); // one comes back
        now = 3000;
        Assert.Equal("Desk Cam", Listed());
    }
}
