using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.UI;
using SpectraCam.Popups;
using SpectraCam.Screens;
using Object = SpectraCam.Engine.Object;

namespace SpectraCam.App.Tests.Reliability;

/// <summary>
/// Taps and back keys as fast as the engine takes them (one of each a frame), on the real screens from the first
/// start on, over screen changes, fades and popup animations, at uneven frame times. Throughout: nothing throws, a
/// screen change is started once and leads one screen on or back, the app is never left covered by the fade, and
/// the back key always has a live, shown component to reach.
/// </summary>
public sealed class InputStormTests
{
    private const int FRAMES = 3000, RUNS = 60, FRAMES_PER_RUN = 400;

    /// <summary>What a finger can press on the three screens; a name not found is a tap at a random point instead.</summary>
    private static readonly string[] Buttons =
    {
        "PortraitWindow/OkButton", "PlayButton", "MoreGamesButton", "SoundButton", "MusicButton", "PrivacyPolicyButton",
        "BackButton", "ModesButton", "ModeWindow/CloseButton", "ModeWindowBackground/Scrim", "LevelButton",
        "HideLevelBarButton", "SwitchCameraButton", "TorchButton", "HeatItem", "UVItem", "NeonItem", "IRItem",
        "ContrastItem", "ScanerItem", "YesButton", "NoButton",
    };

    private static readonly float[] FrameTimes = { 1 / 60f, 1 / 60f, 1 / 30f, 0.1f, 0.25f };

    [Theory]
    [InlineData(1, 0.9, 0.01)] // mostly taps
    [InlineData(2, 0.4, 0.08)] // mostly back keys, in bursts of one to five frames
    [InlineData(3, 0.7, 0.04)] // both
    public void A_storm_of_taps_and_back_keys_never_breaks_a_screen_change_or_a_popup(int seed, double tapChance, double burstChance)
    {
        var random = new System.Random(seed);
        int frames = 0, screenChanges = 0;
        for (int run = 0; run < RUNS && frames < FRAMES; run++)
            frames += Storm(random, firstStart: run % 2 == 0, tapChance, burstChance, ref screenChanges);
        Assert.True(screenChanges > 30, $"only {screenChanges} screen changes: the storm did not get around");
    }

    [Fact]
    public void OK_pressed_in_the_frame_in_which_an_earlier_consent_moves_on_builds_the_start_screen_once()
    {
        // Where OK is, found on a first start, where the window stays.
        AppRun.StartApp(firstStart: true).Step();
        var corners = new Vector3[4];
        AppRun.Find("PortraitWindow/OkButton").rectTransform.GetWorldCorners(corners);
        var ok = new Vector2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2);
        Assert.True(EventSystem.RaycastTop(ok, out var hit));
        Assert.Equal("OkButton", hit.gameObject!.name);

