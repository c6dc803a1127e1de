using Raylib_cs;
using SpectraCam.Engine;

namespace SpectraCam.Desktop.Host;

/// <summary>The desktop's clipboard through the window (main thread only, as the window's calls are).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }
}
