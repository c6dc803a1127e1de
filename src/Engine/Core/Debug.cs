/*
 * Turns messages and exceptions into log entries and passes them to a sink. Debug looks up the
 * running engine's sink on each call, so starting another engine redirects later lines, and it
 * uses the console when there is none. LogCapture stores entries and can hand them on to a second
 * sink.
 */
namespace SpectraCam.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>A log line as the sink receives it.</summary>
public readonly record struct LogEntry(LogType Type, string Message);

/// <summary>Where log lines go: the desktop host prints them, tests read them.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Prints log lines to the console, errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            // Plain logs alone go to standard output; a warning "low" goes to standard error as
            // "warning: low".
            var w = entry.Type == LogType.Log ? Console.Out : Console.Error;
            var tag = entry.Type switch { LogType.Warning => "warning: ", LogType.Error => "error: ", LogType.Exception => "exception: ", _ => "" };
            w.WriteLine(tag + entry.Message);
        }
    }
}

/// <summary>Keeps every line; safe to write from any thread.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly ILogSink? _forward;

    public LogCapture(ILogSink? forward = null) => _forward = forward;

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
        // Forwarded outside the lock, so a slow sink does not hold up readers; with several
        // writers the forwarded order may differ from the stored one.
        _forward?.Write(entry);
    }

    /// <summary>
    /// Copied under the lock, so a caller can enumerate the result while other threads write.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> Errors => Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);
    public IEnumerable<string> Messages(LogType type) => Entries.Where(e => e.Type == type).Select(e => e.Message);
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    public void Clear() { lock (_entries) _entries.Clear(); }
}

public static class Debug
{
    private static ILogSink Sink => EngineRuntime.CurrentOrNull?.Log ?? Fallback;
    private static readonly ILogSink Fallback = new ConsoleLogSink();

    public static void Log(object? message) => Sink.Write(new LogEntry(LogType.Log, message?.ToString() ?? "Null"));
    public static void LogWarning(object? message) => Sink.Write(new LogEntry(LogType.Warning, message?.ToString() ?? "Null"));
    public static void LogError(object? message) => Sink.Write(new LogEntry(LogType.Error, message?.ToString() ?? "Null"));
    public static void LogException(Exception e, Object? context = null) =>
        Sink.Write(new LogEntry(LogType.Exception, (context != null ? $"[{context.GetType().Name} on {SafeName(context)}] " : "") + e));

    /// <summary>
    /// A component takes its name from its scene object and throws when attached to none; the line
    /// then shows "?" and the exception is still logged.
    /// </summary>
    private static string SafeName(Object o)
    {
        try { return o.name; } catch (InvalidOperationException) { return "?"; }
    }
}
