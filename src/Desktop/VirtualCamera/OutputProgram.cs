using System.ComponentModel;
using System.Diagnostics;

namespace SpectraCam.Desktop.VirtualCamera;

/// <summary>
/// A program that takes the virtual camera's pictures on its standard input (the media pipeline, the loopback
/// writer), started by full path with an argument list. Pictures are offered from the feed's worker; a writer
/// thread of its own sends the newest one, so a program that is slow to read only loses pictures, never holds up
/// the others. The program ends when its input closes: at <see cref="Stop"/>, and when this process dies however it
/// dies (the system closes the pipe), so no camera outlives the app. Its error output comes line by line to
/// <see cref="ErrorLine"/>.
/// </summary>
internal sealed class OutputProgram
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(2);

    private readonly Process _process;
    private readonly Thread _writer;
    private readonly object _gate = new();
    private byte[] _pending, _sending;
    private int _pendingBytes;
    private bool _hasPending, _stopping;
    private volatile bool _exited;
    private byte[]? _prelude;
    private int _preludeCount;

    /// <summary>Each line the program writes to its error output, on a thread of the process reader.</summary>
    public event Action<string>? ErrorLine;

    /// <summary>Once, when the program has ended (by itself or after <see cref="Stop"/>), on a thread of its own.</summary>
    public event Action? Exited;

    /// <summary>Once, when the program stops taking pictures while it should.</summary>
    public event Action? InputBroken;

    public string Name { get; }
    public bool HasExited => _exited;
    public int ProcessId => _process.Id;

    /// <summary>The program's exit code once it has ended, or none.</summary>
    public int? ExitCode { get; private set; }

    private OutputProgram(string name, Process process, int frameBytes)
    {
        Name = name;
        _process = process;
        _pending = new byte[frameBytes];
        _sending = new byte[frameBytes];
        _writer = new Thread(WritePictures) { IsBackground = true, Name = name + " input" };
    }

    /// <summary>
    /// Starts the program of <paramref name="info"/> (made by <see cref="SystemPrograms"/>); an
    /// <see cref="IOException"/> says why it could not.
    /// </summary>
    public static OutputProgram Start(string name, ProcessStartInfo info, IReadOnlyDictionary<string, string> environment,
        int frameBytes, Action<string> onErrorLine)
    {
        info.RedirectStandardInput = true;
        info.RedirectStandardError = true;
        foreach (var (key, value) in environment) info.Environment[key] = value;
        string program = info.FileName;
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            process.Dispose();
            throw new IOException($"{program} could not be started: {e.Message}", e);
        }
        // Ended with the app at its exit, whatever ends it; a killed app's children end when their input closes.
        ChildProcesses.Add(process);
        var output = new OutputProgram(name, process, frameBytes);
        output.ErrorLine += onErrorLine;
        output.Begin();
        return output;
    }

    private void Begin()
    {
        _process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data)) ErrorLine?.Invoke(e.Data.Trim());
        };
        _process.Exited += (_, _) =>
        {
            // Every error line is read first: the last ones say why it ended.
            _process.WaitForExit();
            try { ExitCode = _process.ExitCode; }
            catch (InvalidOperationException) { /* disposed meanwhile */ }
            _exited = true;
            lock (_gate) Monitor.PulseAll(_gate);
            Exited?.Invoke();
        };
        _process.BeginErrorReadLine();
        _writer.Start();
        // A program that ended before its exit event was wired up.
        if (_process.HasExited && !_exited)
        {
            _exited = true;
            Exited?.Invoke();
        }
    }

    /// <summary>Pictures the program gets first, at once, before any offered one (its pipeline set up before anyone asks). Before the first offer.</summary>
    public void SendFirst(byte[] picture, int times)
    {
        lock (_gate)
        {
            _prelude = picture;
            _preludeCount = times;
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Offers a picture; it replaces one not sent yet. Feed worker.</summary>
    public void Offer(ReadOnlySpan<byte> picture)
    {
        lock (_gate)
        {
            if (_stopping || _exited) return;
            picture.CopyTo(_pending);
            _pendingBytes = picture.Length;
            _hasPending = true;
            Monitor.Pulse(_gate);
        }
    }

    private void WritePictures()
    {
        var input = _process.StandardInput.BaseStream;
        try
        {
            while (true)
            {
                byte[]? first;
                lock (_gate)
                {
                    first = _preludeCount > 0 ? _prelude : null;
                    if (first != null) _preludeCount--;
                }
                if (first != null)
                {
                    input.Write(first, 0, first.Length);
                    input.Flush();
                    continue;
                }
                int bytes;
                lock (_gate)
                {
                    while (!_hasPending && !_stopping && !_exited) Monitor.Wait(_gate);
                    if (_stopping || _exited) break;
                    (_pending, _sending) = (_sending, _pending);
                    bytes = _pendingBytes;
                    _hasPending = false;
                }
                input.Write(_sending, 0, bytes);
                input.Flush();
            }
        }
        catch (IOException)
        {
            bool expected;
            lock (_gate) expected = _stopping;
            if (!expected) InputBroken?.Invoke();
        }
        finally
        {
            // The end of its input ends the program.
            try { input.Close(); }
            catch (IOException) { /* it is gone already */ }
        }
    }

    /// <summary>Closes the program's input and waits for it to end (killing it when it does not).</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        // A writer stuck in a full pipe is freed by the program's end.
        if (!_writer.Join(StopWait) | !_process.WaitForExit(StopWait))
        {
            try { _process.Kill(); }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception) { /* it has ended */ }
            _writer.Join(StopWait);
            _process.WaitForExit(StopWait);
        }
        else _process.WaitForExit(); // its error lines are all read
        ChildProcesses.Remove(_process);
        _process.Dispose();
    }
}
