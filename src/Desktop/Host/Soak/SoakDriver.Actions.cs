using System.Diagnostics;
using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using SpectraCam.Scenes;
using SpectraCam.Vision;
using EngineObject = SpectraCam.Engine.Object;

namespace SpectraCam.Desktop.Host.Soak;

/// <summary>The soak run's actions: what a restless user does, each a sequence of the finger's gestures.</summary>
public sealed partial class SoakDriver
{
    /// <summary>From wherever the app starts (the consent screen on a fresh data folder) to the play screen at rest.</summary>
    private IEnumerable<bool> ToPlayScreen()
    {
        var clock = Stopwatch.StartNew();
        while (Screen() != PLAY)
        {
            if (clock.Elapsed.TotalSeconds > 3 * STEP_TIMEOUT_SECONDS)
            {
                yield return Fail($"the play screen did not come within {3 * STEP_TIMEOUT_SECONDS:0} s of the start");
                yield break;
            }
            if (Screen() == CONSENT)
                foreach (var s in Attempt(OK, () => TapReady(OK), () => Screen() != CONSENT, "leave the consent screen")) yield return s;
            else if (Screen() == START)
                foreach (var s in Attempt(PLAY_BUTTON, () => TapReady(PLAY_BUTTON), () => Screen() == PLAY, "reach the play screen")) yield return s;
            else
                foreach (var s in Frame()) yield return s;
        }
        foreach (var s in WaitUntil(() => Ready(MODES), "the play screen's modes button to be pressable")) yield return s;
    }

    /// <summary>Opens the mode window, picks one or two unlocked modes and closes the window again.</summary>
    private IEnumerable<bool> PickModes()
    {
        foreach (var s in OpenModeWindow()) yield return s;
        int picks = 1 + _random.Next(2);
        for (int i = 0; i < picks; i++)
        {
            var unlocked = ModeItems(locked: false);
            if (unlocked.Count == 0) break;
            var item = unlocked[_random.Next(unlocked.Count)];
            foreach (var s in TapWhenReady(item)) yield return s;
            foreach (var s in Pause(0.2, 0.6)) yield return s;
        }
        foreach (var s in CloseModeWindow()) yield return s;
    }

    /// <summary>Opens the mode window, taps a locked mode and answers its offer no (the button or the back key).</summary>
    private IEnumerable<bool> DeclineLockedMode()
    {
        foreach (var s in OpenModeWindow()) yield return s;
        var locked = ModeItems(locked: true);
        if (locked.Count > 0)
        {
            var item = locked[_random.Next(locked.Count)];
            foreach (var s in Attempt(item, () => TapReady(item), () => Ready(SharingControls.OFFER_NO), "open the offer of " + item))
                yield return s;
            foreach (var s in Pause(0.2, 0.8)) yield return s;
            if (_random.Next(2) == 0)
                foreach (var s in TapWhenReady(SharingControls.OFFER_NO)) yield return s;
            else
                foreach (var s in BackKey()) yield return s;
            foreach (var s in WaitUntil(() => !Shown(OFFER_BACKGROUND), "the offer to close")) yield return s;
        }
        foreach (var s in CloseModeWindow()) yield return s;
    }

    /// <summary>Slides the level bar in, moves the slider a few times and slides the bar out.</summary>
    private IEnumerable<bool> LevelBar()
    {
        foreach (var s in Attempt(LEVEL, () => TapReady(LEVEL), () => Ready(HIDE_LEVEL), "slide the level bar in")) yield return s;
        int moves = 1 + _random.Next(3);
        for (int i = 0; i < moves; i++)
        {
            float value = (float)_random.NextDouble();
            foreach (var s in SlideWhenReady(SLIDER, value)) yield return s;
            foreach (var s in Pause(0.1, 0.4)) yield return s;
        }
        foreach (var s in Attempt(HIDE_LEVEL, () => TapReady(HIDE_LEVEL), () => !Shown(HIDE_LEVEL), "slide the level bar out")) yield return s;
        foreach (var s in Pause(0.5, 0.7)) yield return s;
    }

    /// <summary>Shares the picture and closes the share sheet with its Close button or the back key.</summary>
    private IEnumerable<bool> Share()
    {
        var sheet = _phone!.ShareSheetService;
        foreach (var s in Attempt(SharingControls.SHARE_BUTTON, () => TapReady(SharingControls.SHARE_BUTTON), () => sheet.IsOpen,
                     "open the share sheet", retry: 6)) yield return s;
        foreach (var s in Pause(0.3, 1.0)) yield return s;
        // The sheet closes with its Close button or the back key, as does whatever opened over it.
        foreach (var s in CloseOverlay()) yield return s;
        foreach (var s in WaitUntil(() => Ready(SharingControls.SHARE_BUTTON), "the interface to come back after the share")) yield return s;
    }

