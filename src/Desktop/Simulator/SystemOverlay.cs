using ILogSink = SpectraCam.Engine.ILogSink;
using LogEntry = SpectraCam.Engine.LogEntry;
using LogType = SpectraCam.Engine.LogType;

namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// Something the simulated system draws over the app. A modal overlay, while open, takes every pointer event and the
/// back key; a non-modal one takes only presses on its buttons.
/// </summary>
public abstract class SystemOverlay
{
    protected readonly List<OverlayButton> buttons = new();

    public IReadOnlyList<OverlayButton> Buttons => buttons;

    /// <summary>The phone's words, in the app's language; set by the simulator.</summary>
    public SimulatorTexts Texts { get; internal set; } = SimulatorTexts.English;

    public abstract bool IsOpen { get; }
    public virtual bool IsModal => true;

    /// <summary>Lays the overlay's rectangles out for a window of this size, in pixels.</summary>
    public abstract void Layout(int width, int height);

    /// <summary>A press on one of its live buttons (pressed and released inside it).</summary>
    internal abstract void Press(OverlayButton button);

    /// <summary>The back key while this is the topmost modal overlay.</summary>
    internal virtual void Back() { }

    /// <summary>Set by the simulator when the overlay opens: later ones are on top.</summary>
    internal long openedSequence;
    internal bool wasOpen;

    /// <summary>The size of one density-independent pixel for a window of this size (a 360x640 dp phone).</summary>
    public static float Dp(int width, int height) => Math.Max(0.5f, Math.Min(width / 360f, height / 640f));
}
