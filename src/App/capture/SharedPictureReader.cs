using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Capture;

/// <summary>
/// The one read-back of the picture as shown, shared by everything that sends it on at a rate (a recording, the
/// virtual camera): at most one render and one copy a frame for each picture size, whoever asks first; the others
/// asking in the same frame (or within the frames they allow) get that same picture. The copy is one read late
/// (<see cref="DelayedPixelReader"/>), so reading never waits for the GPU. Users take a size with
/// <see cref="Acquire"/> and give it back with <see cref="Release"/>; the reader of a size goes with its last user.
/// Main thread.
/// </summary>
public sealed class SharedPictureReader(FrameCapture capture)
{
    private sealed class Entry(PixelSize size)
    {
        public readonly PixelSize Size = size;
        public readonly DelayedPixelReader Reader = new(size.Width, size.Height);
        /// <summary>The latest complete picture, kept only while the size has more than one user.</summary>
        public byte[]? Last;
        public bool HasLast;
        public int RenderedFrame = int.MinValue;
        public int Users;
    }

    private readonly List<Entry> _entries = new();

    /// <summary>How many pictures were rendered for reading so far (the benchmark and tests count them).</summary>
    public long Renders { get; private set; }

    /// <summary>Starts using pictures of this size.</summary>
    public void Acquire(PixelSize size)
    {
        var entry = Find(size);
        if (entry == null) _entries.Add(entry = new Entry(size));
        entry.Users++;
    }

    /// <summary>Stops using pictures of this size; the last user's release frees the reader.</summary>
    public void Release(PixelSize size)
    {
        var entry = Find(size);
        if (entry == null || --entry.Users > 0) return;
        entry.Reader.Dispose();
        _entries.Remove(entry);
    }

    /// <summary>
    /// Puts the latest complete picture of <paramref name="size"/> into <paramref name="into"/> (RGBA rows, top row
    /// first; alpha as rendered), after rendering <paramref name="camera"/>'s picture as shown and starting its copy,
    /// unless a copy was started in this frame or in the <paramref name="reuseFrames"/> frames before it. False when
    /// no picture is complete yet (the first call), with nothing written.
    /// </summary>
    public bool Read(Camera camera, PixelSize size, Span<byte> into, int reuseFrames = 0)
    {
        var entry = Find(size) ?? throw new InvalidOperationException($"No user of {size.Width}x{size.Height} pictures has acquired them");
        int bytes = size.Width * size.Height * 4;
        bool shared = entry.Users > 1;
        int frame = Time.frameCount;
        if ((long)frame - entry.RenderedFrame > reuseFrames)
        {
            entry.RenderedFrame = frame;
            var rendered = capture.RenderAsShown(camera, size.Width, size.Height);
            Renders++;
            try
            {
                if (!shared) return entry.Reader.Read(rendered, into);
                entry.Last ??= new byte[bytes];
                if (entry.Reader.Read(rendered, entry.Last)) entry.HasLast = true;
            }
            finally
            {
                RenderTexture.ReleaseTemporary(rendered);
            }
        }
        if (!shared || !entry.HasLast) return false;
        entry.Last.AsSpan(0, bytes).CopyTo(into);
        return true;
    }

    /// <summary>At a stop: the copy still in flight, waited for; false when none is.</summary>
    public bool TakeLast(PixelSize size, Span<byte> into)
    {
        var entry = Find(size);
        if (entry == null) return false;
        int bytes = size.Width * size.Height * 4;
        if (entry.Users <= 1) return entry.Reader.TakeLast(into);
        entry.Last ??= new byte[bytes];
        if (entry.Reader.TakeLast(entry.Last)) entry.HasLast = true;
        if (!entry.HasLast) return false;
        entry.Last.AsSpan(0, bytes).CopyTo(into);
        return true;
    }

    /// <summary>Frees every reader (the screen goes).</summary>
    public void Clear()
    {
        foreach (var entry in _entries) entry.Reader.Dispose();
        _entries.Clear();
    }

    private Entry? Find(PixelSize size)
    {
        foreach (var entry in _entries)
            if (entry.Size == size) return entry;
        return null;
    }
}
