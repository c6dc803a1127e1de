/*
 * Start hands back a feed that never runs, and the caller learns the reason by polling that feed's
 * TakeIssue, not from an exception.
 */
namespace SpectraCam.Engine.Services;

/// <summary>The virtual camera of a host that has none (file processing): every feed is stopped at once, saying so.</summary>
public sealed class NullVirtualCamera() : NullDevice("VirtualCamera: this host publishes no camera"), IVirtualCamera
{
    public bool OnAtStart => false;

    public IVirtualCameraFeed Start(VirtualCameraFormat format)
    {
        // Logs on the first Start only; later ones are silent in the log.
        ReportAbsent();
        return new StoppedFeed(format);
    }

    private sealed class StoppedFeed(VirtualCameraFormat format) : IVirtualCameraFeed
    {
        /// <summary>
        /// Kept per feed, so a second Start yields its own issue again.
        /// </summary>
        private bool _told;
        public VirtualCameraFormat Format { get; } = format;
        public IReadOnlyList<string> Outputs { get; } = [];
        public bool IsRunning => false;
        public bool Mirror { get; set; }
        public byte[]? RentFrame() => null;
        public void Submit(byte[] frame) { }

        public VirtualCameraIssue? TakeIssue()
        {
            // Null from the second call on lets a loop that drains issues end.
            if (_told) return null;
            _told = true;
            return new VirtualCameraIssue(VirtualCameraProblem.Refused, "this host publishes no camera");
        }

        public void Stop() { }
    }
}
