/*
 * Plays the real start screen on a headless host, with an empty second scene to move to, and
 * checks when its buttons become clickable, which addresses they open and what the back key does
 * after Play. The constructor first resets the static state of the escape stack, the audio and the
 * ads, which would otherwise carry over from test to test, and then runs the frame in which the
 * intro starts. At moves on to a given time of the intro.
 */
using SpectraCam.Ads;
using SpectraCam.Audio;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.UI;
using SpectraCam.Scenes;
using SpectraCam.Screens;

namespace SpectraCam.App.Tests.Screens;

public class StartScreenTests
{
    private readonly HeadlessHost _host;

    /// <summary>The real start screen as the first screen, an empty one after it; the intro starts in the first frame.</summary>
    public StartScreenTests()
    {
        EscapeBehaviour.ResetStack();
        AudioManager.ResetForTests();
        AdmobController.ResetForTests();
        _host = AppTestHost.Start(new ISceneDefinition[] { new StartScreen(), new DelegateScene("next", () => { }) });
        _host.Step();
    }

    private Button ButtonOf(string name) => _host.Find(name)!.GetComponent<Button>()!;

    /// <summary>
    /// Steps by what is left until the given time, plus one frame because the intro starts in the
    /// first frame and not at zero. Right after the constructor At(0.82f) steps 0.82 s. Times have
    /// to rise within a test, as the clock cannot go back.
    /// </summary>
    private void At(float secondsSinceStart) => _host.StepSeconds(secondsSinceStart - (float)_host.Clock.Now + HeadlessHost.DefaultFrameTime);

    [Theory]
    [InlineData("PlayButton", 0.85f)]
    [InlineData("MoreGamesButton", 1.1f)]
    public void A_button_of_the_intro_appears_hidden_and_turns_clickable_when_its_entrance_ends(string name, float clickableAt)
    {
        var graphics = _host.Find(name)!.GetComponentsInChildren<Graphic>();
        Assert.All(graphics, g => Assert.Equal(0f, g.color.a));

        // Looks 0.03 s before and after the end of the entrance: for the play button at 0.82 s and
        // at 0.88 s.
        At(clickableAt - 0.03f);
        Assert.False(ButtonOf(name).interactable);
        // The tap goes to the button's place on the screen while it is still disabled. Neither a
        // fade nor an opened address may follow, and both are checked whichever button is tested.
        _host.TapAt(_host.ScreenPointOf(name));
        Assert.False(InterScreen.Instance!.IsFading);
        Assert.DoesNotContain(StartScreen.MoreGamesUrl, string.Join("\n", _host.Log.Messages(LogType.Warning)));

        At(clickableAt + 0.03f);
        Assert.True(ButtonOf(name).interactable);
        Assert.All(graphics, g => Assert.Equal(1f, g.color.a, 2));
    }

    [Fact]
    public void More_games_and_the_policy_open_their_addresses()
    {
        At(1.2f);
        _host.Tap("MoreGamesButton");
        _host.Tap("PrivacyPolicyButton");
        // The headless device has no browser: it logs the address it was asked to open.
        var opened = _host.Log.Messages(LogType.Warning).Where(m => m.Contains("https://", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, opened.Length);
        Assert.EndsWith(StartScreen.MoreGamesUrl, opened[0]);
        Assert.EndsWith(StartScreen.PolicyUrl, opened[1]);
    }

    [Fact]
    public void The_back_key_closes_the_app_until_the_play_button_is_pressed()
    {
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        At(1.2f);
        _host.Tap("PlayButton");
        // Pressed while the change to the next screen is under way: it must neither quit the app
        // nor stop the change, which the last line waits for.
        _host.PressBack();
        _host.StepFrames(2);
        Assert.False(_host.Runtime.IsQuitRequested);
        _host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 1);
    }
}
