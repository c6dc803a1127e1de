using System.Collections.Concurrent;

namespace SpectraCam.Desktop.Cameras.Network;

/// <summary>
/// The log lines of one network camera: each kind of problem once, however often it happens, until pictures
/// come again (then one line says so, and a later problem is told again). Lines are queued by the camera's
/// thread and written by the main thread (<see cref="Flush"/>). One per camera, kept across its streams, so a
/// camera that stays away is not told again at each new attempt.
/// </summary>
public sealed class ProblemLog
{
    private readonly string _camera;
    private readonly Action<string> _log;
    private readonly ConcurrentQueue<string> _pending = new();
    private readonly HashSet<StreamProblem> _told = [];

    public ProblemLog(string camera, Action<string> log)
    {
        _camera = camera;
        _log = log;
    }

    /// <summary>Any thread: a problem, told when its kind has not been since the last picture.</summary>
    public void Report(StreamProblem problem, string message)
    {
        lock (_told)
        {
            if (!_told.Add(problem)) return;
            Volatile.Write(ref _toldCount, _told.Count);
        }

        _pending.Enqueue($"Camera \"{_camera}\": {message}");
    }

    /// <summary>Any thread: a line told every time.</summary>
    public void Note(string message) => _pending.Enqueue($"Camera \"{_camera}\" {message}");

    /// <summary>Camera thread, at every good picture: after problems, says that pictures come again.</summary>
    public void Recovered()
    {
        if (Volatile.Read(ref _toldCount) == 0) return;
        lock (_told)
        {
            if (_told.Count == 0) return;
            _told.Clear();
            Volatile.Write(ref _toldCount, 0);
        }

        _pending.Enqueue($"Camera \"{_camera}\" is sending pictures again.");
    }

    // Read without the lock at every picture; the lock decides.
    private int _toldCount;

    /// <summary>Main thread: writes the queued lines.</summary>
    public void Flush()
    {
        while (_pending.TryDequeue(out string? line)) _log(line);
    }
}
