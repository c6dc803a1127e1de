using System.Diagnostics;
using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.UI;
using SpectraCam.Scenes;
using SpectraCam.Screens;
using SpectraCam.Vision;
using EngineObject = SpectraCam.Engine.Object;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.Desktop.Soak;

/// <summary>
/// Drives the real app in the host's window for a soak run: like a restless user, in an order drawn from a fixed
/// seed and with short pauses, it changes screens (play, back to the start screen, play again), opens and closes the
/// mode window, picks unlocked modes, declines the offer of a locked one, slides the level bar in and moves its
/// slider, shares and closes the share sheet, switches cameras, the torch and the sound and music switches, and
/// closes whatever the phone puts over the app (interstitials). Input goes through the phone's input router, as a
/// finger's would: a tap presses in one frame and lifts in the next.
/// <para>
/// A first round runs every action once; then the run's clock starts. Every <see cref="REPORT_SECONDS"/>, after the
/// warm-up and at the end, it takes a reading in one and the same state, so that readings compare: on a fresh visit
/// of the play screen, in the first mode, nothing open, after <see cref="SETTLE_FRAMES"/> quiet frames (so the render
/// pool has let go of what the last mode used).
/// </para>
/// A step that cannot be carried out within <see cref="STEP_TIMEOUT_SECONDS"/> ends the run as a failure.
/// </summary>
public sealed class SoakDriver : IHostDriver
{
    public const double REPORT_SECONDS = 30;

    /// <summary>The warm-up before the first reading that counts: a minute, or this share of a shorter run.</summary>
    public const double WARMUP_SECONDS = 60;
    public const double WARMUP_SHARE = 0.2;

    public const double STEP_TIMEOUT_SECONDS = 20;

    /// <summary>A tap that changed nothing in this long (an ad covered it, an intro held it) is made again.</summary>
    public const double RETRY_SECONDS = 2.5;

    /// <summary>Quiet time before a reading: more than the render pool's 60 idle frames.</summary>
    public const double SETTLE_SECONDS = 1.5;
    public const int SETTLE_FRAMES = 90;

    /// <summary>A reading's working set is the lowest of this many reads.</summary>
    public const int WORKING_SET_READS = 3;

    /// <summary>The seed of the order of the actions.</summary>
    public const int SEED = 11;

    private const int CONSENT = 0, START = 1, PLAY = 2;

    // The objects pressed, by name or by a path from an object of that name.
    private const string OK = "OkButton", PLAY_BUTTON = "PlayButton", SOUND = "SoundButton", MUSIC = "MusicButton";
    private const string BACK = "BackButton", MODES = "ModesButton", LEVEL = "LevelButton", HIDE_LEVEL = "HideLevelBarButton";
    private const string SLIDER = "LevelSlider", SWITCH = "SwitchCameraButton", TORCH = "TorchButton";
    private const string MODE_WINDOW = "ModeWindowBackground", MODE_CLOSE = "ModeWindow/CloseButton";
    private const string OFFER_BACKGROUND = "OfferBackground";
    private const string SHARE_CLOSE = "system:ShareClose";
    private static readonly string[] OverlayButtons = ["system:CloseAd", "system:Skip", "system:Allow", SHARE_CLOSE];

    /// <summary>The mode every reading is taken in.</summary>
    private const Mode READING_MODE = Mode.Heat;

    private readonly TimeSpan _duration;
    private readonly TimeSpan _warmUp;
    private readonly TextWriter _out;
    private readonly System.Random _random = new(SEED);
    private readonly Stopwatch _clock = new();
    private readonly List<SoakSample> _samples = new();
    /// <summary>What went wrong in the run: a stuck step, exceptions in the log.</summary>
    private readonly List<string> _problems = new();
    private readonly (string Name, int Weight, Func<IEnumerable<bool>> Run)[] _actions;
    private readonly Dictionary<string, int> _done = new();

