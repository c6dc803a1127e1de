using System.Diagnostics.CodeAnalysis;
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;

namespace SpectraCam.Engine;

/// <summary>
/// The services of a test: every device a recording fake (the JPEG encoder the managed one), cameras absent, unless the test hands in its own
/// (<c>new FakeServices { Graphics = device }</c>).
/// </summary>
public sealed class FakeServices : EngineServices
{
    [SetsRequiredMembers]
    public FakeServices()
    {
        Graphics = new RecordingGraphicsDevice();
        Cameras = new NullCameraBackend();
        Audio = new RecordingAudioDevice();
        Permissions = new FakePermissionBridge();
        Java = new FakeJavaBridge();
        Vibration = new FakeVibration();
        Ads = new FakeAdSdk();
        RewardedVideo = new FakeRewardedVideoSdk();
        ShareSheet = new FakeShareSheet();
        Notices = new FakeNoticeBoard();
        UserFolders = new FakeUserFolders();
        Video = new FakeVideoEncoder();
        Jpeg = new ManagedJpegEncoder();
        VideoPlayer = new FakeVideoPlayer();
        VirtualCamera = new FakeVirtualCamera();
    }
}
