using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.UI;
using EngineObject = SpectraCam.Engine.Object;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Bench;

/// <summary>
/// Drives the desktop host like a user on the way to the play screen (OK on the consent screen, Play on the start
/// screen), measures each case there after its warm-up, then goes back to the start screen with the back key. It
/// runs between frames on the host's thread, and in the measured frames it does nothing but read the clock, so what
/// it measures is the app's frame.
/// </summary>
public sealed partial class BenchDriver : IHostDriver
{
    /// <summary>Each case first runs this long and at least <see cref="WARMUP_FRAMES"/> frames unmeasured.</summary>
    public const double WARMUP_SECONDS = 1.5;
    public const int WARMUP_FRAMES = 90;

    /// <summary>The play screen settles this long (fade-in, camera opening) before the first case.</summary>
    public const double SETTLE_SECONDS = 2.0;

    /// <summary>How long one step of the way may take before the run fails.</summary>
    public const double STEP_TIMEOUT_SECONDS = 30;

    /// <summary>Frames of one turn of a case or of its plain counterpart, and the frames after a switch left unmeasured.</summary>
    public const int BLOCK_FRAMES = 30;
    public const int SETTLE_FRAMES = 2;

    private const int CONSENT = 0, START = 1, PLAY = 2;

    private readonly int _frames;
    private readonly double _warmupSeconds, _cappedSeconds;
    private readonly int _warmupFrames, _blockFrames;
    private readonly bool _webcam;
    private readonly string? _screenshotDir;
    private readonly IReadOnlyList<string>? _only;
    private readonly FrameSample _case, _plain;
    private readonly List<CaseResult> _results = new();
    private readonly SortedDictionary<string, double> _loading = new(StringComparer.Ordinal);
    private IEnumerator<bool>? _steps;
    private EngineRuntime? _runtime;
    private LogCapture? _log;
    private int _logRead;
    private double? _pendingLoading;
    private int _shownScreen = -1;
    private double? _firstFrameMs;
    private readonly ResendingCameraBackend _cameras = new();

    public ICameraBackend Cameras(ICameraBackend cameras) => _cameras.Wrap(cameras);

    /// <param name="frames">Measured frames of each case.</param>
    /// <param name="screenshotDir">Where a picture of each case goes; none: no pictures.</param>
    /// <param name="only">The names of the cases to run; none: all.</param>
    /// <param name="webcam">The camera is the first webcam: the capped case measures its threads.</param>
    /// <param name="smoke">A smoke run: short warm-ups and capped entries, to show each case runs.</param>
    public BenchDriver(int frames, string? screenshotDir = null, IReadOnlyList<string>? only = null, bool webcam = false, bool smoke = false)
    {
        _webcam = webcam;
        _frames = frames;
        _warmupSeconds = smoke ? 0 : WARMUP_SECONDS;
        _warmupFrames = smoke ? 3 : WARMUP_FRAMES;
        // A smoke run's few frames still go through several turns each way, so a case whose turns break shows it.
        _blockFrames = smoke ? 1 : BLOCK_FRAMES;
        _cappedSeconds = smoke ? 0.5 : CAPPED_SECONDS;
        _screenshotDir = screenshotDir;
        _only = only;
        _case = new FrameSample(frames);
        _plain = new FrameSample(frames);
    }

    /// <summary>Why the run stopped before its end; none when it went through.</summary>
    public string? Failure { get; private set; }

    public bool Finished { get; private set; }

    public BenchReport Report() => new()
    {
        Cases = _results,
        FirstFrameMs = _firstFrameMs ?? 0,
        SceneLoadingMs = _loading,
        CappedOnDemand = _onDemand,
        CappedAlways = _always,
    };

    public void Started(EngineRuntime runtime, LogCapture log)
    {
        _runtime = runtime;
        _log = log;
        _steps = Steps().GetEnumerator();
    }

    public bool AfterFrame()
    {
        if (_firstFrameMs == null)
        {
            using var self = Process.GetCurrentProcess();
            _firstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        return _steps!.MoveNext() && _steps.Current;
    }

    private IEnumerable<bool> Steps()
    {
        foreach (var s in Tap(CONSENT, "OkButton")) yield return s;
        foreach (var s in Tap(START, "PlayButton")) yield return s;
        foreach (var s in WaitFor(PLAY, "the play screen")) yield return s;
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < SETTLE_SECONDS || !PlayScreenCases.Ready())
        {
            if (settle.Elapsed.TotalSeconds > STEP_TIMEOUT_SECONDS)
            {
                yield return Fail("the play screen never got ready to be measured (no mode controller, or the camera never played)");
                yield break;
            }
            yield return Watch();
        }

        foreach (var c in PlayScreenCases.All())
        {
            if (_only != null && !_only.Contains(c.Name, StringComparer.OrdinalIgnoreCase)) continue;
            foreach (var s in Measure(c)) yield return s;
        }
        if (_only == null || _only.Contains(CAPPED, StringComparer.OrdinalIgnoreCase))
            foreach (var s in MeasureCapped()) yield return s;

        // Back to the start screen, whose loading time is measured on the way.
        _runtime!.QueueKey(KeyCode.Escape, true);
        _runtime.QueueKey(KeyCode.Escape, false);
        foreach (var s in WaitFor(START, "the start screen after the back key")) yield return s;
        Finished = Failure == null;
    }