    private IEnumerable<bool> SwitchCamera()
    {
        // A device with cameras of one facing shows no switch.
        if (!Shown(SWITCH)) yield break;
        foreach (var s in TapWhenReady(SWITCH)) yield return s;
        foreach (var s in Pause(0.8, 1.5)) yield return s;
    }

    private IEnumerable<bool> Torch()
    {
        foreach (var s in TapWhenReady(TORCH)) yield return s;
        foreach (var s in Pause(0.3, 1.0)) yield return s;
    }

    /// <summary>Back to the start screen (back button or back key), a few sound and music switches, and play again.</summary>
    private IEnumerable<bool> ViaStartScreen()
    {
        bool key = _random.Next(2) == 0;
        foreach (var s in Attempt("the back " + (key ? "key" : "button"), () => key ? PressBack() : TapReady(BACK),
                     () => Screen() == START || Fading(), "leave the play screen")) yield return s;
        foreach (var s in WaitUntil(() => Screen() == START && Ready(PLAY_BUTTON), "the start screen")) yield return s;
        // In the first round each switch goes off and on again, so that both of its pictures have been drawn.
        string[] switches = _firstRound
            ? [SOUND, MUSIC, SOUND, MUSIC]
            : Enumerable.Range(0, _random.Next(3)).Select(_ => _random.Next(2) == 0 ? SOUND : MUSIC).ToArray();
        foreach (var name in switches)
        {
            foreach (var s in TapWhenReady(name)) yield return s;
            foreach (var s in Pause(0.2, 0.5)) yield return s;
        }
        foreach (var s in Attempt(PLAY_BUTTON, () => TapReady(PLAY_BUTTON), () => Screen() == PLAY || Fading(), "leave the start screen"))
            yield return s;
        foreach (var s in WaitUntil(() => Screen() == PLAY && Ready(MODES), "the play screen")) yield return s;
    }

    /// <summary>
    /// The state of every reading: a fresh visit of the play screen (what a visit makes on demand, such as the share
    /// facade, comes with the first use and goes with the screen), the reading mode picked through the mode window,
    /// then quiet frames.
    /// </summary>
    private IEnumerable<bool> ReadingState()
    {
        if (Screen() != PLAY) foreach (var s in ToPlayScreen()) yield return s;
        foreach (var s in ViaStartScreen()) yield return s;
        foreach (var s in OpenModeWindow()) yield return s;
        foreach (var s in TapWhenReady(PlayScreen.ItemName(READING_MODE))) yield return s;
        foreach (var s in CloseModeWindow(byButton: true)) yield return s;
        foreach (var s in Settle()) yield return s;
    }

    private IEnumerable<bool> OpenModeWindow() =>
        Attempt(MODES, () => TapReady(MODES), () => Ready(MODE_CLOSE), "open the mode window");

    /// <summary>Closes the mode window with its close button, the back key or a tap beside the panel.</summary>
    private IEnumerable<bool> CloseModeWindow(bool byButton = false)
    {
        int how = byButton ? 0 : _random.Next(3);
        var beside = ScrimPoint();
        if (how == 2 && beside == null) how = 0;
        Func<bool> close = how switch
        {
            0 => () => TapReady(MODE_CLOSE),
            1 => PressBack,
            _ => () => TapAt(beside!.Value),
        };
        foreach (var s in Attempt("close the mode window", close, () => !Shown(MODE_WINDOW), "close the mode window")) yield return s;
    }

    /// <summary>A point near the top of the screen where the mode window's dimming background catches the tap.</summary>
    private static Vector2? ScrimPoint()
    {
        var p = new Vector2(Engine.Screen.width * 0.5f, Engine.Screen.height * 0.93f);
        return EventSystem.RaycastTop(p, out var hit) && hit.gameObject?.name == "Scrim" ? p : null;
    }

    /// <summary>Quiet frames without anything over the app, so the pool's idle render textures are gone.</summary>
    private IEnumerable<bool> Settle()
    {
        var clock = Stopwatch.StartNew();
        double since = Time.unscaledTime;
        int frames = 0;
        while (frames < SETTLE_FRAMES || Time.unscaledTime - since < SETTLE_SECONDS)
        {
            if (clock.Elapsed.TotalSeconds > STEP_TIMEOUT_SECONDS)
            {
                yield return Fail($"the play screen did not come to rest within {STEP_TIMEOUT_SECONDS:0} s");
                yield break;
            }
            if (_phone!.TopModal != null || Fading())
            {
                foreach (var s in Frame()) yield return s;
                frames = 0;
                since = Time.unscaledTime;
                continue;
            }
            frames++;
            yield return true;
        }
    }

    /// <summary>The names of the mode window's items that are (or are not) locked.</summary>
    private static List<string> ModeItems(bool locked)
    {
        var names = new List<string>();
        foreach (var item in EngineObject.FindObjectsOfType<ModeSelectionItem>())
            if (item.lockedFrame != null && item.lockedFrame.activeSelf == locked) names.Add(item.name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
