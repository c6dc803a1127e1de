using System.Collections.Concurrent;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// The simulated Android UI thread: a dedicated thread that runs the runnables handed to "runOnUiThread", one at a
/// time, in the order they were handed over. A runnable that throws is logged and the thread goes on.
/// </summary>
public sealed class SimulatedUiThread : IDisposable
{
    private readonly BlockingCollection<JavaRunnable> _queue = new();
    private readonly Thread _thread;
    private readonly SimulatorLog _log;
    private readonly object _idleGate = new();
    private int _unfinished;

    public SimulatedUiThread(SimulatorLog log)
    {
        _log = log;
        _thread = new Thread(Run) { Name = "Simulated Android UI thread", IsBackground = true };
        _thread.Start();
    }

    /// <summary>True on the UI thread itself.</summary>
    public bool IsCurrent => Thread.CurrentThread == _thread;

    public void Post(JavaRunnable runnable)
    {
        lock (_idleGate) _unfinished++;
        try { _queue.Add(runnable); }
        catch (InvalidOperationException)
        {
            lock (_idleGate) _unfinished--;
            _log.Warning("the UI thread has ended; a runnable was dropped");
        }
    }

    /// <summary>Waits until every runnable handed over so far has run; false on time-out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_idleGate)
        {
            while (_unfinished > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_idleGate, left);
            }
            return true;
        }
    }

    private void Run()
    {
        foreach (var runnable in _queue.GetConsumingEnumerable())
        {
            try { runnable.Run(); }
            catch (Exception e) { _log.Error("uncaught exception on the UI thread: " + e.Message); }
            finally
            {
                lock (_idleGate)
                {
                    _unfinished--;
                    Monitor.PulseAll(_idleGate);
                }
            }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
