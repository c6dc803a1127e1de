/*
 * Drives WebcamCamera and DesktopCameraBackend with fakes that fail at a chosen step. BrokenWebcam
 * either throws on opening or hands out an UnstartableDevice, which throws on starting, so one
 * theory covers both paths. ThrowingWebcams fails a level higher, in the webcam source, and so
 * tests what the backend returns. In both tests a list takes the log lines and the stream's own
 * properties are read after Play.
 */
using FlashCap.Utilities;
using FlashCap;
using SpectraCam.Desktop.Cameras.Webcams;
using SpectraCam.Desktop.Cameras;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Desktop.Tests.Reliability;

/// <summary>
/// Webcams that fail: one the system lists but that cannot be opened, and one that opens but will not start. Each
/// gives a stream that says why, stops playing and logs the reason once; nothing throws at the caller.
/// </summary>
public sealed class CameraFailureTests
{
    /// <summary>
    /// The one mode the fake webcam offers. It differs from the 1280 x 720 the test asks for, so
    /// the camera has to cope with a webcam that lacks the requested size.
    /// </summary>
    private static readonly VideoCharacteristics Vga = new(PixelFormats.YUYV, 640, 480, new Fraction(30, 1));

    /// <summary>A webcam whose driver fails when it is opened, or (with <paramref name="startFails"/>) when it starts.</summary>
    private sealed class BrokenWebcam(bool startFails) : CaptureDeviceDescriptor("Broken Cam", "test webcam", [Vga], new DefaultBufferPool())
    {
        public override object Identity => "broken";
        public override DeviceTypes DeviceType => DeviceTypes.V4L2;

        /// <summary>
        /// The method is not async, so the IOException leaves the call itself and not a returned
        /// task. With startFails the opening succeeds and the failure waits until the device is
        /// started.
        /// </summary>
        protected override Task<CaptureDevice> OnOpenWithFrameProcessorAsync(VideoCharacteristics characteristics,
            TranscodeFormats transcodeFormat, FrameProcessor frameProcessor, CancellationToken ct) =>
            startFails
                ? Task.FromResult<CaptureDevice>(new UnstartableDevice())
                : throw new IOException("the device is busy");
    }

    private sealed class UnstartableDevice() : CaptureDevice("broken", "Broken Cam")
    {
        protected override Task OnInitializeAsync(VideoCharacteristics characteristics, TranscodeFormats transcodeFormat,
            FrameProcessor frameProcessor, CancellationToken ct) => Task.CompletedTask;
        /// <summary>
        /// Initialising and stopping succeed, which leaves starting as the one step that fails.
        /// </summary>
        protected override Task OnStartAsync(CancellationToken ct) => throw new InvalidOperationException("no signal");
        protected override Task OnStopAsync(CancellationToken ct) => Task.CompletedTask;
        protected override void OnCapture(IntPtr pData, int size, long timestampMicroseconds, long frameIndex, PixelBuffer buffer) { }
    }

    [Theory]
    [InlineData(false, "is in use by another program (the device is busy)", true)]
    [InlineData(true, "could not be opened: no signal", false)]
    public void A_webcam_that_fails_to_open_or_to_start_stops_and_says_why(bool startFails, string reason, bool busy)
    {
        var log = new List<string>();
        using var camera = new WebcamCamera(new BrokenWebcam(startFails), "Broken Cam", 1280, 720, log.Add);
        camera.Play();
        // The failure need not be known when Play returns, so the test polls for it, for ten
        // seconds at most. The checks below rely on Error being set by then.
        Assert.True(SpinWait.SpinUntil(() => camera.Error != null, TimeSpan.FromSeconds(10)), "the failure was never reported");

        Assert.Contains(reason, camera.Error);
        Assert.False(camera.IsPlaying);
        Assert.False(camera.TryGetNewFrame(out _));
        // The failed stream reports 16 x 16, neither the 1280 x 720 requested nor the 640 x 480 of
        // the webcam's mode.
        Assert.Equal((16, 16), (camera.Width, camera.Height));
        // The IOException on opening counts as busy, the InvalidOperationException on starting
        // does not.
        Assert.Equal(busy, camera.IsBusy);
        // Other lines may be logged, but exactly one may contain the reason: a failure logged
        // twice fails here.
        Assert.Single(log, line => line.Contains(reason));
    }

    /// <summary>A list of webcams in which opening one throws.</summary>
    private sealed class ThrowingWebcams : IWebcamSource
    {
        public IReadOnlyList<WebcamInfo> Enumerate() => [new("Flaky Cam")];
        public ICameraStream Open(string name, int requestedWidth, int requestedHeight, int requestedFps) =>
            throw new UnauthorizedAccessException("permission denied");
    }

    [Fact]
    public void A_listed_webcam_that_cannot_be_opened_gives_a_stream_that_never_plays()
    {
        var log = new List<string>();
        var backend = new DesktopCameraBackend(CameraMode.Auto, log.Add, new ThrowingWebcams());
        // The name is empty, yet the stream must carry the name of the one listed webcam, as
        // checked below. Open has to return a stream although the source throws.
        using var stream = backend.Open("", 1280, 720, 30);

        // Play on a stream whose webcam was never opened must return quietly and leave it stopped.
        stream.Play();
        Assert.False(stream.IsPlaying);
        Assert.Equal("Flaky Cam", stream.DeviceName);
        Assert.Contains("permission denied", stream.Error);
        Assert.Contains(log, line => line.Contains("\"Flaky Cam\" could not be opened: permission denied"));
    }
}
