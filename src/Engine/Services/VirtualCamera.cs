namespace SpectraCam.Engine.Services;

/// <summary>The pictures a virtual camera sends: their size (both even) and rate.</summary>
public readonly record struct VirtualCameraFormat(int Width, int Height, int FramesPerSecond)
{
    /// <summary>The bytes of one picture handed in: RGBA rows.</summary>
    public int FrameBytes => Width * Height * 4;
}

/// <summary>What keeps a virtual camera, or one of its outputs, from working; the app words it for the user.</summary>
public enum VirtualCameraProblem
{
    /// <summary>No media server (PipeWire) answers in this session.</summary>
    NoMediaServer,

    /// <summary>The media pipeline program (gst-launch-1.0) is not installed.</summary>
    NoPipelineProgram,

    /// <summary>The pipeline program is there but its PipeWire plugin is not.</summary>
    NoPipeWirePlugin,

    /// <summary>The media server refused the camera, or the pipeline stopped; the detail says what it said.</summary>
    Refused,

    /// <summary>No loopback video device exists for programs that only open /dev/video devices.</summary>
    NoLoopbackDevice,

    /// <summary>A loopback device exists but the ffmpeg program that writes to it is not installed.</summary>
    NoLoopbackWriter,

    /// <summary>Writing to the loopback device failed; the detail says why.</summary>
    LoopbackFailed,
}

/// <summary>A problem of a virtual camera: what it is, and the words of the program that reported it (or none).</summary>
public readonly record struct VirtualCameraIssue(VirtualCameraProblem Problem, string? Detail);

/// <summary>
/// The device's virtual camera: the app's picture published as a camera other programs can open (a video call, a
/// browser). The desktop one publishes a PipeWire camera and, where a loopback video device exists, writes to it
/// too; tests use <c>FakeVirtualCamera</c>. Main thread, unless a member says otherwise.
/// </summary>
public interface IVirtualCamera
{
    /// <summary>Whether the user asked for the camera to be on from the start (on the desktop: <c>--virtual-camera</c>).</summary>
    bool OnAtStart { get; }

    /// <summary>
    /// Starts publishing pictures of <paramref name="format"/>, without waiting for the outputs to start. Problems
    /// found then or later come out of <see cref="IVirtualCameraFeed.TakeIssue"/>; a feed none of whose outputs could
    /// start stops by itself (<see cref="IVirtualCameraFeed.IsRunning"/> false).
    /// </summary>
    IVirtualCameraFeed Start(VirtualCameraFormat format);
}

/// <summary>
/// A virtual camera being published. Pictures go in through a few pooled buffers, like a recording's: rent one,
/// fill it, submit it; the feed sends the newest and gives the buffer back, so a steady feed allocates nothing.
/// </summary>
public interface IVirtualCameraFeed
{
    VirtualCameraFormat Format { get; }

    /// <summary>Where the pictures go, for the user ("PipeWire camera SpectraCam", "/dev/video4").</summary>
    IReadOnlyList<string> Outputs { get; }

    /// <summary>False once every output has stopped (by <see cref="Stop"/>, or each failed). Any thread.</summary>
    bool IsRunning { get; }

    /// <summary>Sends the pictures flipped left to right (the other side sees the camera unmirrored). Any thread.</summary>
    bool Mirror { get; set; }

    /// <summary>A free picture buffer of <see cref="VirtualCameraFormat.FrameBytes"/> (RGBA rows, top row first); none when all are still being sent.</summary>
    byte[]? RentFrame();

    /// <summary>Hands a rented buffer in to be sent.</summary>
    void Submit(byte[] frame);

    /// <summary>The oldest problem not taken yet, or none. Any thread.</summary>
    VirtualCameraIssue? TakeIssue();

    /// <summary>Ends the camera: other programs no longer see it. Waits briefly for the outputs to end.</summary>
    void Stop();
}
