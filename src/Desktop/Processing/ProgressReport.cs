using System.Diagnostics;
using System.Globalization;

namespace SpectraCam.Desktop.Processing;

/// <summary>
/// The progress of a <c>process</c> run, as command-line tools show it. On a terminal each file has one line,
/// rewritten in place as its frames are done (frames done of all, percent, frames a second, time left) and left
/// standing when the file is done or failed; elsewhere (a log, a pipe) a plain line every few seconds and one per
/// finished file. A summary ends the run. Quiet shows nothing but the failures, which are always named with their
/// reason.
/// </summary>
public sealed class ProgressReport(TextWriter output, ProgressStyle style, TimeSpan? lineInterval = null)
{
    private static readonly TimeSpan TerminalInterval = TimeSpan.FromSeconds(0.1);

    private readonly TimeSpan _lineInterval = lineInterval ?? TimeSpan.FromSeconds(3);
    private readonly Stopwatch _run = Stopwatch.StartNew();
    private readonly Stopwatch _file = new();
    private TimeSpan _lastShown;
    private string _name = "";
    private long _total, _done;
    private bool _lineOpen;

    public int Done { get; private set; }
    public int Failed { get; private set; }

    /// <summary>A file starts, with the frames it has (1 for a picture; 0 when unknown).</summary>
    public void Begin(string name, long frames)
    {
        _name = name;
        _total = frames;
        _done = 0;
        _file.Restart();
        _lastShown = TimeSpan.Zero;
        if (style == ProgressStyle.Terminal) Show();
    }

    /// <summary>Frames done so far in the current file.</summary>
    public void Advance(long done)
    {
        _done = done;
        if (style == ProgressStyle.Quiet) return;
        var now = _file.Elapsed;
        var interval = style == ProgressStyle.Terminal ? TerminalInterval : _lineInterval;
        if (now - _lastShown < interval) return;
        _lastShown = now;
        Show();
    }

    private void Show()
    {
        if (style == ProgressStyle.Terminal)
        {
            output.Write("\r\u001b[K" + Line());
            _lineOpen = true;
        }
        else output.WriteLine(Line());
        output.Flush();
    }

    /// <summary>"name  120/600 frames  20%  45.0 fps  0:10 left".</summary>
    private string Line()
    {
        double seconds = _file.Elapsed.TotalSeconds;
        double fps = seconds > 0 ? _done / seconds : 0;
        var line = $"{_name}  {_done}/{(_total > 0 ? _total.ToString(CultureInfo.InvariantCulture) : "?")} frames";
        if (_total > 0) line += $"  {Math.Min(100, _done * 100 / _total)}%";
        line += string.Create(CultureInfo.InvariantCulture, $"  {fps:0.0} fps");
        if (_total > 0 && fps > 0 && _done < _total) line += $"  {Clock(TimeSpan.FromSeconds((_total - _done) / fps))} left";
        return line;
    }

    /// <summary>The current file was written to <paramref name="output"/>.</summary>
    public void Finished(string written)
    {
        Done++;
        if (style == ProgressStyle.Quiet) return;
        EndLine($"{_name}  done: {written} ({_done} {(_done == 1 ? "frame" : "frames")}, {Clock(_file.Elapsed)})");
    }

    /// <summary>A file another process made (a worker of several jobs): its line as that process said it.</summary>
    public void FinishedElsewhere(string name, string what)
    {
        Done++;
        EndLine($"{name}  done: {what}");
    }

    /// <summary>Another process's progress line: the run's status (in place on a terminal, as it is elsewhere).</summary>
    public void Status(string line)
    {
        if (style == ProgressStyle.Quiet) return;
        if (style == ProgressStyle.Terminal)
        {
            output.Write("\r\u001b[K" + line);
            _lineOpen = true;
        }
        else output.WriteLine(line);
        output.Flush();
    }

    /// <summary>Another process's other words (an error of its engine), passed on as they are.</summary>
    public void Pass(string line) => EndLine(line, always: true);

    /// <summary>An input failed: named with its reason, whatever the style.</summary>
    public void Fail(string name, string reason)
    {
        Failed++;
        EndLine($"{name}  failed: {reason}", always: true);
    }

    /// <summary>Files done and failed, and the run's time.</summary>
    public void Summary(bool interrupted)
    {
        if (style == ProgressStyle.Quiet && !interrupted) return;
        EndLine($"{(interrupted ? "Interrupted" : "Finished")}: {Done} done, {Failed} failed, in {Clock(_run.Elapsed)}", always: true);
    }

    private void EndLine(string text, bool always = false)
    {
        if (style == ProgressStyle.Quiet && !always) return;
        if (_lineOpen) output.Write("\r\u001b[K");
        _lineOpen = false;
        output.WriteLine(text);
        output.Flush();
    }

    private static string Clock(TimeSpan time) =>
        time.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)time.TotalHours}:{time.Minutes:00}:{time.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{time.Minutes}:{time.Seconds:00}.{time.Milliseconds / 100}");
}
