using ILogSink = SpectraCam.Engine.ILogSink;
using LogEntry = SpectraCam.Engine.LogEntry;
using LogType = SpectraCam.Engine.LogType;

namespace SpectraCam.Desktop.Simulator;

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
