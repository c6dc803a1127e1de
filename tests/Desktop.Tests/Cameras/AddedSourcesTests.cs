using SpectraCam.Desktop.Cameras;
using SpectraCam.Desktop.Cameras.Network;
using SpectraCam.Desktop.Cameras.Synthetic;
using SpectraCam.Desktop.Cameras.Webcams;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Tests.Cameras;

/// <summary>The user's added sources: where they are listed, how they are named and opened, and how they are kept.</summary>
public sealed class AddedSourcesTests : IDisposable
{
    private const string BACK = SyntheticCamera.BACK_NAME;
    private const string FRONT = SyntheticCamera.FRONT_NAME;
    private readonly string _dir = Directory.CreateTempSubdirectory("spectracam-added").FullName;
    private readonly List<string> _log = [];
    private string ListFile => Path.Combine(_dir, AddedSourceList.FILE_NAME);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Webcams(string[] names) : IWebcamSource
    {
        public IReadOnlyList<WebcamInfo> Enumerate() => names.Select(n => (WebcamInfo)n).ToArray();

        public ICameraStream Open(string name, int requestedWidth, int requestedHeight, int requestedFps) =>
            new UnavailableCameraStream(name, "scripted");
    }

    public static TheoryData<CameraMode, string[], string> Listings => new()
    {
        // mode, webcams, the devices listed (the added camera is http://cam.local:8080/video)
        { CameraMode.Auto, [], "cam.local:8080/video:back" },
        { CameraMode.Auto, ["Laptop Cam"], "Laptop Cam:front cam.local:8080/video:back" },
        { CameraMode.Synthetic, ["Laptop Cam"], $"{BACK}:back {FRONT}:front cam.local:8080/video:back" },
        { CameraMode.Real, [], "cam.local:8080/video:back" },
        { CameraMode.Auto, ["cam.local:8080/video"], "cam.local:8080/video:front cam.local:8080/video (2):back" },
    };

    [Theory]
    [MemberData(nameof(Listings))]
    public void Added_sources_follow_the_webcams_and_replace_the_stand_in_cameras(CameraMode mode, string[] webcams, string listed)
    {
        var added = new AddedSourceList(null, _log.Add);
        added.Add(AddedSource.Network(CameraUrl.Parse("http://cam.local:8080/video")));
        var backend = new DesktopCameraBackend(mode, _log.Add, new Webcams(webcams)) { Added = added };

        Assert.Equal(listed, string.Join(" ", backend.Devices.Select(d => $"{d.Name}:{(d.IsFrontFacing ? "front" : "back")}")));
        Assert.Contains(_log, l => l.StartsWith("Cameras:") && l.Contains("added: cam.local:8080/video"));
    }

    [Fact]
    public void The_camera_named_at_start_by_its_address_opens_as_a_network_camera_with_its_password()
    {
        var added = new AddedSourceList(null, _log.Add);
        added.Add(AddedSource.Network(CameraUrl.Parse("rtsp://me:pw@10.0.0.9/live")));
        added.Add(AddedSource.Network(CameraUrl.Parse("http://me:pw@10.0.0.9/mjpg")));
        var backend = new DesktopCameraBackend(CameraMode.Auto, _log.Add, new Webcams(["Laptop Cam"]))
        {
            Added = added,
            StartDevice = "http://me:pw@10.0.0.9/mjpg",
        };

        using var stream = backend.Open("", 0, 0, 0);

        var camera = Assert.IsType<HttpCamera>(stream);
        Assert.Equal("me:***@10.0.0.9/mjpg", camera.DeviceName);
        Assert.Equal("pw", camera.Url.Credential!.Password);
        using var rtsp = backend.Open("rtsp://me:***@10.0.0.9/live", 0, 0, 0);
        Assert.IsType<RtspCamera>(rtsp);
    }

    [Fact]
    public void A_file_that_is_gone_is_left_out_of_the_list_until_it_is_back()
    {
        string clip = Path.Combine(_dir, "clip.mp4");
        File.WriteAllBytes(clip, [0]);
        var added = new AddedSourceList(null, _log.Add);
        added.Add(AddedSource.File(clip));
        long now = 0;
        var backend = new DesktopCameraBackend(CameraMode.Synthetic, _log.Add, new Webcams([])) { Added = added, NowMs = () => now };
        Assert.Contains(backend.Devices, d => d.Name == "clip.mp4");

        File.Delete(clip);
        now += 1000;
        Assert.DoesNotContain(backend.Devices, d => d.Name == "clip.mp4");

        File.WriteAllBytes(clip, [0]);
        now += 1000;
        Assert.Contains(backend.Devices, d => d.Name == "clip.mp4");
    }

    [Fact]
    public void The_list_is_kept_between_runs_without_passwords_and_each_source_once()
    {
        var first = new AddedSourceList(ListFile, _log.Add);
        first.Add(AddedSource.Network(CameraUrl.Parse("http://me:secret@cam/video")));
        first.Add(AddedSource.File(Path.Combine(_dir, "clip.mp4")));

        var second = new AddedSourceList(ListFile, _log.Add);
        var again = second.Add(AddedSource.Network(CameraUrl.Parse("http://me:secret@cam/video")));

        Assert.DoesNotContain("secret", File.ReadAllText(ListFile));
        Assert.Equal(["me:***@cam/video", "clip.mp4"], second.Sources.Select(s => s.Name));
        Assert.Equal("secret", again.Url!.Credential!.Password); // given again: used for this run
        Assert.Equal("", new AddedSourceList(ListFile, _log.Add).Sources[0].Url!.Credential!.Password);
    }

    [Theory]
    [InlineData("""{"sources": [{"url": "ftp://cam/x"}, {"url": "http://cam/ok"}, {"file": "relative.mp4"}]}""", "cam/ok", "left out")]
    [InlineData("""{"sources": [{"url": "http://cam/ok"}""", "", "cannot be read")]
    [InlineData("""[1, 2]""", "", "cannot be read")]
    public void A_damaged_list_keeps_what_it_can_and_says_what_it_left_out(string text, string kept, string said)
    {
        File.WriteAllText(ListFile, text);

        var list = new AddedSourceList(ListFile, _log.Add);

        Assert.Equal(kept, string.Join(" ", list.Sources.Select(s => s.Name)));
        Assert.Contains(_log, l => l.Contains(said));
    }
}
