namespace SpectraCam.Engine;

/// <summary>
/// The device services behind the engine's seams. Every one is required: a host sets each device explicitly, the
/// desktop host with real implementations, tests with fakes (the test-support project's <c>FakeServices</c>). A
/// device the host truly lacks is a null device (<see cref="Services.NullDevice"/>), which does nothing and says
/// once that it is absent. Each subsystem adds its seam here.
/// </summary>
public class EngineServices
{
    public required Rendering.IGraphicsDevice Graphics { get; init; }
    public required Devices.ICameraBackend Cameras { get; init; }
    public required Audio.IAudioDevice Audio { get; init; }
    public required Services.IPermissionBridge Permissions { get; init; }
    public required Services.IJavaBridge Java { get; init; }
    public required Services.IVibration Vibration { get; init; }
    public required Services.IAdSdk Ads { get; init; }
    public required Services.IRewardedVideoSdk RewardedVideo { get; init; }
    public required Services.IShareSheet ShareSheet { get; init; }
    public required Services.INoticeBoard Notices { get; init; }
    public required Services.IUserFolders UserFolders { get; init; }
    public required Services.IVideoEncoder Video { get; init; }
    public required Services.IJpegEncoder Jpeg { get; init; }
    public required Services.IVideoPlayer VideoPlayer { get; init; }
    public required Services.IVirtualCamera VirtualCamera { get; init; }
}
