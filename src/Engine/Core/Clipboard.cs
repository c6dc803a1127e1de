namespace SpectraCam.Engine;

/// <summary>The system's clipboard of text, as the host gives it.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string Text { get; set; }
}

/// <summary>A clipboard of the app's own, for hosts without a system clipboard (and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}

/// <summary>The running engine's clipboard (<see cref="ApplicationInfo.clipboard"/>).</summary>
public static class Clipboard
{
    public static string text
    {
        get => EngineRuntime.Current.App.clipboard.Text ?? "";
        set => EngineRuntime.Current.App.clipboard.Text = value ?? "";
    }
}
