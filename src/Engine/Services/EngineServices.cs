namespace SpectraCam.Engine;

/// <summary>
/// The device services behind the engine's seams. The desktop host fills them with real implementations; tests
/// with fakes. Each subsystem adds its seam here.
/// </summary>
public sealed class EngineServices
{
    public Rendering.IGraphicsDevice Graphics { get; init; } = new Rendering.RecordingGraphicsDevice();
    public Devices.ICameraBackend? Cameras { get; init; }
    public Audio.IAudioDevice Audio { get; init; } = new Audio.RecordingAudioDevice();
    public Services.IPermissionBridge Permissions { get; init; } = new Services.FakePermissionBridge();
    public Services.IJavaBridge Java { get; init; } = new Services.FakeJavaBridge();
    public Services.IVibration Vibration { get; init; } = new Services.FakeVibration();
    public Services.IAdSdk Ads { get; init; } = new Services.FakeAdSdk();
    public Services.IRewardedVideoSdk RewardedVideo { get; init; } = new Services.FakeRewardedVideoSdk();
    public Services.IShareSheet ShareSheet { get; init; } = new Services.FakeShareSheet();
    public Services.INoticeBoard Notices { get; init; } = new Services.FakeNoticeBoard();
    public Services.IUserFolders UserFolders { get; init; } = new Services.FakeUserFolders();
    public Services.IVideoEncoder Video { get; init; } = new Services.FakeVideoEncoder();
}
