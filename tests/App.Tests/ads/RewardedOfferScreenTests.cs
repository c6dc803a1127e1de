/*
 * Drives the real play screen by taps and the back key, with a fake video SDK and fake cameras
 * behind it. The constructor starts the screen and opens the mode window, so each test begins with
 * a locked mode item ready to tap. The half-second steps between inputs let windows finish opening
 * or closing before they are checked.
 */
using SpectraCam.App.Tests.Device;
using SpectraCam.Audio;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;
using SpectraCam.Scenes;
using SpectraCam.Screens;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.App.Tests.Ads;

/// <summary>The offer popup as the play screen builds it, opened from the mode window.</summary>
public sealed class RewardedOfferScreenTests
{
    private readonly FakeRewardedVideoSdk _sdk = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one. The static state
    /// must be reset before the host starts, or an earlier test's escape stack and audio would
    /// carry over.
    /// </summary>
    public RewardedOfferScreenTests()
    {
        EscapeBehaviour.ResetStack();
        AudioManager.ResetForTests();
        _host = DeviceHost.Start(new FakeServices { RewardedVideo = _sdk, Cameras = FakeCameraBackend.BackAndFront() },
            screens: new ISceneDefinition[] { new PlayScreen() });
        _host.StepSeconds(0.5f);
        _host.Tap("ModesButton");
        _host.StepSeconds(0.5f);
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed object fails clearly instead of as a null
    /// reference.
    /// </summary>
    private static GameObject Find(string path) => SceneLookup.Find(path) ?? throw new InvalidOperationException("No " + path);

    /// <summary>
    /// An object under an inactive parent counts as not shown, while a missing one throws.
    /// </summary>
    private static bool Shown(string path) => Find(path).activeInHierarchy;

    [Fact]
    public void A_locked_item_opens_the_offer_over_the_mode_window_and_a_watched_video_unlocks_the_mode()
    {
        _host.Tap(PlayScreen.ItemName(Mode.UV));
        _host.StepSeconds(0.5f);
        Assert.True(Shown(SharingControls.OFFER_POPUP));
        Assert.Equal("Unlock Mode", Find(SharingControls.OFFER_POPUP + "/Title").GetComponent<Text>()!.text);
        Assert.Equal("Watch a short video\nto unlock this mode for good?", Find(SharingControls.OFFER_POPUP + "/Message").GetComponent<Text>()!.text);

        // The yes button is the topmost target at its place, above the open mode window.
        _host.Tap(SharingControls.OFFER_YES);
        Assert.Single(_sdk.Shows);
        _sdk.Finish(ShowResult.Finished);
        _host.StepSeconds(0.5f);
        Assert.False(Shown(SharingControls.OFFER_POPUP));
        // The default of 1 makes a missing key fail the test: the unlock must really have stored
        // 0.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefsKeys.ModeLock((int)Mode.UV), 1));
        Assert.True(Shown("ModeWindow"));
    }

    [Fact]
    public void The_back_key_answers_no_and_leaves_the_mode_window_open()
    {
        _host.Tap(PlayScreen.ItemName(Mode.Neon));
        _host.StepSeconds(0.5f);
        // The popup lies above the mode window, and one press may close only the topmost of the
        // two.
        _host.PressBack();
        _host.StepSeconds(0.5f);
        Assert.False(Shown(SharingControls.OFFER_POPUP));
        Assert.True(Shown("ModeWindow"));
        Assert.Empty(_sdk.ReadyChecks);

        // Disarmed: the offer opens again and is answered once.
        _host.Tap(PlayScreen.ItemName(Mode.Neon));
        _host.StepSeconds(0.5f);
        _host.Tap(SharingControls.OFFER_YES);
        // A handler left from the first offer would make this single tap start a second video.
        Assert.Single(_sdk.Shows);
    }
}
