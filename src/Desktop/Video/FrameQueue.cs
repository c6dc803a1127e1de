namespace SpectraCam.Desktop.Video;

/// <summary>
/// The frames between the frame loop and the encoder's worker: a few buffers made once (on first need), lent out
/// to be filled, queued with their repeat counts, and given back when written. The frame loop never waits: with
/// every buffer in use it rents none. The worker waits for the next frame or the end. Nothing is allocated per
/// frame.
/// </summary>
internal sealed class FrameQueue(int capacity, int frameBytes)
{
    private readonly object _gate = new();
    private readonly byte[]?[] _free = new byte[]?[capacity];
    private readonly (byte[] Frame, int Count)[] _ready = new (byte[], int)[capacity];
    private int _made, _freeCount, _readyHead, _readyCount;
    private bool _completed;

    /// <summary>A buffer to fill, or none when all are queued or being written. Frame loop.</summary>
    public byte[]? Rent()
    {
        lock (_gate)
        {
            if (_completed) return null;
            if (_freeCount > 0)
            {
                var frame = _free[--_freeCount]!;
                _free[_freeCount] = null;
                return frame;
            }
            if (_made == capacity) return null;
            _made++;
        }
        return new byte[frameBytes];
    }

    /// <summary>Queues a rented buffer to be written <paramref name="count"/> times (0: it goes back unwritten). Frame loop.</summary>
    public void Submit(byte[] frame, int count)
    {
        lock (_gate)
        {
            if (count <= 0 || _completed)
            {
                _free[_freeCount++] = frame;
                return;
            }
            _ready[(_readyHead + _readyCount) % capacity] = (frame, count);
            _readyCount++;
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>No more frames: the worker takes what is queued, then hears of the end.</summary>
    public void Complete()
    {
        lock (_gate)
        {
            _completed = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The next queued frame, waiting for one; false once the queue is complete and empty. Worker.</summary>
    public bool Take(out byte[] frame, out int count)
    {
        lock (_gate)
        {
            while (_readyCount == 0)
            {
                if (_completed)
                {
                    frame = null!;
                    count = 0;
                    return false;
                }
                Monitor.Wait(_gate);
            }
            (frame, count) = _ready[_readyHead];
            _ready[_readyHead] = default;
            _readyHead = (_readyHead + 1) % capacity;
            _readyCount--;
            return true;
        }
    }

    /// <summary>Gives a written buffer back for renting. Worker.</summary>
    public void Return(byte[] frame)
    {
        lock (_gate) _free[_freeCount++] = frame;
    }
}
