using System.Runtime.InteropServices;
using Raylib_cs;

namespace SpectraCam.Desktop.Rendering;

/// <summary>
/// Reads a render target's pixels without waiting for the GPU: two pixel buffer objects in turn. A read starts
/// with glReadPixels into a free buffer, which only queues the copy on the GPU; the copy is taken (the buffer
/// mapped) a call later, when the GPU has long finished it. Raylib has no call for pixel buffers, so the entry
/// points are the ones Raylib itself loaded: its OpenGL loader keeps them in exported variables
/// (<c>glad_glReadPixels</c>, ...). Where they cannot be found, each read is made at once the plain way
/// (<see cref="Rlgl.ReadTexturePixels"/>), which waits for the GPU but gives the same pixels.
/// </summary>
internal sealed unsafe class PixelBufferReader : IDisposable
{
    private const uint GL_PIXEL_PACK_BUFFER = 0x88EB, GL_STREAM_READ = 0x88E1, GL_MAP_READ_BIT = 0x0001;
    private const uint GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401, GL_READ_FRAMEBUFFER = 0x8CA8, GL_PACK_ALIGNMENT = 0x0D05;

    private readonly int _width, _height;
    private readonly uint[] _buffers = new uint[2];
    /// <summary>Plain reads while pixel buffers are not available: the copies themselves, oldest first.</summary>
    private readonly Queue<byte[]>? _plainCopies;
    private int _next, _waiting;

    public PixelBufferReader(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A pixel reader needs a positive size, not {width}x{height}");
        _width = width;
        _height = height;
        if (Gl.Available)
        {
            fixed (uint* ids = _buffers) Gl.GenBuffers(2, ids);
            for (int i = 0; i < 2; i++)
            {
                Gl.BindBuffer(GL_PIXEL_PACK_BUFFER, _buffers[i]);
                Gl.BufferData(GL_PIXEL_PACK_BUFFER, (nint)ByteCount, null, GL_STREAM_READ);
            }
            Gl.BindBuffer(GL_PIXEL_PACK_BUFFER, 0);
        }
        else _plainCopies = new Queue<byte[]>(2);
    }

    private int ByteCount => _width * _height * 4;

    /// <summary>Whether reads go through pixel buffers (else each is made at once, waiting for the GPU).</summary>
    public static bool UsesPixelBuffers => Gl.Available;

    /// <summary>
    /// Starts copying a target of the reader's size: <paramref name="framebuffer"/> is its FBO, <paramref name="texture"/>
    /// its colour buffer, <paramref name="drawnFramebuffer"/> the one being drawn into now (0: the screen).
    /// </summary>
    public void Begin(uint framebuffer, uint texture, uint drawnFramebuffer)
    {
        if (_waiting == 2) throw new InvalidOperationException("Both buffers of the pixel reader hold copies; take one first");
        if (_plainCopies != null)
        {
            var read = (byte*)Rlgl.ReadTexturePixels(texture, _width, _height, PixelFormat.UncompressedR8G8B8A8);
            if (read == null) throw new InvalidOperationException("The pixels of a render target could not be read");
            try { _plainCopies.Enqueue(new ReadOnlySpan<byte>(read, ByteCount).ToArray()); }
            finally { Raylib.MemFree(read); }
        }
        else
        {
            Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, framebuffer);
            Gl.PixelStorei(GL_PACK_ALIGNMENT, 4);
            Gl.BindBuffer(GL_PIXEL_PACK_BUFFER, _buffers[_next]);
            // Into the bound pixel buffer at offset 0: the call returns without the pixels.
            Gl.ReadPixels(0, 0, _width, _height, GL_RGBA, GL_UNSIGNED_BYTE, null);
            Gl.BindBuffer(GL_PIXEL_PACK_BUFFER, 0);
            Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, drawnFramebuffer);
            _next ^= 1;
        }
        _waiting++;
    }

    /// <summary>Takes the oldest copy, turned to top row first; false when none waits.</summary>
    public bool End(Span<byte> rgba)
    {
        if (_waiting == 0) return false;
        if (rgba.Length < ByteCount) throw new ArgumentException($"A {_width}x{_height} read needs {ByteCount} bytes, got {rgba.Length}", nameof(rgba));
        if (_plainCopies != null) FlipRows(_plainCopies.Dequeue(), rgba);
        else
        {
            // The oldest copy is in the buffer before the next one to fill (two in turn).
            int oldest = _waiting == 2 ? _next : _next ^ 1;
            Gl.BindBuffer(GL_PIXEL_PACK_BUFFER, _buffers[oldest]);
            var mapped = (byte*)Gl.MapBufferRange(GL_PIXEL_PACK_BUFFER, 0, (nint)ByteCount, GL_MAP_READ_BIT);
            try
            {
                if (mapped == null) throw new InvalidOperationException("A pixel buffer could not be mapped for reading");
                FlipRows(new ReadOnlySpan<byte>(mapped, ByteCount), rgba);
            }
            finally
            {
                if (mapped != null) Gl.UnmapBuffer(GL_PIXEL_PACK_BUFFER);
                Gl.BindBuffer(GL_PIXEL_PACK_BUFFER, 0);
            }
        }
        _waiting--;
        return true;
    }

    /// <summary>OpenGL's rows come bottom row first; the engine's go top row first.</summary>
    private void FlipRows(ReadOnlySpan<byte> from, Span<byte> to)
    {
        int stride = _width * 4;
        for (int row = 0; row < _height; row++)
            from.Slice(row * stride, stride).CopyTo(to.Slice((_height - 1 - row) * stride, stride));
    }

    public void Dispose()
    {
        if (_plainCopies != null || _buffers[0] == 0) return;
        fixed (uint* ids = _buffers) Gl.DeleteBuffers(2, ids);
        _buffers[0] = _buffers[1] = 0;
    }

    /// <summary>
    /// The OpenGL entry points for pixel buffers, as Raylib's loader found them for its context (first used once a
    /// window is open, so the loader has run).
    /// </summary>
    private static class Gl
    {
        public static readonly delegate* unmanaged<int, uint*, void> GenBuffers;
        public static readonly delegate* unmanaged<int, uint*, void> DeleteBuffers;
        public static readonly delegate* unmanaged<uint, uint, void> BindBuffer;
        public static readonly delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
        public static readonly delegate* unmanaged<uint, int, void> PixelStorei;
        public static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
        public static readonly delegate* unmanaged<uint, nint, nint, uint, void*> MapBufferRange;
        public static readonly delegate* unmanaged<uint, byte> UnmapBuffer;
        public static readonly bool Available;

        static Gl()
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return;
            nint Entry(string name) =>
                NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) && slot != 0 ? *(nint*)slot : 0;
            var entries = new[]
            {
                Entry("glGenBuffers"), Entry("glDeleteBuffers"), Entry("glBindBuffer"), Entry("glBufferData"),
                Entry("glPixelStorei"), Entry("glReadPixels"), Entry("glMapBufferRange"), Entry("glUnmapBuffer"),
            };
            if (Array.IndexOf(entries, (nint)0) >= 0) return;
            GenBuffers = (delegate* unmanaged<int, uint*, void>)entries[0];
            DeleteBuffers = (delegate* unmanaged<int, uint*, void>)entries[1];
            BindBuffer = (delegate* unmanaged<uint, uint, void>)entries[2];
            BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)entries[3];
            PixelStorei = (delegate* unmanaged<uint, int, void>)entries[4];
            ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)entries[5];
            MapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)entries[6];
            UnmapBuffer = (delegate* unmanaged<uint, byte>)entries[7];
            Available = true;
        }
    }
}
