using System.Diagnostics;
using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine;
using Mode = SpectraCam.Vision.ModeManager.Mode;
using SpectraCam.Desktop.Rendering;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Host.Soak;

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
/// <para>
/// This file holds the run (rounds, readings, the verdict); the actions it picks from are in
/// SoakDriver.Actions.cs, the finger's tap-and-wait machinery they are made of in SoakDriver.Gestures.cs.
/// </para>
/// </summary>
public sealed partial class SoakDriver : IHostDriver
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
