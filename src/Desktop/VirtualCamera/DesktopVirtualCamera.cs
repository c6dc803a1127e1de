using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.VirtualCamera;

/// <summary>
/// The desktop's virtual camera: the app's picture as a PipeWire camera named "SpectraCam" (a gst-launch-1.0
/// child) and, where a v4l2loopback device exists (the one <c>--virtual-camera /dev/videoN</c> names, else the
/// first one found), also written to that device (an ffmpeg child), for programs that only open /dev/video
/// devices. Each output starts and fails on its own; what keeps one from working is an issue for the app to show.
/// </summary>
public sealed class DesktopVirtualCamera(Action<string> log) : IVirtualCamera
{
    public bool OnAtStart { get; init; }

    /// <summary>The loopback device to write to; none: the first one found at each start.</summary>
    public string? Device { get; init; }

    /// <summary>Where child programs are found (tests give another PATH).</summary>
    public SystemPrograms Programs { get; init; } = SystemPrograms.OnPath;

    /// <summary>Finds the first loopback device (tests give their own).</summary>
    public Func<string?> FindLoopback { get; init; } = LoopbackDevices.First;

    /// <summary>The loopback writer's output format: the video device's, or raw frames into a file for tests.</summary>
    public string LoopbackMuxer { get; init; } = "v4l2";

    public IVirtualCameraFeed Start(VirtualCameraFormat format)
    {
        if (format.Width <= 0 || format.Height <= 0 || format.Width % 2 != 0 || format.FramesPerSecond <= 0)
            throw new ArgumentException($"A virtual camera needs an even width and a rate, not {format.Width}x{format.Height} at {format.FramesPerSecond}", nameof(format));
        var feed = new VirtualCameraFeed(format, log);
        StartPipeWire(feed, format);
        StartLoopback(feed, format);
        feed.Begin();
        return feed;
    }

    private void StartPipeWire(VirtualCameraFeed feed, VirtualCameraFormat format)
    {
        if (Programs.Locate(PipeWireCamera.PROGRAM) == null)
        {
            feed.Report(new VirtualCameraIssue(VirtualCameraProblem.NoPipelineProgram, null));
            return;
        }
        // What the pipeline said that explains its end, kept for when it ends.
        VirtualCameraIssue? ending = null;
        bool streaming = false;
        void Heard(string line)
        {
            switch (PipeWireCamera.Read(line))
            {
                case PipeWireCamera.Said.Streaming when !streaming:
                    streaming = true;
                    log("Virtual camera: a program started taking the PipeWire camera's pictures");
                    break;
                case PipeWireCamera.Said.Paused when streaming:
                    streaming = false;
                    log("Virtual camera: the program taking the PipeWire camera's pictures left");
                    break;
                case PipeWireCamera.Said.NoMediaServer:
                    ending ??= new VirtualCameraIssue(VirtualCameraProblem.NoMediaServer, null);
                    break;
                case PipeWireCamera.Said.NoPlugin:
                    ending ??= new VirtualCameraIssue(VirtualCameraProblem.NoPipeWirePlugin, null);
                    break;
                case PipeWireCamera.Said.Failed:
                    ending ??= new VirtualCameraIssue(VirtualCameraProblem.Refused, line);
                    log("Virtual camera: " + line);
                    break;
            }
        }
        try
        {
            var info = Programs.StartInfoFor(PipeWireCamera.PROGRAM, PipeWireCamera.Arguments(format));
            var output = OutputProgram.Start($"PipeWire camera {PipeWireCamera.NODE_NAME}", info, PipeWireCamera.Environment,
                YuyvPictures.ByteCount(format.Width, format.Height), Heard);
            feed.Add(output, () => ending ?? new VirtualCameraIssue(VirtualCameraProblem.Refused, "the pipeline ended"));
            log($"Virtual camera: PipeWire camera {PipeWireCamera.NODE_NAME} at {format.Width}x{format.Height}, {format.FramesPerSecond} frames a second");
        }
        catch (IOException e)
        {
            feed.Report(new VirtualCameraIssue(VirtualCameraProblem.Refused, e.Message));
        }
    }

    private void StartLoopback(VirtualCameraFeed feed, VirtualCameraFormat format)
    {
        var device = Device ?? FindLoopback();
        if (device == null)
        {
            feed.Report(new VirtualCameraIssue(VirtualCameraProblem.NoLoopbackDevice, LoopbackDevices.HOW_TO_GET_ONE));
            return;
        }
        if (Programs.Locate(LoopbackWriter.PROGRAM) == null)
        {
            feed.Report(new VirtualCameraIssue(VirtualCameraProblem.NoLoopbackWriter, device));
            return;
        }
        string? lastWords = null;
        try
        {
            var info = Programs.StartInfoFor(LoopbackWriter.PROGRAM, LoopbackWriter.Arguments(format, device, LoopbackMuxer));
            var output = OutputProgram.Start(device, info, new Dictionary<string, string>(),
                YuyvPictures.ByteCount(format.Width, format.Height), line => lastWords = line);
            feed.Add(output, () => new VirtualCameraIssue(VirtualCameraProblem.LoopbackFailed, lastWords ?? device));
            log($"Virtual camera: writing to {device}");
        }
        catch (IOException e)
        {
            feed.Report(new VirtualCameraIssue(VirtualCameraProblem.LoopbackFailed, e.Message));
        }
    }
}