        var host = AppRun.StartApp(firstStart: false);
        var loads = new List<int>();
        SceneManager.sceneLoaded += (scene, _) => loads.Add(scene.buildIndex);
        host.TapAt(ok); // the consent screen's only frame: its window is there, transparent, for this one frame
        host.StepFrames(5);
        Assert.Equal([1], loads);
    }

    /// <summary>One run of the app from its start until it quits or the run's frames are over; the frames it ran.</summary>
    private static int Storm(System.Random random, bool firstStart, double tapChance, double burstChance, ref int screenChanges)
    {
        var host = AppRun.StartApp(firstStart);
        var loads = new List<int> { SceneManager.GetActiveScene().buildIndex };
        SceneManager.sceneLoaded += (scene, _) => loads.Add(scene.buildIndex);
        float covered = 0;
        int loadingLines = 0, seen = 0, backs = 0, frame = 0;

        for (; frame < FRAMES_PER_RUN && !host.Runtime.IsQuitRequested; frame++)
        {
            if (random.NextDouble() < tapChance) QueueTap(host, random);
            if (backs == 0 && random.NextDouble() < burstChance) backs = 1 + random.Next(5);
            if (backs > 0)
            {
                backs--;
                host.Runtime.QueueKey(KeyCode.Escape, true);
                host.Runtime.QueueKey(KeyCode.Escape, false);
            }
            float dt = FrameTimes[random.Next(FrameTimes.Length)];
            int loadsBefore = loads.Count;
            host.Step(dt);

            string where = $"frame {frame}, screens {string.Join(">", loads)}";
            var entries = host.Log.Entries;
            for (; seen < entries.Count; seen++)
            {
                var e = entries[seen];
                Assert.False(e.Type == LogType.Exception || (e.Type == LogType.Error && !e.Message.StartsWith("ADS: ", StringComparison.Ordinal)),
                    $"{where}: {e.Type}: {e.Message}");
                if (e.Type == LogType.Log && e.Message.StartsWith("SCENE: Loading time: ", StringComparison.Ordinal)) loadingLines++;
            }
            Assert.True(loads.Count - loadsBefore <= 1, $"{where}: two screens loaded in one frame");
            for (int i = Math.Max(1, loadsBefore); i < loads.Count; i++)
                Assert.True(Math.Abs(loads[i] - loads[i - 1]) == 1, $"{where}: a screen change that is not one screen on or back");
            screenChanges += loads.Count - loadsBefore;

            // One load-time line per screen change behind the fade: a second change started meanwhile adds one.
            Assert.True(loadingLines <= loads.Count - 1, $"{where}: {loadingLines} screen changes started, {loads.Count - 1} made");

            // The fade never stays: a change that cannot finish would leave every tap on the overlay.
            covered = InterScreen.Instance?.blinker is { raycastTarget: true } ? covered + dt : 0;
            Assert.True(covered < 3f, $"{where}: the fade overlay has covered the screen for {covered} s");

            // Every live entry of the back-key stack is shown and there once; stale ones are dropped as they surface.
            var stack = EscapeBehaviour.StackSnapshot().Where(e => e.IsAlive()).ToArray();
            Assert.True(stack.Length == stack.Distinct().Count(), $"{where}: an entry is twice on the back-key stack");
            Assert.All(stack, e => Assert.True(e.gameObject.activeInHierarchy, $"{where}: {e.name} is on the back-key stack but hidden"));
        }
        if (!host.Runtime.IsQuitRequested) CheckTheBackKeyReachesTheFront(host, loads);
        return frame;
    }

    /// <summary>
    /// Once the storm is over and the app has settled, the back key reaches what is in front: the frontmost popup that
    /// is shown, else the screen's controller; and every popup that is shown is on the back-key stack.
    /// </summary>
    private static void CheckTheBackKeyReachesTheFront(HeadlessHost host, List<int> loads)
    {
        host.StepSeconds(1.5f);
        var stack = EscapeBehaviour.StackSnapshot().Where(e => e.IsAlive()).ToArray();
        var top = stack.FirstOrDefault();
        var shown = Object.FindObjectsOfType<PopupAnimation>()
            .Where(p => p.escapeReaction != EscapeBehaviour.EscapeReaction.None).ToArray();
        string where = $"after the storm, screens {string.Join(">", loads)}, back-key stack {string.Join(", ", stack.Select(e => e.name))}";
        Assert.All(shown, p => Assert.True(stack.Contains(p), $"{where}: the shown popup {p.name} is out of the back key's reach"));
        switch (SceneManager.GetActiveScene().buildIndex)
        {
            case 1:
                Assert.True(top is StartScreenManager, where);
                break;
            case 2:
                Assert.True(shown.Length == 0 ? top is PlayScreenManager : top is PopupAnimation, where);
                break;
        }
    }

    /// <summary>Presses one of the buttons where it can be pressed now, else a random point of the screen.</summary>
    private static void QueueTap(HeadlessHost host, System.Random random)
    {
        var point = new Vector2(random.Next(Screen.width), random.Next(Screen.height));
        if (random.Next(5) > 0 && host.Find(Buttons[random.Next(Buttons.Length)]) is { } button)
        {
            try { point = UIAutomation.TapPoint(button); }
            catch (InvalidOperationException) { } // covered, hidden or fading: the random point it is
        }
        host.Runtime.QueuePointer(point, true);
        host.Runtime.QueuePointer(point, false);
    }
}
