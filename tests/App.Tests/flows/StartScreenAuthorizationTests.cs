/*
 * Follows the camera permission from the start screen to the play screen, on a phone and on the
 * desktop. StartOn clears static state, starts a host with all app screens and returns once the
 * start screen is up, leaving any permission request unanswered so that the test decides on it.
 */
using SpectraCam.App.Tests.Device;
using SpectraCam.Audio;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;
using SpectraCam.Screens;

namespace SpectraCam.App.Tests.Flows;

/// <summary>The start screen asks for the camera as it starts; the play screen then finds the answer.</summary>
public class StartScreenAuthorizationTests
{
    private readonly FakeCameraBackend _cameras = FakeCameraBackend.BackAndFront();
    private readonly FakePermissionBridge _permissions = new();

    private HeadlessHost StartOn(RuntimePlatform platform)
    {
        // This stack and the audio manager are static and outlive a host, so they are reset before
        // the new one starts.
        EscapeBehaviour.ResetStack();
        AudioManager.ResetForTests();
        var settings = new MemorySettingsStorage { Text = "{\"PrivacyPolicyAccepted\": {\"int\": 1}}" };
        var host = DeviceHost.Start(new FakeServices { Cameras = _cameras, Permissions = _permissions },
            platform, Scenes.AppScreens.All(), settings);
        host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 1, maxSeconds: 1);
        // Gives the start screen time to make its request before a test looks for it.
        host.StepFrames(2);
        return host;
    }

    [Fact]
    public void On_a_phone_the_start_screen_asks_for_the_camera_and_the_play_screen_finds_it_granted()
    {
        var host = StartOn(RuntimePlatform.Android);
        Assert.Equal(new[] { Permission.Camera }, _permissions.Requests);
        // Asking alone grants nothing; this turns true only after Grant below.
        Assert.False(Application.HasUserAuthorization(UserAuthorization.WebCam));

        _permissions.Grant();
        host.StepSeconds(1.2f); // the intro
        host.Tap("PlayButton");
        host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 2);
        host.StepSeconds(0.5f);

        Assert.True(Application.HasUserAuthorization(UserAuthorization.WebCam));
        Assert.Single(_permissions.Requests); // not asked a second time
        Assert.True(_cameras.Last!.IsPlaying);
    }

    [Fact]
    public void On_the_desktop_the_authorization_is_granted_at_once_without_asking()
    {
        StartOn(RuntimePlatform.LinuxPlayer);
        var request = Application.RequestUserAuthorization(UserAuthorization.WebCam);
        // Read without stepping a frame, so the request must already be finished when it is
        // returned.
        Assert.True(request.isDone && request.granted);
        Assert.Empty(_permissions.Requests);
    }
}
