using System.Text.Json;
using SpectraCam.Engine.IO;

namespace SpectraCam.Engine;

/// <summary>Keeps settings in memory; for tests and for a run that must not touch the disk.</summary>
public sealed class MemorySettingsStorage : ISettingsStorage
{
    public string? Text { get; set; }
    public int Writes { get; private set; }
    public string? Read() => Text;
    public void Write(string text) { Text = text; Writes++; }
    public string MoveAside(string reason) { Text = null; return "memory"; }
}
