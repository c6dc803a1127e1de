namespace SpectraCam.Engine.Tweening;

/// <summary>
/// An animation sequence: tweens and callbacks placed at times within it. <see cref="Append"/> places at the end
/// of what is in it so far, <see cref="Insert"/> at a given time, <see cref="Join"/> with the last tween placed.
/// A tween placed in a sequence no longer plays on its own; it takes its start value when the sequence first
/// reaches it. Callbacks run when the sequence passes their time.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public Tween? tween;
        public Action? callback;
        public float start;
        public float length;
    }

    private readonly List<Item> _items = new();
    private float _duration;
    private float _lastInsert;
    private float _lastPos = -1f;
    private int _lastLoopSeen = -1;

    internal Sequence() => ease = Ease.Linear;

    public override float Duration() => _duration;

    public Sequence Append(Tween t) => Insert(_duration, t);

    /// <summary>Places a tween at <paramref name="atPosition"/> seconds from the start of the sequence.</summary>
    public Sequence Insert(float atPosition, Tween t)
    {
        Adopt(t);
        var item = new Item { tween = t, start = MathF.Max(0, atPosition), length = t.FullDuration };
        Place(item);
        _lastInsert = item.start;
        return this;
    }

    /// <summary>Places a tween at the time of the last tween placed.</summary>
    public Sequence Join(Tween t) => Insert(_lastInsert, t);

    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Place(new Item { callback = callback, start = MathF.Max(0, atPosition) });
        return this;
    }

    /// <summary>Lengthens the sequence by an empty stretch at its end.</summary>
    public Sequence AppendInterval(float interval)
    {
        _duration += MathF.Max(0, interval);
        return this;
    }

    /// <summary>Moves everything in the sequence later by an empty stretch at its start.</summary>
    public Sequence PrependInterval(float interval)
    {
        interval = MathF.Max(0, interval);
        foreach (var item in _items) item.start += interval;
        _duration += interval;
        return this;
    }

    private void Adopt(Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t == this) throw new InvalidOperationException("A sequence cannot contain itself");
        if (t.parent != null) throw new InvalidOperationException("The tween is already in a sequence");
        if (t.started || t.killed) throw new InvalidOperationException("Only a tween that has not started yet can be put in a sequence");
        t.parent = this;
        if (t.loops < 0) t.loops = 1; // an endless loop would never let the sequence end
    }

    /// <summary>Keeps the items ordered by their time, in the order placed among equal times.</summary>
    private void Place(Item item)
    {
        int at = _items.Count;
        while (at > 0 && _items[at - 1].start > item.start) at--;
        _items.Insert(at, item);
        _duration = MathF.Max(_duration, item.start + item.length);
    }

    private protected override void Startup() { }

    private protected override void ApplyLoop(int loopIndex, float loopTime, float d, bool backwards)
    {
        float pos = backwards ? d - loopTime : loopTime;
        if (_lastLoopSeen >= 0 && loopIndex != _lastLoopSeen)
        {
            // Finish the loop that was playing, then turn round (back and forth) or start again.
            bool wasBackwards = loopType == LoopType.Yoyo && (_lastLoopSeen & 1) == 1;
            float end = wasBackwards ? 0f : d;
            Move(_lastPos, end);
            if (loopType == LoopType.Restart)
            {
                for (int i = _items.Count - 1; i >= 0; i--)
                    if (_items[i].tween is { started: true, killed: false } t) t.Render(0f);
                _lastPos = -1f;
            }
            else _lastPos = end;
        }
        _lastLoopSeen = loopIndex;
        Move(_lastPos, pos);
        _lastPos = pos;
    }

    /// <summary>Moves the play head from <paramref name="from"/> (-1: before the start) to <paramref name="to"/>.</summary>
    private void Move(float from, float to)
    {
        if (to >= from)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.start > to) break;
                if (item.callback != null)
                {
                    if (item.start > from) item.callback();
                    continue;
                }
                var t = item.tween!;
                if (t.killed || item.start + item.length <= from && from >= 0) continue;
                t.Render(Math.Clamp(to - item.start, 0f, item.length));
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.start >= from) continue;
                if (item.callback != null)
                {
                    if (item.start >= to) item.callback();
                    continue;
                }
                var t = item.tween!;
                if (t.killed || !t.started || item.start + item.length < to) continue;
                t.Render(Math.Clamp(to - item.start, 0f, item.length));
            }
        }
    }
}
