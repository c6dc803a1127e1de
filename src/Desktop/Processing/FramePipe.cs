using System.Collections.Concurrent;

namespace SpectraCam.Desktop.Processing;

/// <summary>
/// A few frame buffers passed between two threads: one side takes a free buffer, fills it and sends it; the other
/// receives it, uses it and frees it. Both sides wait (for a free buffer, for a sent one), so neither runs more than
/// the pool's size ahead of the other. <see cref="Close"/> ends the sending; a receiver then gets the rest and
/// then none. Buffers are made once.
/// </summary>
internal sealed class FramePipe<T>(int buffers, Func<T> make) : IDisposable where T : class
{
    private readonly BlockingCollection<T> _free = Filled(buffers, make);
    private readonly BlockingCollection<T> _sent = new(buffers);

    private static BlockingCollection<T> Filled(int count, Func<T> make)
    {
        var free = new BlockingCollection<T>(count);
        for (int i = 0; i < count; i++) free.Add(make());
        return free;
    }

    /// <summary>A free buffer, waiting for one; none once the pipe is closed or the wait cancelled.</summary>
    public T? TakeFree(CancellationToken cancel = default)
    {
        try { return _free.Take(cancel); }
        catch (InvalidOperationException) { return null; }
    }

    public void Send(T buffer) => _sent.Add(buffer);

    /// <summary>The next sent buffer, waiting for one; none when the sender has closed and all are received.</summary>
    public T? Receive(CancellationToken cancel = default)
    {
        try { return _sent.Take(cancel); }
        catch (InvalidOperationException) { return null; }
    }

    public void Free(T buffer)
    {
        if (!_free.IsAddingCompleted) _free.TryAdd(buffer);
    }

    /// <summary>The sender is done: the receiver gets what was sent, then none.</summary>
    public void Close() => _sent.CompleteAdding();

    /// <summary>The receiver gives up: a sender waiting for a free buffer gets none.</summary>
    public void Abandon()
    {
        _free.CompleteAdding();
        _sent.CompleteAdding();
    }

    public void Dispose()
    {
        _free.Dispose();
        _sent.Dispose();
    }
}