    /// <summary>
    /// Taps the named button of a screen until the screen is left: a button can look pressable for a frame before its
    /// screen's intro makes it wait, so a tap that changed nothing is tried again a second later.
    /// </summary>
    private IEnumerable<bool> Tap(int screen, string name)
    {
        var clock = Stopwatch.StartNew();
        var tapped = new Stopwatch();
        while (Watch() && (_shownScreen == screen || _shownScreen < 0))
        {
            if (clock.Elapsed.TotalSeconds > STEP_TIMEOUT_SECONDS)
            {
                yield return Fail($"the button {name} of screen {screen} did not lead on within {STEP_TIMEOUT_SECONDS} s");
                yield break;
            }
            if (_shownScreen == screen && (!tapped.IsRunning || tapped.Elapsed.TotalSeconds > 1) && TapPoint(name) is { } point)
            {
                _runtime!.QueuePointerMove(point);
                _runtime.QueuePointer(point, true);
                yield return true;
                _runtime.QueuePointer(point, false);
                tapped.Restart();
            }
            yield return true;
        }
    }

    private IEnumerable<bool> WaitFor(int screen, string what)
    {
        var clock = Stopwatch.StartNew();
        while (Watch() && _shownScreen != screen)
        {
            if (clock.Elapsed.TotalSeconds > STEP_TIMEOUT_SECONDS)
            {
                yield return Fail($"{what} did not come within {STEP_TIMEOUT_SECONDS} s");
                yield break;
            }
            yield return true;
        }
    }

    /// <summary>
    /// The case after its warm-up. A case paired with the plain picture runs in blocks of <see cref="BLOCK_FRAMES"/>
    /// frames, in turns with the same screen without image effects (plain, case, case, plain, ...), so that load
    /// from elsewhere on the machine falls on both alike; its ratio is its median over the plain blocks' median.
    /// After each switch <see cref="SETTLE_FRAMES"/> frames go unmeasured. In the measured frames only the clock,
    /// the allocation counter and the process's CPU time are read.
    /// </summary>
    private IEnumerable<bool> Measure(BenchCase c)
    {
        c.Enter();
        _cameras.ResendEveryFrame = c.UploadEveryFrame;
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < _warmupFrames || warm.Elapsed.TotalSeconds < _warmupSeconds; i++) yield return true;
        if (_screenshotDir != null)
        {
            // Taken at the end of the next frame; the picture's object is gone one frame later.
            CaseScreenshot.Take(Path.Combine(_screenshotDir, FileName(c.Name) + ".png"));
            for (int i = 0; i < 3; i++) yield return true;
        }

        _case.Reset();
        _plain.Reset();
        c.Measuring?.Invoke();
        if (!c.PairedWithPlain)
        {
            foreach (var s in Block(_case, _frames)) yield return s;
        }
        else
        {
            Action? back = null;
            var plainTurn = c.PlainTurn ?? (() => PlayScreenCases.EffectsOff().On);
            int caseEffects = PlayScreenCases.EnabledEffects();
            for (int block = 0; _case.Count < _frames; block++)
            {
                // Plain first in even blocks, the case first in odd ones: a slow drift falls on both alike. Two plain
                // turns in a row (the end of one block, the start of the next) stay switched: switching again
                // would switch off nothing and lose the way back to the case.
                for (int turn = 0; turn < 2; turn++)
                {
                    bool plain = (turn == 0) == (block % 2 == 0);
                    if (plain) back ??= plainTurn();
                    else
                    {
                        back?.Invoke();
                        back = null;
                    }
                    for (int i = 0; i < SETTLE_FRAMES; i++) yield return true;
                    var sample = plain ? _plain : _case;
                    foreach (var s in Block(sample, Math.Min(_blockFrames, _frames - sample.Count))) yield return s;
                }
            }
            back?.Invoke();
            if (PlayScreenCases.EnabledEffects() != caseEffects)
            {
                yield return Fail($"{c.Name}: its plain turns left {PlayScreenCases.EnabledEffects()} image effects on where the case had {caseEffects}");
                yield break;
            }
        }
        _cameras.ResendEveryFrame = false;
        c.Leave();

