namespace SpectraCam.Engine;

/// <summary>
/// The main thread's synchronization context: work posted from any thread (an awaited task's continuation) runs
/// in the next frame, on the main thread, after Update.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object _gate = new();
    private Queue<(SendOrPostCallback cb, object? state)> _queue = new();
    private Queue<(SendOrPostCallback cb, object? state)> _running = new();
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate) _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _threadId) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Post(_ => { try { d(state); } finally { done.Set(); } }, null);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Pump()
    {
        lock (_gate) (_queue, _running) = (_running, _queue);
        while (_running.Count > 0)
        {
            var (cb, state) = _running.Dequeue();
            try { cb(state); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal int Pending { get { lock (_gate) return _queue.Count; } }
}
