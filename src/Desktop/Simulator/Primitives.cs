using System.Numerics;
using ILogSink = SpectraCam.Engine.ILogSink;
using LogEntry = SpectraCam.Engine.LogEntry;
using LogType = SpectraCam.Engine.LogType;

namespace SpectraCam.Desktop.Simulator;

/// <summary>A rectangle in window pixels, origin at the top left, y down.</summary>
public readonly record struct SimRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
    public SimRect Inset(float d) => new(X + d, Y + d, Math.Max(0, Width - 2 * d), Math.Max(0, Height - 2 * d));
}

/// <summary>A button of a system overlay. Its name is what the automation script taps ("system:Allow").</summary>
public sealed class OverlayButton
{
    public OverlayButton(string name, string label)
    {
        Name = name;
        Label = label;
    }

    public string Name { get; }
    public string Label { get; set; }
    public SimRect Rect { get; set; }
    public bool Visible { get; set; } = true;
    public bool Enabled { get; set; } = true;

    /// <summary>Visible and enabled: a press on it does something.</summary>
    public bool Live => Visible && Enabled;
}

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

/// <summary>Where the simulator writes its own lines: the engine's log, each line beginning "SIMULATOR: ".</summary>
public sealed class SimulatorLog
{
    private readonly ILogSink _sink;
    public SimulatorLog(ILogSink sink) => _sink = sink;

    public void Info(string message) => _sink.Write(new LogEntry(LogType.Log, "SIMULATOR: " + message));
    public void Warning(string message) => _sink.Write(new LogEntry(LogType.Warning, "SIMULATOR: " + message));
    public void Error(string message) => _sink.Write(new LogEntry(LogType.Error, "SIMULATOR: " + message));
}