        using var self = Process.GetCurrentProcess();
        double median = _case.Median();
        double plainMedian = c.PairedWithPlain ? _plain.Median() : 0;
        var result = new CaseResult
        {
            Name = c.Name,
            MedianMs = median,
            P99Ms = _case.Percentile(0.99),
            Fps = _case.Count / _case.Seconds,
            RatioToPlain = plainMedian > 0 ? median / plainMedian : 0,
            PlainMedianMs = c.PairedWithPlain ? plainMedian : null,
            BytesPerFrame = _case.AllocatedAllThreads / (double)_case.Count,
            MainThreadBytesPerFrame = _case.Allocated / (double)_case.Count,
            GcPer1000Frames = _case.Collections * 1000.0 / _case.Count,
            CpuMsPerFrame = _case.Cpu.TotalMilliseconds / _case.Count,
            UploadEveryFrame = c.UploadEveryFrame,
            PeakWorkingSetMb = self.PeakWorkingSet64 / (1024.0 * 1024.0),
        };
        _results.Add(result);
        Console.Error.WriteLine(FormattableString.Invariant(
            $"bench: {c.Name}: median {result.MedianMs:0.00} ms, p99 {result.P99Ms:0.00} ms, {result.BytesPerFrame:0.#} B/frame, CPU {result.CpuMsPerFrame:0.00} ms/frame") +
            (c.PairedWithPlain ? FormattableString.Invariant($", {result.RatioToPlain:0.00}x the plain picture ({plainMedian:0.00} ms) in turns") : ""));
    }

    /// <summary>Measures <paramref name="frames"/> frames into <paramref name="sample"/>.</summary>
    private static IEnumerable<bool> Block(FrameSample sample, int frames)
    {
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long allocatedAll = GC.GetTotalAllocatedBytes();
        var cpu = Environment.CpuUsage.TotalTime;
        long start = Stopwatch.GetTimestamp(), previous = start;
        for (int i = 0; i < frames; i++)
        {
            yield return true;
            long now = Stopwatch.GetTimestamp();
            sample.Add((now - previous) * 1000.0 / Stopwatch.Frequency);
            previous = now;
        }
        sample.Cpu += Environment.CpuUsage.TotalTime - cpu;
        sample.Allocated += GC.GetAllocatedBytesForCurrentThread() - allocated;
        sample.AllocatedAllThreads += GC.GetTotalAllocatedBytes() - allocatedAll;
        sample.Collections += GC.CollectionCount(0) - collections;
        sample.Seconds += (previous - start) / (double)Stopwatch.Frequency;
    }

    private static string FileName(string caseName) => caseName.ToLowerInvariant().Replace('+', '-');

    /// <summary>Follows the screens and their loading times in the log; true (so it can stand in a condition).</summary>
    private bool Watch()
    {
        var entries = _log!.Entries;
        for (; _logRead < entries.Count; _logRead++)
        {
            var m = LoadingTime().Match(entries[_logRead].Message);
            if (m.Success) _pendingLoading = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        int screen = _runtime!.ActiveScene.buildIndex;
        if (screen != _shownScreen)
        {
            // The loading time is logged before the new screen activates; it belongs to the one that comes next.
            _shownScreen = screen;
            Console.Error.WriteLine($"bench: screen {screen} ({_runtime.ActiveScene.name}) is shown; {Memory()}");
            if (_pendingLoading is { } ms) _loading[Key(screen)] = ms;
            _pendingLoading = null;
        }
        return true;
    }

    /// <summary>The process's memory now, for the progress lines.</summary>
    private static string Memory()
    {
        using var self = Process.GetCurrentProcess();
        return FormattableString.Invariant(
            $"working set {self.WorkingSet64 / 1048576.0:0} MB (peak {self.PeakWorkingSet64 / 1048576.0:0}), managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB");
    }

    private static string Key(int screen) => screen.ToString(CultureInfo.InvariantCulture);

    /// <summary>Where a tap reaches the active, interactable button of that name, or none yet.</summary>
    private static Vector2? TapPoint(string name)
    {
        foreach (var button in EngineObject.FindObjectsOfType<Button>())
        {
            if (button.name != name || !button.IsInteractable()) continue;
            try { return UIAutomation.TapPoint(button.gameObject); }
            catch (InvalidOperationException) { /* covered or fading in: try again next frame */ }
        }
        return null;
    }

    private bool Fail(string why)
    {
        Failure ??= why;
        return false;
    }

    /// <summary>Cases measured on their own get their ratio to the plain picture's own run; the plain picture is 1.</summary>
    [GeneratedRegex(@"SCENE: Loading time: (-?\d+) ms")]
    private static partial Regex LoadingTime();
}
