using ILogSink = SpectraCam.Engine.ILogSink;
using LogEntry = SpectraCam.Engine.LogEntry;
using LogType = SpectraCam.Engine.LogType;

namespace SpectraCam.Desktop.Simulator;

/// <summary>Where the simulator writes its own lines: the engine's log, each line beginning "SIMULATOR: ".</summary>
public sealed class SimulatorLog
{
    private readonly ILogSink _sink;
    public SimulatorLog(ILogSink sink) => _sink = sink;

    public void Info(string message) => _sink.Write(new LogEntry(LogType.Log, "SIMULATOR: " + message));
    public void Warning(string message) => _sink.Write(new LogEntry(LogType.Warning, "SIMULATOR: " + message));
    public void Error(string message) => _sink.Write(new LogEntry(LogType.Error, "SIMULATOR: " + message));
}
