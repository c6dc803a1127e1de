using System.Numerics;
using Raylib_cs;
using RFont = Raylib_cs.Font;

namespace SpectraCam.Desktop.Rendering;

/// <summary>
/// A font that draws sharp at every size. Its atlas made at the size it was loaded at draws the large texts; a
/// smaller text is drawn from an atlas made for the next size up a ladder of sizes (each about 19% above the one
/// below, from 8 pixels), made the first time a text of that size is drawn. A large atlas shrunk a lot under
/// bilinear filtering samples between the strokes of thin letters and loses them ("Allow" reads "A low"); shrunk
/// by at most a rung it keeps every stroke. The ladder bounds the atlases of a font (a popup scaling in passes
/// through many sizes) to a dozen. A text larger than the loaded size (a title, the countdown's digits) is drawn
/// from an atlas of the rung above it, up to <see cref="LargestRung"/>, holding only the characters drawn that
/// large so far (made again when a text brings a new one): an atlas of every character at such sizes would take a
/// lot of memory, a magnified one draws soft edges. Texts advance by the loaded atlas's metrics whichever atlas
/// draws them, so a text takes exactly the room it was measured to take.
/// </summary>
internal sealed unsafe class SizedFont : IDisposable
{
    /// <summary>The smallest atlas; smaller texts shrink it.</summary>
    public const int SmallestRung = 8;

    /// <summary>The largest atlas; larger texts magnify it.</summary>
    public const int LargestRung = 512;

    /// <summary>Raylib's space between lines of a multi-line text, in pixels at the drawn size.</summary>
    private const float LineSpacing = 2;

    private readonly string _path;
    private readonly int[] _codepoints;
    private readonly Dictionary<int, RFont> _rungs = new();
    private readonly Dictionary<int, (SortedSet<int> Points, RFont Atlas)> _large = new();

    public SizedFont(RFont loaded, string path, ReadOnlySpan<int> codepoints)
    {
        Loaded = loaded;
        _path = path;
        _codepoints = codepoints.ToArray();
    }

    /// <summary>The atlas at the size the font was loaded at; it also gives every text's metrics.</summary>
    public RFont Loaded { get; }

    /// <summary>The atlases made so far, the loaded one included.</summary>
    public int AtlasCount => 1 + _rungs.Count + _large.Count;

    /// <summary>The pixel size of the atlas that draws a text of <paramref name="size"/> pixels; the loaded size for large texts.</summary>
    public static int AtlasSizeFor(float size, int loadedSize)
    {
        for (int step = 0; ; step++)
        {
            int rung = (int)Math.Ceiling(SmallestRung * Math.Pow(2, step / 4.0));
            if (rung >= loadedSize) return loadedSize;
            if (rung >= size) return rung;
        }
    }

    /// <summary>The rung above a text larger than the loaded size; 0 for one the loaded atlas draws well.</summary>
    public static int LargeAtlasSizeFor(float size, int loadedSize)
    {
        // Magnified by less than a rung's step the loaded atlas stays sharp enough.
        if (size <= loadedSize * 1.1f) return 0;
        for (int step = 0; ; step++)
        {
            int rung = (int)Math.Ceiling(SmallestRung * Math.Pow(2, step / 4.0));
            if (rung >= LargestRung) return LargestRung;
            if (rung > loadedSize && rung >= size) return rung;
        }
    }

    /// <summary>Draws the code points with their top-left corner at <paramref name="position"/> (target pixels, y down).</summary>
    public void Draw(ReadOnlySpan<int> codepoints, Vector2 position, float size, float spacing, Color color)
    {
        int large = LargeAtlasSizeFor(size, Loaded.BaseSize);
        var atlas = large > 0 ? LargeAtlas(large, codepoints) : AtlasFor(size);
        // The small atlases hold every character in the loaded atlas's order; a large one only some.
        bool sameOrder = large == 0 || atlas.Texture.Id == Loaded.Texture.Id;
        float advanceScale = size / Loaded.BaseSize, drawScale = size / atlas.BaseSize;
        // An atlas of this size is drawn about one to one: glyphs on whole pixels keep their strokes crisp.
        bool snap = atlas.BaseSize != Loaded.BaseSize;
        float x = 0, y = 0;
        foreach (int cp in codepoints)
        {
            if (cp == '\n')
            {
                y += size + LineSpacing;
                x = 0;
                continue;
            }
            int index = Raylib.GetGlyphIndex(Loaded, cp);
            if (cp != ' ' && cp != '\t')
                DrawGlyph(atlas, sameOrder ? index : Raylib.GetGlyphIndex(atlas, Loaded.Glyphs[index].Value), position.X + x, position.Y + y, drawScale, snap, color);
            var glyph = Loaded.Glyphs[index];
            x += (glyph.AdvanceX == 0 ? Loaded.Recs[index].Width : glyph.AdvanceX) * advanceScale + spacing;
        }
    }