    private EngineRuntime? _runtime;
    private LogCapture? _log;
    private PhoneSimulator? _phone;
    private IInputQueue? _input;
    private ITapResolver? _resolver;
    private IEnumerator<bool>? _steps;
    private int _logRead;
    private int _errors;
    private double _nextReadingAt;
    private bool _firstRound;

    public SoakDriver(TimeSpan duration, TextWriter output)
    {
        _duration = duration;
        _warmUp = TimeSpan.FromSeconds(Math.Min(WARMUP_SECONDS, duration.TotalSeconds * WARMUP_SHARE));
        _out = output;
        _actions =
        [
            ("pick modes", 3, PickModes),
            ("decline a locked mode", 2, DeclineLockedMode),
            ("level bar", 2, LevelBar),
            ("share", 2, Share),
            ("switch camera", 2, SwitchCamera),
            ("torch", 1, Torch),
            ("start screen and back", 2, ViaStartScreen),
        ];
        foreach (var a in _actions) _done[a.Name] = 0;
        _nextReadingAt = Math.Min(REPORT_SECONDS, _warmUp.TotalSeconds);
    }

    /// <summary>The readings so far, the last one taken at the end of a run that went its full length.</summary>
    public IReadOnlyList<SoakSample> Samples => _samples;

    /// <summary>The run went its full length.</summary>
    public bool Finished { get; private set; }

    /// <summary>How often each action ran.</summary>
    public IReadOnlyDictionary<string, int> ActionCounts => _done;

    public void Connect(PhoneSimulator phone, IInputQueue input, ITapResolver resolver)
    {
        _phone = phone;
        _input = input;
        _resolver = resolver;
    }

    public void Started(EngineRuntime runtime, LogCapture log)
    {
        _runtime = runtime;
        _log = log;
    }

    public bool AfterFrame()
    {
        if (_steps == null)
        {
            if (_runtime == null || _phone == null) return Fail("the host did not hand the phone and the engine to the soak run");
            _steps = Steps().GetEnumerator();
        }
        return _steps.MoveNext() && _steps.Current;
    }

    /// <summary>Compares the readings; also notes a run that ended early (the window closed, the app quit).</summary>
    public SoakVerdict Verdict(SoakLimits? limits = null)
    {
        var problems = new List<string>(_problems);
        if (!Finished && problems.Count == 0)
            problems.Add($"the run ended after {SoakSample.Clock(_clock.Elapsed)} of {SoakSample.Clock(_duration)} (the window closed or the app quit)");
        return SoakVerdict.Judge(_samples, _warmUp, limits ?? new SoakLimits(), problems);
    }

    // ------------------------------------------------------------------------------------------------ the run

    private IEnumerable<bool> Steps()
    {
        _clock.Start();
        Say($"soak: {SoakSample.Clock(_duration)} of screens, modes, popups, shares and camera switches; seed {SEED}; "
            + $"a reading every {REPORT_SECONDS:0} s after a warm-up of {_warmUp.TotalSeconds:0.#} s");
        foreach (var s in ToPlayScreen()) yield return s;

        // A first round, every action once, before the clock runs: what an action makes on its first use (a
        // picture first drawn, a pooled sound source) then exists before the first reading, however short the run.
        var round = _actions.OrderBy(_ => _random.Next()).ToList();
        _firstRound = true;
        foreach (var action in round)
        {
            _done[action.Name]++;
            foreach (var s in action.Run()) yield return s;
        }
        _firstRound = false;
        Say($"soak: first round of every action done after {_clock.Elapsed.TotalSeconds:0.0} s; the clock starts");
        _clock.Restart();
        while (true)
        {
            var elapsed = _clock.Elapsed;
            bool end = elapsed >= _duration;
            if (end || elapsed.TotalSeconds >= _nextReadingAt)
            {
                foreach (var s in ReadingState()) yield return s;
                foreach (var s in TakeReading()) yield return s;
                if (end)
                {
                    Finished = true;
                    yield return false;
                    yield break;
                }
            }

            var action = Pick();
            _done[action.Name]++;
            foreach (var s in action.Run()) yield return s;
            foreach (var s in Pause(0.2, 0.8)) yield return s;
        }
    }

