using System.Collections.Concurrent;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// The system's toasts: shown at the bottom one after the other in the order they were posted, each fading in,
/// staying and fading out within its duration (2 s short, 3.5 s long). Toasts are posted from any thread (the
/// simulated UI thread shows them); the main thread advances and draws them. They take no input. The app's notices
/// (where it has no phone toast to call) are shown the same way, for the short time.
/// </summary>
public sealed class ToastQueue : INoticeBoard
{
    public const float SHORT_SECONDS = 2f;
    public const float LONG_SECONDS = 3.5f;
    private const float FADE_IN = 0.15f;
    private const float FADE_OUT = 0.4f;

    private readonly ConcurrentQueue<(string text, float seconds)> _posted = new();
    private readonly Queue<(string text, float seconds)> _waiting = new();
    private float _elapsed;
    private float _duration;
    private int _shownCount;
    private bool _changed;

    /// <summary>The text on screen now, or null.</summary>
    public string? Current { get; private set; }

    /// <summary>How opaque the current toast is, 0 to 1.</summary>
    public float Alpha => Current == null ? 0 : Math.Clamp(Math.Min(_elapsed / FADE_IN, (_duration - _elapsed) / FADE_OUT), 0f, 1f);

    /// <summary>
    /// Whether the toasts change on screen by themselves now: one fading in or out, or one that came or went in
    /// this frame. A toast that stays as it is needs no frames drawn.
    /// </summary>
    public bool Changing => _changed || Current != null && (_elapsed < FADE_IN || _elapsed > _duration - FADE_OUT);

    /// <summary>How many toasts wait for their turn (posted ones included).</summary>
    public int Waiting => _waiting.Count + _posted.Count;

    /// <summary>How many toasts have been put on screen so far.</summary>
    public int ShownCount => _shownCount;

    /// <summary>Queues a toast; safe from any thread.</summary>
    public void Post(string text, float seconds = SHORT_SECONDS) => _posted.Enqueue((text ?? "", seconds));

    void INoticeBoard.Show(string text) => Post(text);

    /// <summary>Main thread, once per frame.</summary>
    public void Update(float dt)
    {
        while (_posted.TryDequeue(out var t)) _waiting.Enqueue(t);
        _changed = false;
        if (Current != null)
        {
            _elapsed += dt;
            if (_elapsed < _duration) return;
            Current = null;
            _changed = true; // the frame without it
        }
        if (_waiting.Count == 0) return;
        var (text, seconds) = _waiting.Dequeue();
        Current = text;
        _duration = seconds;
        _elapsed = 0;
        _shownCount++;
        _changed = true;
    }

    /// <summary>The pill of the toast for its text block size, above the bottom edge and the banner.</summary>
    public static SimRect Place(int width, int height, float textWidth, float textHeight, float bottomInset)
    {
        float u = SystemOverlay.Dp(width, height);
        float w = textWidth + 32 * u, h = textHeight + 20 * u;
        return new SimRect((width - w) / 2, height - bottomInset - 72 * u - h, w, h);
    }
}