    private static void DrawGlyph(RFont atlas, int index, float x, float y, float scale, bool snap, Color color)
    {
        var glyph = atlas.Glyphs[index];
        var rec = atlas.Recs[index];
        float pad = atlas.GlyphPadding;
        float left = x + (glyph.OffsetX - pad) * scale, top = y + (glyph.OffsetY - pad) * scale;
        if (snap)
        {
            left = MathF.Round(left);
            top = MathF.Round(top);
        }
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var destination = new Rectangle(left, top, source.Width * scale, source.Height * scale);
        Raylib.DrawTexturePro(atlas.Texture, source, destination, Vector2.Zero, 0, color);
    }

    private RFont AtlasFor(float size)
    {
        int px = AtlasSizeFor(size, Loaded.BaseSize);
        if (px == Loaded.BaseSize) return Loaded;
        if (_rungs.TryGetValue(px, out var atlas)) return atlas;
        // What is drawn so far used the textures of the batch; a new texture does not disturb it, but flush first
        // so a failure below leaves nothing half drawn.
        Rlgl.DrawRenderBatchActive();
        try
        {
            atlas = FontAtlas.Load(_path, px, _codepoints);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            // The loaded atlas still draws, only less sharp when small.
            Engine.Debug.LogWarning($"Font {Path.GetFileName(_path)} at {px} px: {e.Message}");
            atlas = Loaded;
        }
        if (atlas.Texture.Id != Loaded.Texture.Id) Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        _rungs[px] = atlas;
        return atlas;
    }

    /// <summary>The large atlas of a rung with every character of the text in it.</summary>
    private RFont LargeAtlas(int px, ReadOnlySpan<int> codepoints)
    {
        _large.TryGetValue(px, out var entry);
        bool missing = false;
        foreach (int cp in codepoints)
            if (cp is not (' ' or '\t' or '\n') && entry.Points?.Contains(LoadedCodepoint(cp)) != true) missing = true;
        if (!missing) return entry.Points != null ? entry.Atlas : Loaded;
        // A copy: the rung keeps its characters until an atlas with the new ones is made.
        var points = new SortedSet<int>(entry.Points ?? []);
        foreach (int cp in codepoints)
            if (cp is not (' ' or '\t' or '\n')) points.Add(LoadedCodepoint(cp));
        Rlgl.DrawRenderBatchActive();
        RFont atlas;
        try
        {
            atlas = FontAtlas.Load(_path, px, points.ToArray());
            Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            Engine.Debug.LogWarning($"Font {Path.GetFileName(_path)} at {px} px: {e.Message}");
            return Loaded;
        }
        if (entry.Points != null) Raylib.UnloadFont(entry.Atlas);
        _large[px] = (points, atlas);
        return atlas;
    }

    /// <summary>The character the loaded atlas draws for a code point (its stand-in for one it does not have).</summary>
    private int LoadedCodepoint(int cp) => Loaded.Glyphs[Raylib.GetGlyphIndex(Loaded, cp)].Value;

    public void Dispose()
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var atlas in _rungs.Values)
            if (atlas.Texture.Id != Loaded.Texture.Id) Raylib.UnloadFont(atlas);
        _rungs.Clear();
        foreach (var (_, atlas) in _large.Values) Raylib.UnloadFont(atlas);
        _large.Clear();
        Raylib.UnloadFont(Loaded);
    }
}
