/*
 * Follows a change of screen from the request to the cleared overlay: a move starts loading and
 * darkening together, the new screen takes over once it is loaded and the overlay is opaque, and
 * the overlay then clears on it. Start resets the static state and builds three like screens; its
 * fade time decides whether the load or the fade ends first. The tests read the active build
 * index, the blinker's alpha, the log and the list of clicks.
 */
using SpectraCam.Ads;
using SpectraCam.Audio;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.UI;
using SpectraCam.Scenes;
using SpectraCam.Screens;
using Object = SpectraCam.Engine.Object;

namespace SpectraCam.App.Tests.Screens;

public class TransitionTests
{
    private const string LoadingLine = "SCENE: Loading time: ";

    private readonly List<string> _clicks = new();

    /// <summary>Three screens, each with a screen controller, the fade overlay and a button that notes its taps.</summary>
    private HeadlessHost Start(float fadeTime, Action? onFirstScreen = null)
    {
        EscapeBehaviour.ResetStack();
        AudioManager.ResetForTests();
        AdmobController.ResetForTests();
        // Each call of the lambda has its own i, so every button keeps the number of its screen
        // when it is tapped later.
        var screens = Enumerable.Range(0, 3).Select(i => (Action)(() =>
        {
            if (i == 0) onFirstScreen?.Invoke();
            FadeOverlay.Build(fadeTime);
            new GameObject("Manager").AddComponent<ScreenManager>();
            var canvas = UiKit.Canvas("Canvas");
            var button = UiKit.Image(canvas, "Button", null, Vector2.zero, new Vector2(400, 400), catchesTaps: true).gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => _clicks.Add("screen " + i));
        })).ToArray();
        var host = AppTestHost.Start(AppTestHost.Screens(screens));
        host.Step();
        return host;
    }

    private static int Active => SceneManager.GetActiveScene().buildIndex;
    /// <summary>
    /// Read from the static instance on each use, because every screen builds a manager of its own.
    /// </summary>
    private static ScreenManager Manager => ScreenManager.Instance!;
    private static Image Blinker => InterScreen.Instance!.blinker!;
    /// <summary>
    /// The middle of a 1080 by 1920 screen, where the button sits and the overlay covers it.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// First throws when no entry starts with the text, so a missing line fails the test instead of
    /// giving a false position.
    /// </summary>
    private static int LineIndex(HeadlessHost host, string start) =>
        host.Log.Entries.Select((e, i) => (e, i)).First(p => p.e.Message.StartsWith(start, StringComparison.Ordinal)).i;

    [Fact]
    public void A_load_done_before_the_fade_logs_its_time_and_waits_for_the_opaque_overlay()
    {
        var host = Start(fadeTime: 1f);
        Manager.MoveToScreen(2);
        // A few frames are enough for the load to end and log its time, while the fade of one
        // second has barely begun.
        host.StepFrames(5);
        var line = Assert.Single(host.Log.Messages(LogType.Log), m => m.StartsWith(LoadingLine, StringComparison.Ordinal));
        Assert.Matches(@"^SCENE: Loading time: \d+ ms\.$", line);

        Manager.MoveToScreen(1); // a second move while one is under way changes nothing
        host.StepSeconds(0.85f);
        Assert.Equal(0, Active);
        Assert.True(Blinker.color.a is > 0.5f and < 1f);

        // Together with the 0.85 s above this passes the one second of the fade. Screen 2 appears,
        // the target of the first move, so the second move was dropped and not queued.
        host.StepSeconds(0.2f);
        Assert.Equal(2, Active);
        Assert.Single(Object.FindObjectsOfType<InterScreen>()); // the new screen's copy of the overlay is dropped
        Assert.Single(host.Log.Messages(LogType.Log), m => m.StartsWith(LoadingLine, StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_fade_that_ends_first_the_screen_changes_as_soon_as_it_is_loaded()
    {
        var host = Start(fadeTime: 0f);
        Manager.MoveToScreen(1);
        host.Step();
        Assert.Equal(1f, Blinker.color.a); // no fade time: opaque at once
        Assert.Equal(0, Active);

        int frames = 1;
        // The count starts at 1 for the step already made. The bound of 10 keeps a change that
        // never comes from looping for ever; the assertion below allows four frames.
        while (Active == 0 && frames < 10) { host.Step(); frames++; }
        Assert.Equal(1, Active);
        Assert.True(frames <= 4, $"took {frames} frames");
        Assert.Contains(host.Log.Messages(LogType.Log), m => m.StartsWith(LoadingLine, StringComparison.Ordinal));
        host.Step();
        Assert.Equal(0f, Blinker.color.a); // and clear at once on the new screen
    }

    [Fact]
    public void Taps_hit_the_overlay_while_it_darkens_and_while_it_clears_on_the_new_screen()
    {
        var host = Start(fadeTime: 0.5f);
        Manager.MoveToScreen(1);
        // Half of the 0.5 s fade, so the tap meets a half dark overlay; the same wait after the
        // change meets it half cleared.
        host.StepSeconds(0.25f);
        host.TapAt(Centre);
        host.StepUntil(() => Active == 1);
        host.StepSeconds(0.25f);
        host.TapAt(Centre);
        Assert.Empty(_clicks);

        // 0.25 s and 0.3 s exceed the 0.5 s of clearing, so this tap reaches the button of the new
        // screen.
        host.StepSeconds(0.3f);
        host.TapAt(Centre);
        Assert.Equal(new[] { "screen 1" }, _clicks);
    }

    [Theory]
    [InlineData(1, true, 2)]
    [InlineData(2, false, 1)]
    public void Next_and_previous_are_counted_from_the_active_screen(int from, bool next, int expected)
    {
        var host = Start(fadeTime: 0.1f);
        // Loads directly, without a fade, so that the move under test starts from a screen other
        // than the first and has to count from there.
        SceneManager.LoadScene(from);
        host.StepFrames(2);

        if (next) Manager.MoveToScreenNext();
        else Manager.MoveToScreenPrevious();
        host.StepUntil(() => Active != from);
        Assert.Equal(expected, Active);
    }

    [Fact]
    public void The_ad_controller_hears_of_the_change_after_the_load_and_the_fade_in_the_frame_the_screen_is_let_go()
    {
        var host = Start(fadeTime: 0.2f, onFirstScreen: () =>
        {
            var ads = new GameObject("Ads").AddComponent<AdmobController>();
            ads.rules.Add(new AdmobController.Rule { adsEvent = AdmobController.AdsEvent.SceneAndPopup, skip = 0, rate = 0 });
        });
        host.StepFrames(2);
        Manager.MoveToScreen(1);

        // Stops at the first frame in which the ad event is in the log, so the next line proves
        // that the new screen was already active in that frame and not only later.
        host.StepUntil(() => host.Log.Contains("ADS: \"SceneAndPopup\""));
        Assert.Equal(1, Active);
        Assert.True(LineIndex(host, LoadingLine) < LineIndex(host, "ADS: \"SceneAndPopup\": Counter = 1"));
    }

    [Fact]
    public void A_fade_asked_for_while_one_is_under_way_is_ignored_with_its_action()
    {
        var host = Start(fadeTime: 0.1f);
        var calls = new List<string>();
        // The first fade takes 0.1 s, so the second request at 0.05 s falls into it. The overlay
        // then stays opaque until a screen loads, and the third request is dropped too; dropped
        // actions are not run later either.
        InterScreen.Instance!.Fade(() => calls.Add("first"));
        host.StepSeconds(0.05f);
        InterScreen.Instance!.Fade(() => calls.Add("second"));
        host.StepSeconds(0.3f);
        InterScreen.Instance!.Fade(() => calls.Add("third")); // opaque, but no screen has loaded since
        host.StepSeconds(0.3f);
        Assert.Equal(new[] { "first" }, calls);
    }
}