    /// <summary>
    /// Takes a reading and sets the next one: at the next whole report period, or at the end of the warm-up. The
    /// working set is the lowest of <see cref="WORKING_SET_READS"/> reads a few frames apart, because what the
    /// threads of the camera and the graphics driver hold at one moment swings by some megabytes.
    /// </summary>
    private IEnumerable<bool> TakeReading()
    {
        var sample = SoakSample.Measure(_clock.Elapsed, _runtime!);
        for (int i = 1; i < WORKING_SET_READS; i++)
        {
            for (int frame = 0; frame < 10; frame++) yield return true;
            double again = SoakSample.Measure(_clock.Elapsed, _runtime!).WorkingSetMb;
            if (again < sample.WorkingSetMb) sample = sample with { WorkingSetMb = again };
        }
        double at = sample.Elapsed.TotalSeconds;
        _nextReadingAt = (Math.Floor(at / REPORT_SECONDS) + 1) * REPORT_SECONDS;
        if (at < _warmUp.TotalSeconds) _nextReadingAt = Math.Min(_nextReadingAt, _warmUp.TotalSeconds);
        _samples.Add(sample);
        ReadLog();
        Say(sample.Format() + (_errors > 0 ? $"  log errors {_errors}" : ""));
    }

    /// <summary>Counts the error lines of the log; an exception is a fault of the run.</summary>
    private void ReadLog()
    {
        var entries = _log!.Entries;
        for (; _logRead < entries.Count; _logRead++)
        {
            var e = entries[_logRead];
            if (e.Type is LogType.Error or LogType.Exception) _errors++;
            if (e.Type == LogType.Exception && _problems.Count(p => p.StartsWith("exception", StringComparison.Ordinal)) < 3)
                _problems.Add("exception in the log: " + FirstLine(e.Message));
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }

    private (string Name, int Weight, Func<IEnumerable<bool>> Run) Pick()
    {
        int total = 0;
        foreach (var a in _actions) total += a.Weight;
        int r = _random.Next(total);
        foreach (var a in _actions)
        {
            if (r < a.Weight) return a;
            r -= a.Weight;
        }
        return _actions[^1];
    }

    // --------------------------------------------------------------------------------------------- the actions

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
            foreach (var s in Attempt(item, () => TapReady(item), () => Ready(PlayScreen.OFFER_NO), "open the offer of " + item))
                yield return s;
            foreach (var s in Pause(0.2, 0.8)) yield return s;
            if (_random.Next(2) == 0)
                foreach (var s in TapWhenReady(PlayScreen.OFFER_NO)) yield return s;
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
        foreach (var s in Attempt(PlayScreen.SHARE_BUTTON, () => TapReady(PlayScreen.SHARE_BUTTON), () => sheet.IsOpen,
                     "open the share sheet", retry: 6)) yield return s;
        foreach (var s in Pause(0.3, 1.0)) yield return s;
        // The sheet closes with its Close button or the back key, as does whatever opened over it.
        foreach (var s in CloseOverlay()) yield return s;
        foreach (var s in WaitUntil(() => Ready(PlayScreen.SHARE_BUTTON), "the interface to come back after the share")) yield return s;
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

    // -------------------------------------------------------------------------------------------- the helpers

    /// <summary>
    /// Does <paramref name="act"/> (a tap or a key, false while it cannot be done yet) until <paramref name="done"/>
    /// holds, again after <see cref="RETRY_SECONDS"/> when nothing came of it (a press that an ad took, a button that
    /// an intro still held), at most <paramref name="retry"/> times.
    /// </summary>
    private IEnumerable<bool> Attempt(string what, Func<bool> act, Func<bool> done, string goal, int retry = 5)
    {
        var clock = Stopwatch.StartNew();
        for (int attempt = 0; !done(); )
        {
            if (clock.Elapsed.TotalSeconds > STEP_TIMEOUT_SECONDS || attempt > retry)
            {
                yield return Fail($"could not {goal} ({what}) within {STEP_TIMEOUT_SECONDS:0} s: {WhyNot(what)}");
                yield break;
            }
            if (_phone!.TopModal != null)
            {
                foreach (var s in CloseOverlay()) yield return s;
                continue;
            }
            if (!act())
            {
                yield return true;
                continue;
            }
            attempt++;
            // A tap lifts in the next frame; a key went down and up at once.
            yield return true;
            FinishGesture();
            var waited = Stopwatch.StartNew();
            while (!done() && waited.Elapsed.TotalSeconds < RETRY_SECONDS && _phone.TopModal == null) yield return true;
        }
    }

    /// <summary>Taps the object once it can be tapped.</summary>
    private IEnumerable<bool> TapWhenReady(string name)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (clock.Elapsed.TotalSeconds > STEP_TIMEOUT_SECONDS)
            {
                yield return Fail($"could not tap {name} within {STEP_TIMEOUT_SECONDS:0} s: {WhyNot(name)}");
                yield break;
            }
            bool system = name.StartsWith(PhoneTapResolver.SystemPrefix, StringComparison.Ordinal);
            if (!system && _phone!.TopModal != null)
            {
                foreach (var s in CloseOverlay()) yield return s;
                continue;
            }
            if (TapReady(name))
            {
                yield return true;
                FinishGesture();
                yield return true;
                yield break;
            }
            yield return true;
        }
    }

    /// <summary>Drags the slider to <paramref name="value"/>: press, move, lift in three frames.</summary>
    private IEnumerable<bool> SlideWhenReady(string name, float value)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (clock.Elapsed.TotalSeconds > STEP_TIMEOUT_SECONDS)
            {
                yield return Fail($"could not drag {name} within {STEP_TIMEOUT_SECONDS:0} s: {_resolver!.ResolveSlide(name, value).Failure ?? "?"}");
                yield break;
            }
            if (_phone!.TopModal != null)
            {
                foreach (var s in CloseOverlay()) yield return s;
                continue;
            }
            var target = _resolver!.ResolveSlide(name, value);
            if (target.Ok)
            {
                _input!.QueuePointerMove(target.From);
                _input.QueuePointer(target.From, true);
                yield return true;
                _input.QueuePointerMove(target.To);
                yield return true;
                _input.QueuePointer(target.To, false);
                yield return true;
                yield break;
            }
            yield return true;
        }
    }

    /// <summary>
    /// Closes what the phone shows over the app: an interstitial (once it may be closed), a video, the permission
    /// dialog (allowed), the share sheet (its Close button or the back key).
    /// </summary>
    private IEnumerable<bool> CloseOverlay()
    {
        var clock = Stopwatch.StartNew();
        while (_phone!.TopModal is { } top)
        {
            if (clock.Elapsed.TotalSeconds > STEP_TIMEOUT_SECONDS)
            {
                yield return Fail($"the phone's {top.GetType().Name} did not close within {STEP_TIMEOUT_SECONDS:0} s");
                yield break;
            }
            if (top is SimulatedShareSheet && _random.Next(2) == 0)
            {
                foreach (var s in BackKey()) yield return s;
                continue;
            }
            string? button = null;
            foreach (var name in OverlayButtons)
                if (_phone.TryFindButton(name, out _)) { button = name; break; }
            if (button != null && TapReady(button))
            {
                yield return true;
                FinishGesture();
            }
            yield return true;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, closing what the phone puts over the app.</summary>
    private IEnumerable<bool> WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > STEP_TIMEOUT_SECONDS)
            {
                yield return Fail($"waited {STEP_TIMEOUT_SECONDS:0} s in vain for {what}");
                yield break;
            }
            foreach (var s in Frame()) yield return s;
        }
    }

    /// <summary>A random pause of app time between <paramref name="min"/> and <paramref name="max"/> seconds.</summary>
    private IEnumerable<bool> Pause(double min, double max)
    {
        double until = Time.unscaledTime + min + _random.NextDouble() * (max - min);
        while (Time.unscaledTime < until) foreach (var s in Frame()) yield return s;
    }

    /// <summary>One frame; an overlay that the phone opened meanwhile is closed first.</summary>
    private IEnumerable<bool> Frame()
    {
        if (_phone!.TopModal != null && _phone.TopModal is not SimulatedShareSheet)
            foreach (var s in CloseOverlay()) yield return s;
        yield return true;
    }

    private IEnumerable<bool> BackKey()
    {
        PressBack();
        yield return true;
    }

    private Vector2 _pressed;
    private bool _pressing;

    /// <summary>
    /// Presses the object (a "system:" name: the phone's button) if it can be tapped now; the finger lifts with
    /// <see cref="FinishGesture"/>.
    /// </summary>
    private bool TapReady(string name)
    {
        if (!Ready(name)) return false;
        var target = _resolver!.ResolveTap(name);
        return target.Ok && TapAt(target.Point);
    }

    private bool TapAt(Vector2 point)
    {
        _input!.QueuePointerMove(point);
        _input.QueuePointer(point, true);
        _pressed = point;
        _pressing = true;
        return true;
    }

    private bool PressBack()
    {
        _input!.QueueKey(KeyCode.Escape, true);
        _input.QueueKey(KeyCode.Escape, false);
        return true;
    }

    /// <summary>Lifts the finger of the last tap, in the frame after its press.</summary>
    private void FinishGesture()
    {
        if (!_pressing) return;
        _pressing = false;
        _input!.QueuePointer(_pressed, false);
    }

    /// <summary>The object can be tapped now: on top where it is pressed and, when it is a control, interactable.</summary>
    private bool Ready(string name)
    {
        if (!_resolver!.ResolveTap(name).Ok) return false;
        if (name.StartsWith(PhoneTapResolver.SystemPrefix, StringComparison.Ordinal)) return true;
        var go = SceneLookup.Find(name);
        var control = go?.GetComponent<Selectable>();
        return control == null || control.IsInteractable();
    }

    /// <summary>Why tapping the object did not get on: what stands in its way, or the state of the app.</summary>
    private string WhyNot(string name)
    {
        if (name.StartsWith(PhoneTapResolver.SystemPrefix, StringComparison.Ordinal) || SceneLookup.Find(name) != null)
        {
            var target = _resolver!.ResolveTap(name);
            if (!target.Ok) return target.Failure!;
            if (!Ready(name)) return "it is not interactable";
        }
        var state = $"screen {Screen()}";
        if (Fading()) state += ", fading";
        if (_phone!.TopModal is { } top) state += ", the phone shows " + top.GetType().Name;
        return $"nothing came of it ({state})";
    }

    private static bool Shown(string name) => SceneLookup.Find(name) is { activeInHierarchy: true };

    private static bool Fading() => InterScreen.Instance is { IsFading: true };

    private int Screen() => _runtime!.ActiveScene.buildIndex;

    /// <summary>The names of the mode window's items that are (or are not) locked.</summary>
    private static List<string> ModeItems(bool locked)
    {
        var names = new List<string>();
        foreach (var item in EngineObject.FindObjectsOfType<ModeSelectionItem>())
            if (item.lockedFrame != null && item.lockedFrame.activeSelf == locked) names.Add(item.name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private bool Fail(string why)
    {
        _problems.Add(why);
        Say("soak: stopped: " + why);
        return false;
    }

    private void Say(string line)
    {
        _out.WriteLine(line);
        _out.Flush();
    }
}
