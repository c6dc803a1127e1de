using System.Diagnostics;
using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.UI;
using SpectraCam.Screens;
using SpectraCam.Desktop.Rendering;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Host.Soak;

/// <summary>
/// The soak run's finger: taps, slides and the back key that wait until their object can take them, retry when
/// nothing came of them, and close whatever the phone puts over the app meanwhile.
/// </summary>
public sealed partial class SoakDriver
{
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
}
