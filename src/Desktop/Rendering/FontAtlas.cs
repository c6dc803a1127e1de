using Raylib_cs;
using RFont = Raylib_cs.Font;
using RTexture = Raylib_cs.Texture2D;

namespace SpectraCam.Desktop.Rendering;

/// <summary>
/// Loads a TrueType font with exactly the given code points into a Raylib font, packing the glyph atlas here:
/// Raylib sizes its own atlas from an estimate that a few large glyphs (a short title, a handful of CJK
/// characters at a big size) overflow, and the glyphs that do not fit go missing. Here the atlas grows until every
/// glyph has its place. The result is an ordinary Raylib font (Raylib's allocator holds its glyphs and rectangles),
/// freed with <see cref="Raylib.UnloadFont"/>.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>Free pixels around each glyph, so that bilinear filtering never reads a neighbour.</summary>
    public const int Padding = 4;

    /// <summary>The font of the file; throws <see cref="InvalidDataException"/> when the file holds no usable font.</summary>
    public static RFont Load(string path, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        var data = File.ReadAllBytes(path);
        // No code points: the printable ASCII characters, as Raylib would load.
        int[]? ascii = codepoints.IsEmpty ? Enumerable.Range(32, 95).ToArray() : null;
        ReadOnlySpan<int> points = ascii != null ? ascii : codepoints;
        int count = points.Length;

        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cp = points)
            glyphs = Raylib.LoadFontData(file, data.Length, pixelSize, cp, count, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"Font file could not be loaded (not a TrueType or OpenType font?): {path}");

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var (width, height) = Pack(glyphs, count, recs);
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < count; i++) Copy(glyphs[i].Image, recs[i], pixels, width);

        uint id;
        fixed (byte* p = pixels) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var font = new RFont
        {
            BaseSize = pixelSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = new RTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Recs = recs,
            Glyphs = glyphs,
        };
        if (id == 0)
        {
            Raylib.UnloadFont(font);
            throw new InvalidOperationException($"The graphics device could not make the glyph texture of {path}");
        }
        return font;
    }

    /// <summary>
    /// Shelf packing (rows of glyphs, tallest first), in the narrowest power-of-two width from an area estimate up
    /// that gives a roughly square atlas; the height is what the rows take.
    /// </summary>
    private static (int Width, int Height) Pack(GlyphInfo* glyphs, int count, Rectangle* recs)
    {
        long area = 0;
        int widest = 1;
        var order = new int[count];
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            var image = glyphs[i].Image;
            area += (long)(image.Width + 2 * Padding) * (image.Height + 2 * Padding);
            widest = Math.Max(widest, image.Width + 2 * Padding);
        }
        int heightOf(int i) => glyphs[i].Image.Height;
        Array.Sort(order, (a, b) => heightOf(b).CompareTo(heightOf(a)));

        int width = (int)Math.Max(widest, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Ceiling(Math.Sqrt(area))));
        while (true)
        {
            int x = 0, y = 0, rowHeight = 0;
            foreach (int i in order)
            {
                var image = glyphs[i].Image;
                int w = image.Width + 2 * Padding, h = image.Height + 2 * Padding;
                if (x + w > width)
                {
                    x = 0;
                    y += rowHeight;
                    rowHeight = 0;
                }
                recs[i] = new Rectangle(x + Padding, y + Padding, image.Width, image.Height);
                x += w;
                rowHeight = Math.Max(rowHeight, h);
            }
            int height = y + rowHeight;
            // Keep the atlas about square; a very wide glyph set simply gets a taller one.
            if (height <= width || width >= 8192) return (width, Math.Max(1, height));
            width *= 2;
        }
    }

    /// <summary>Writes a glyph's coverage as white with that alpha into the atlas (RGBA rows, top row first).</summary>
    private static void Copy(Image glyph, Rectangle at, byte[] atlas, int atlasWidth)
    {
        if (glyph.Data == null || glyph.Width <= 0 || glyph.Height <= 0) return;
        int bytesPerPixel = glyph.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
        int alphaByte = bytesPerPixel - 1;
        var source = (byte*)glyph.Data;
        int left = (int)at.X, top = (int)at.Y;
        for (int row = 0; row < glyph.Height; row++)
        {
            for (int col = 0; col < glyph.Width; col++)
            {
                int to = ((top + row) * atlasWidth + left + col) * 4;
                atlas[to] = atlas[to + 1] = atlas[to + 2] = 255;
                atlas[to + 3] = source[(row * glyph.Width + col) * bytesPerPixel + alphaByte];
            }
        }
    }
}
