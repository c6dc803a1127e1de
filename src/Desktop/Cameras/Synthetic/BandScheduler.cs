namespace SpectraCam.Desktop.Cameras.Synthetic;

/// <summary>
/// Runs a body once for every band index 0..count-1 on the calling thread and the thread pool, like
/// <c>Parallel.For</c> but without allocating on each call: the same work item is queued every time, and helpers
/// take the next band from a shared counter. The call returns when every band is done; a helper that starts late
/// finds no band left (or joins the next run) and returns. One <see cref="Run"/> at a time.
/// </summary>
internal sealed class BandScheduler : IThreadPoolWorkItem
{
    private readonly ManualResetEventSlim _done = new(false);
    private readonly int _count;
    private readonly Action<int> _body;
    private readonly int _helpers;
    private int _next;
    private int _completed;
    private Exception? _failure;

    public BandScheduler(int count, Action<int> body, int helpers)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        _count = count;
        _body = body;
        _helpers = Math.Clamp(helpers, 0, count - 1);
        _next = count;
    }

    public void Run()
    {
        _failure = null;
        _completed = 0;
        _done.Reset();
        Volatile.Write(ref _next, -1); // opens the bands

        for (int i = 0; i < _helpers; i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        Execute();
        _done.Wait();
        if (_failure is { } failure)
        {
            throw new AggregateException(failure);
        }
    }

    public void Execute()
    {
        int band;
        while ((band = Interlocked.Increment(ref _next)) < _count)
        {
            try
            {
                CameraThreads.Charge(_body, band);
            }
            catch (Exception e)
            {
                _failure ??= e;
            }

            if (Interlocked.Increment(ref _completed) == _count)
            {
                _done.Set();
            }
        }
    }
}
