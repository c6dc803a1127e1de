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
    /// <summary>How often a crashed pipeline is started again in one run of the camera.</summary>
    private const int MAX_RESTARTS = 3;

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
        feed.Begin();
        // Starting programs takes a while on a busy machine: the frame loop does not wait for it.
        Task.Run(() =>
        {
            try
            {
                StartPipeWire(feed, format);
                StartLoopback(feed, format);
            }
            catch (Exception e)
            {
                feed.Report(new VirtualCameraIssue(VirtualCameraProblem.Refused, e.Message));
            }
            finally
            {
                feed.Started();
            }
        });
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
        var lastWords = new Queue<string>();
        void Heard(string line)
        {
            var said = PipeWireCamera.Read(line);
            // Its own words (not the sink's debug lines) say why it ended when nothing else does.
            if (!PipeWireCamera.IsDebugLine(line))
                lock (lastWords)
                {
                    lastWords.Enqueue(line);
                    if (lastWords.Count > 3) lastWords.Dequeue();
                }
            switch (said)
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
                case PipeWireCamera.Said.Nothing when !PipeWireCamera.IsDebugLine(line):
                    log("Virtual camera: the pipeline says: " + line);
                    break;
            }
        }
        int restarts = 0;
        bool Launch()
        {
            ending = null;
            streaming = false;
            lock (lastWords) lastWords.Clear();
            try
            {
                var info = Programs.StartInfoFor(PipeWireCamera.PROGRAM, PipeWireCamera.Arguments(format));
                var output = OutputProgram.Start($"PipeWire camera {PipeWireCamera.NODE_NAME}", info, PipeWireCamera.Environment,
                    YuyvPictures.ByteCount(format.Width, format.Height), Heard);
                // Pictures at once, so the pipeline has passed some to its sink before a consumer can connect (the
                // rate element hands a picture on when the next comes): the sink of this plugin generation crashes
                // when a consumer connects before its first picture.
                output.SendFirst(feed.Black(), times: 3);
                feed.Add(output, () =>
                {
                    if (ending != null) return ending;
                    string words;
                    lock (lastWords) words = string.Join("; ", lastWords);
                    return new VirtualCameraIssue(VirtualCameraProblem.Refused,
                        $"the pipeline ended (exit code {output.ExitCode?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"})"
                        + (words.Length > 0 ? ": " + words : ""));
                }, restart: () =>
                {
                    // A crash (the plugin's sink can fail as a consumer connects): the camera comes back under its
                    // name, a few times a run; a refusal or a missing server is not retried.
                    if (ending != null || output.ExitCode is not (>= 128 or < 0) || ++restarts > MAX_RESTARTS) return false;
                    log($"Virtual camera: the pipeline crashed (exit code {output.ExitCode}); starting it again");
                    return Launch();
                });
                return true;
            }
            catch (IOException e)
            {
                feed.Report(new VirtualCameraIssue(VirtualCameraProblem.Refused, e.Message));
                return false;
            }
        }
        if (Launch()) log($"Virtual camera: PipeWire camera {PipeWireCamera.NODE_NAME} at {format.Width}x{format.Height}, {format.FramesPerSecond} frames a second");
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
