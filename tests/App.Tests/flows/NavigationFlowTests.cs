/*
 * Moves between the start screen, build index 1, and the play screen, build index 2, by taps and
 * the back key. The constructor runs anew for each test and leaves the app on the start screen
 * with its intro over; ToPlayScreen goes on from there. Fades and window animations take simulated
 * time, so the tests step the host before they check or tap again.
 */
using SpectraCam.Audio;
using SpectraCam.Engine.Hosting;
using SpectraCam.Scenes;

namespace SpectraCam.App.Tests.Flows;

/// <summary>The real screens, for a user who accepted the privacy policy on an earlier run.</summary>
public class NavigationFlowTests
{
    private readonly HeadlessHost _host;

    public NavigationFlowTests()
    {
        _host = Reliability.AppRun.StartApp(firstStart: false);
        _host.StepUntil(() => Active == 1, maxSeconds: 1);
        _host.StepSeconds(1.2f); // the intro
    }

    private static int Active => SceneManager.GetActiveScene().buildIndex;

    /// <summary>
    /// A path that is not found gives null, which fails the pattern, so a missing object counts as
    /// closed just like an inactive one.
    /// </summary>
    private bool IsOpen(string path) => _host.Find(path) is { activeInHierarchy: true };

    private void ToPlayScreen()
    {
        _host.Tap("PlayButton");
        _host.StepUntil(() => Active == 2);
        // The scene becomes active while the overlay still covers it, and a tap made before it
        // clears would throw.
        _host.StepSeconds(FadeOverlay.FADE_TIME + 0.05f);
    }

    [Fact]
    public void The_play_button_leads_to_the_play_screen_through_the_fade_overlay_that_outlives_the_start_screen()
    {
        _host.Tap("PlayButton");
        _host.StepSeconds(FadeOverlay.FADE_TIME / 2);
        Assert.Throws<InvalidOperationException>(() => _host.Tap("MoreGamesButton")); // the overlay covers it

        _host.StepUntil(() => Active == 2);
        Assert.Contains(_host.Log.Messages(LogType.Log), m => m.StartsWith("SCENE: Loading time: ", StringComparison.Ordinal));
        Assert.Throws<InvalidOperationException>(() => _host.Tap("ModesButton")); // still covered while it clears

        _host.StepSeconds(FadeOverlay.FADE_TIME + 0.05f);
        _host.Tap("ModesButton");
        _host.StepSeconds(0.3f);
        Assert.True(IsOpen("ModeWindow"));
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        // Errors that start with "ADS: " are tolerated; any other error fails the test.
        Assert.DoesNotContain(_host.Log.Errors, e => !e.StartsWith("ADS: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_back_key_closes_the_mode_window_then_leaves_the_play_screen_then_closes_the_app()
    {
        ToPlayScreen();
        _host.Tap("ModesButton");
        _host.StepSeconds(0.3f);

        _host.PressBack();
        _host.StepSeconds(0.3f);
        Assert.False(IsOpen("ModeWindow"));
        Assert.False(IsOpen("ModeWindowBackground"));
        // The first back press was spent on the window alone, so the screen has not changed.
        Assert.Equal(2, Active);

        _host.PressBack();
        _host.StepUntil(() => Active == 1);
        _host.StepSeconds(1.2f);
        Assert.False(_host.Runtime.IsQuitRequested);

        _host.PressBack();
        _host.Step();
        Assert.True(_host.Runtime.IsQuitRequested);
    }

    [Fact]
    public void The_mode_window_closes_with_its_close_button_and_with_a_tap_beside_it()
    {
        ToPlayScreen();
        foreach (var closer in new[] { "ModeWindow/CloseButton", "ModeWindowBackground/Scrim" })
        {
            _host.Tap("ModesButton");
            _host.StepSeconds(0.3f);
            if (closer.EndsWith("Scrim")) _host.TapAt(new Vector2(540, 40)); // below the panel
            else _host.Tap(closer);
            _host.StepSeconds(0.3f);
            Assert.False(IsOpen("ModeWindow"));
        }
        // Only the screen's own entry is left: one back key goes back to the start screen.
        _host.PressBack();
        // An entry left behind by either way of closing would use up that key press, and screen 1
        // would not be reached.
        _host.StepUntil(() => Active == 1);
    }
}
