using SpectraCam.Engine;

namespace SpectraCam.Desktop.Scripting;

public enum ScriptState
{
    /// <summary>Commands remain.</summary>
    Running,

    /// <summary>Every command ran; the app goes on as the user leaves it.</summary>
    Finished,

    /// <summary>A <c>quit</c> line ran: the program ends after this frame.</summary>
    Quit,

    /// <summary>A line could not be carried out; <see cref="ScriptRunner.Failure"/> says which and why.</summary>
    Failed,
}

/// <summary>
/// Carries out an automation script, driven by the host once per frame: <see cref="BeforeFrame"/> before the
/// engine's frame (it feeds input), <see cref="AfterFrame"/> after it is drawn (it saves screenshots).
/// <para>
/// Input lines take frames as a finger does: a tap presses in one frame and lifts in the next; a slide presses,
/// moves in the next frame and lifts in the one after; a key or the back key goes down and up within one frame.
/// The next line runs in the frame after the input is complete, so two presses never merge. <c>wait</c> counts the
/// app's unscaled time, so a paused app still lets it pass; a screenshot shows the frame drawn after the lines
/// before it.
/// </para>
/// </summary>
public sealed class ScriptRunner
{
    private enum Gesture { None, TapRelease, SlideMove, SlideRelease, InputSettle }

    private readonly AutomationScript _script;
    private readonly LogCapture _log;
    private readonly ITapResolver _resolver;
    private readonly IInputQueue _input;
    private readonly Action<string> _saveScreenshot;

    private int _next;
    private double? _waitUntil;
    private Gesture _gesture;
    private Vector2 _from, _to;
    private string? _pendingScreenshot;
    private int _pendingScreenshotLine;

    /// <param name="saveScreenshot">Saves the frame just drawn as a PNG file at the given absolute path.</param>
    /// <param name="input">Where the script's presses go; none: straight to the engine.</param>
    public ScriptRunner(AutomationScript script, EngineRuntime runtime, LogCapture log, ITapResolver resolver, Action<string> saveScreenshot,
        IInputQueue? input = null)
    {
        _script = script;
        _input = input ?? runtime;
        _log = log;
        _resolver = resolver;
        _saveScreenshot = saveScreenshot;
        State = script.Commands.Count == 0 ? ScriptState.Finished : ScriptState.Running;
    }

    /// <summary>Where a <c>drop</c> line's file goes: the window's file drop.</summary>
    public Action<string>? Drop { get; init; }

    public ScriptState State { get; private set; }

    /// <summary>"script.txt:7: reason" once a line failed.</summary>
    public string? Failure { get; private set; }

    /// <summary>Runs lines until one has to wait for a later frame.</summary>
    public void BeforeFrame()
    {
        if (State != ScriptState.Running) return;
        if (FinishGesture()) return;

        while (State == ScriptState.Running)
        {
            if (_next >= _script.Commands.Count)
            {
                State = ScriptState.Finished;
                return;
            }
            var command = _script.Commands[_next];
            if (!Run(command)) return;
            _next++;
        }
    }

    /// <summary>Saves the screenshot asked for in this frame, now that the frame is drawn.</summary>
    public void AfterFrame()
    {
        if (_pendingScreenshot == null) return;
        string path = _pendingScreenshot;
        _pendingScreenshot = null;
        try
        {
            _saveScreenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Fail(_pendingScreenshotLine, $"screenshot {path} could not be saved: {e.Message}");
        }
    }

    /// <summary>Carries out one line; false when the script goes on in a later frame.</summary>
    private bool Run(ScriptCommand c)
    {
        switch (c.Kind)
        {
            case ScriptCommandKind.Wait:
            {
                double now = Time.unscaledTime;
                _waitUntil ??= now + c.Number;
                if (now < _waitUntil.Value - 1e-6) return false;
                _waitUntil = null;
                return true;
            }
            case ScriptCommandKind.Tap:
            {
                var target = _resolver.ResolveTap(c.Text);
                if (!target.Ok) return Fail(c.Line, $"tap {c.Text}: {target.Failure}");
                _to = target.Point;
                _input.QueuePointerMove(_to);
                _input.QueuePointer(_to, true);
                return Await(Gesture.TapRelease);
            }
            case ScriptCommandKind.Slide:
            {
                var target = _resolver.ResolveSlide(c.Text, c.Number);
                if (!target.Ok) return Fail(c.Line, $"slide {c.Text}: {target.Failure}");
                (_from, _to) = (target.From, target.To);
                _input.QueuePointerMove(_from);
                _input.QueuePointer(_from, true);
                return Await(Gesture.SlideMove);
            }
            case ScriptCommandKind.Back:
                PressKey(KeyCode.Escape);
                return Await(Gesture.InputSettle);
            case ScriptCommandKind.Key:
                PressKey(c.Key);
                return Await(Gesture.InputSettle);
            case ScriptCommandKind.Screenshot:
                _pendingScreenshot = c.Text;
                _pendingScreenshotLine = c.Line;
                // The picture is taken once this frame is drawn; the next line runs in the next frame.
                _next++;
                return false;
            case ScriptCommandKind.Drop:
                if (Drop == null) return Fail(c.Line, "drop: this window takes no dropped files");
                Drop(c.Text);
                return true;
            case ScriptCommandKind.ExpectLog:
                if (!_log.Contains(c.Text)) return Fail(c.Line, $"expect-log: no log line so far contains '{c.Text}'");
                return true;
            case ScriptCommandKind.Quit:
                State = ScriptState.Quit;
                return false;
            default:
                return Fail(c.Line, $"cannot run {c.Kind}");
        }
    }

    /// <summary>The line's input is queued for this frame; the line is done, the next one waits a frame or more.</summary>
    private bool Await(Gesture gesture)
    {
        _gesture = gesture;
        _next++;
        return false;
    }

    /// <summary>Moves a gesture begun in an earlier frame on; true while it holds the script for this frame.</summary>
    private bool FinishGesture()
    {
        switch (_gesture)
        {
            case Gesture.TapRelease:
                _input.QueuePointer(_to, false);
                _gesture = Gesture.None;
                return true;
            case Gesture.SlideMove:
                _input.QueuePointerMove(_to);
                _gesture = Gesture.SlideRelease;
                return true;
            case Gesture.SlideRelease:
                _input.QueuePointer(_to, false);
                _gesture = Gesture.None;
                return true;
            case Gesture.InputSettle:
                _gesture = Gesture.None;
                return false;
            default:
                return false;
        }
    }

    private void PressKey(KeyCode key)
    {
        _input.QueueKey(key, true);
        _input.QueueKey(key, false);
    }

    private bool Fail(int line, string reason)
    {
        State = ScriptState.Failed;
        Failure = $"{_script.Name}:{line}: {reason}";
        return false;
    }
}
