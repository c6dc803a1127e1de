using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SpectraCam.Desktop.Tests.Support;

/// <summary>
/// The built program run with emulated webcams (tools/emulated-webcam.sh): FlashCap's own V4L2 code against
/// devices that answer as USB webcams do. The log is read line by line as it comes, with the time each line came,
/// so a test can act on what the program says (send the signal that unplugs a webcam, then time the answer).
/// </summary>
public sealed class EmulatedWebcamProgram : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(double At, string Line)> _lines = [];
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="webcams">The harness's options for the webcams.</param>
    /// <param name="args">The program's options; it runs hidden, on real cameras, with the permission granted and no ads.</param>
    public EmulatedWebcamProgram(IEnumerable<string> webcams, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "SpectraCam.Desktop.dll");
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Harness);
        foreach (var a in webcams) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(host);
        info.ArgumentList.Add(program);
        foreach (var a in (string[])["--hidden", "--camera", "real", "--permission", "grant", "--ads", "off", "--size", "540x960"]) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        _process = new Process { StartInfo = info, EnableRaisingEvents = true };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Exited += (_, _) => _ended.TrySetResult();
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>tools/emulated-webcam.sh of this source tree.</summary>
    public static string Harness
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string script = Path.Combine(dir.FullName, "tools", "emulated-webcam.sh");
                if (File.Exists(script)) return script;
            }
            throw new FileNotFoundException("tools/emulated-webcam.sh is not above the test's folder");
        }
    }

    /// <summary>The harness's library and default frames, built when missing; the folder of the default MJPEG frames at this size.</summary>
    public static string DefaultMjpegFrames(string size)
    {
        using var build = Process.Start(new ProcessStartInfo("bash") { ArgumentList = { Harness, "--build-only" }, UseShellExecute = false })!;
        build.WaitForExit();
        Assert.Equal(0, build.ExitCode);
        return Path.Combine(Path.GetDirectoryName(Harness)!, "..", "build", "emulated-webcam", "frames", "MJPG-" + size);
    }

    public string Log
    {
        get { lock (_lines) return string.Join('\n', _lines.Select(l => l.Line)); }
    }

    /// <summary>The log's lines that contain the text, in order.</summary>
    public IReadOnlyList<string> Lines(string text)
    {
        lock (_lines) return _lines.Where(l => l.Line.Contains(text, StringComparison.Ordinal)).Select(l => l.Line).ToList();
    }

    /// <summary>Seconds since the start at which the <paramref name="nth"/> line (from 1) with the text came; fails after the timeout.</summary>
    public double WaitFor(string text, double timeoutSeconds = 60, int nth = 1)
    {
        var deadline = Now + timeoutSeconds;
        while (true)
        {
            bool ended = Exited();
            if (ended) _process.WaitForExit(); // every line of its output is in
            lock (_lines)
            {
                int seen = 0;
                foreach (var (at, line) in _lines)
                    if (line.Contains(text, StringComparison.Ordinal) && ++seen == nth) return at;
            }
            if (ended || Now > deadline) Assert.Fail($"no line {nth} with \"{text}\" within {timeoutSeconds} s; the log:\n{Log}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for a file the program writes (a screenshot of its script); seconds since the start.</summary>
    public double WaitForFile(string path, double timeoutSeconds = 60)
    {
        var deadline = _clock.Elapsed.TotalSeconds + timeoutSeconds;
        while (!File.Exists(path))
        {
            if (_clock.Elapsed.TotalSeconds > deadline || Exited()) Assert.Fail($"{path} was not written; the log:\n{Log}");
            Thread.Sleep(20);
        }
        return _clock.Elapsed.TotalSeconds;
    }

    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>The signal that the webcams' "signal" events wait for; seconds since the start.</summary>
    public double Signal()
    {
        Assert.Equal(0, kill(_process.Id, SIGUSR1));
        return Now;
    }

    /// <summary>Asks the program to quit, as the system does at shutdown (SIGTERM); seconds since the start.</summary>
    public double Terminate()
    {
        Assert.Equal(0, kill(_process.Id, SIGTERM));
        return Now;
    }

    /// <summary>Waits until the condition holds; fails after the timeout.</summary>
    public void WaitUntil(Func<bool> condition, string what, double timeoutSeconds = 30)
    {
        var deadline = Now + timeoutSeconds;
        while (!condition())
        {
            if (Now > deadline || Exited()) Assert.Fail($"{what} did not happen; the log:\n{Log}");
            Thread.Sleep(10);
        }
    }

    /// <summary>Waits for the program to end; its exit code.</summary>
    public int WaitForExit(double timeoutSeconds = 120)
    {
        if (!_ended.Task.Wait(TimeSpan.FromSeconds(timeoutSeconds)))
            Assert.Fail($"the program did not end within {timeoutSeconds} s; the log:\n{Log}");
        _process.WaitForExit(); // the last lines of its output
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private bool Exited() => _ended.Task.IsCompleted;

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_lines) _lines.Add((_clock.Elapsed.TotalSeconds, line));
    }

    private const int SIGUSR1 = 10, SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
