/*
 * Answers whether a pixel of a text is set, so that a painter can ask point by point without
 * keeping a drawn copy of the text. The glyph table is built once, when the class is initialised,
 * from drawings in the source, and is only read afterwards, so several threads can query it at
 * once. A query goes from Covers, which finds the character under the point, to IsSet, which tests
 * one bit of that character's glyph. Unknown characters and points outside the text count as unset
 * rather than as errors.
 */
namespace SpectraCam.Desktop.Cameras.Synthetic;

/// <summary>A 5x7 pixel font for the synthetic scenes: upper-case letters, digits and a few signs.</summary>
internal static class BitmapFont
{
    public const int GLYPH_WIDTH = 5;
    public const int GLYPH_HEIGHT = 7;

    // One glyph is seven rows of five bits, the leftmost pixel in bit 4.
    private static readonly byte[][] _glyphs = BuildGlyphs();

    /// <summary>Width in font pixels of a text drawn with one font pixel of spacing between glyphs.</summary>
    public static int TextWidth(int length) => length <= 0 ? 0 : length * (GLYPH_WIDTH + 1) - 1;

    /// <summary>True when the font pixel (column, row) of the character is set; unknown characters are blank.</summary>
    public static bool IsSet(char c, int column, int row)
    {
        // The casts to uint turn a negative column or row into a huge number, so one comparison
        // checks both ends. The test for 128 keeps c inside the table.
        if ((uint)column >= GLYPH_WIDTH || (uint)row >= GLYPH_HEIGHT || c >= 128)
        {
            return false;
        }

        var glyph = _glyphs[c];
        return glyph.Length != 0 && (glyph[row] & (1 << (GLYPH_WIDTH - 1 - column))) != 0;
    }

    /// <summary>
    /// True when the point (x, y), in font pixels relative to the top-left corner of the text, falls on a set
    /// pixel of the text.
    /// </summary>
    public static bool Covers(ReadOnlySpan<char> text, int x, int y)
    {
        // A negative x must be stopped before the division: -6 / 6 gives index -1, which would
        // pass the length test below and throw on the text.
        if (x < 0 || y < 0 || y >= GLYPH_HEIGHT)
        {
            return false;
        }

        // A character cell is six columns wide, five of glyph and one of spacing. For x = 13 the
        // index is 2 and the column 1; for x = 11 the column is 5, which IsSet reports as blank,
        // and that makes the gap.
        int index = x / (GLYPH_WIDTH + 1);
        return index < text.Length && IsSet(text[index], x - index * (GLYPH_WIDTH + 1), y);
    }

    private static byte[][] BuildGlyphs()
    {
        var glyphs = new byte[128][];
        for (int i = 0; i < glyphs.Length; i++)
        {
            // An empty array marks a character without a glyph, so IsSet can test the length and
            // needs no null check.
            glyphs[i] = [];
        }

        // Turns seven strings of five characters into row bits. A missing row or a short string
        // throws here and makes the class unusable, as this runs during static initialisation.
        void Add(char c, params string[] rows)
        {
            var bits = new byte[GLYPH_HEIGHT];
            for (int r = 0; r < GLYPH_HEIGHT; r++)
            {
                for (int col = 0; col < GLYPH_WIDTH; col++)
                {
                    if (rows[r][col] == '#')
                    {
                        // Column 0 goes to bit 4, the same order IsSet reads: "#...#" becomes 16 +
                        // 1 = 17.
                        bits[r] |= (byte)(1 << (GLYPH_WIDTH - 1 - col));
                    }
                }
            }

            glyphs[c] = bits;
        }

        Add(' ', ".....", ".....", ".....", ".....", ".....", ".....", ".....");
        Add('A', ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#");
        Add('B', "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####.");
        Add('C', ".###.", "#...#", "#....", "#....", "#....", "#...#", ".###.");
        Add('D', "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####.");
        Add('E', "#####", "#....", "#....", "####.", "#....", "#....", "#####");
        Add('F', "#####", "#....", "#....", "####.", "#....", "#....", "#....");
        Add('G', ".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####");
        Add('H', "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#");
        Add('I', ".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###.");
        Add('J', "..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##..");
        Add('K', "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#");
        Add('L', "#....", "#....", "#....", "#....", "#....", "#....", "#####");
        Add('M', "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#");
        Add('N', "#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#");
        Add('O', ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###.");
        Add('P', "####.", "#...#", "#...#", "####.", "#....", "#....", "#....");
        Add('Q', ".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#");
        Add('R', "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#");
        Add('S', ".####", "#....", "#....", ".###.", "....#", "....#", "####.");
        Add('T', "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#..");
        Add('U', "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###.");
        Add('V', "#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#..");
        Add('W', "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#.");
        Add('X', "#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#");
        Add('Y', "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#..");
        Add('Z', "#####", "....#", "...#.", "..#..", ".#...", "#....", "#####");
        // The diagonal stroke tells zero from the letter O.
        Add('0', ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###.");
        Add('1', "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###.");
        Add('2', ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####");
        Add('3', "#####", "...#.", "..#..", "...#.", "....#", "#...#", ".###.");
        Add('4', "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#.");
        Add('5', "#####", "#....", "####.", "....#", "....#", "#...#", ".###.");
        Add('6', "..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###.");
        Add('7', "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#...");
        Add('8', ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###.");
        Add('9', ".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##..");
        Add(':', ".....", "..#..", "..#..", ".....", "..#..", "..#..", ".....");
        Add('.', ".....", ".....", ".....", ".....", ".....", ".##..", ".##..");
        Add('-', ".....", ".....", ".....", "#####", ".....", ".....", ".....");
        Add('/', "....#", "....#", "...#.", "..#..", ".#...", "#....", "#....");
        Add('!', "..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#..");
        Add('#', ".#.#.", ".#.#.", "#####", ".#.#.", "#####", ".#.#.", ".#.#.");
        // Has to follow the capitals, because it copies references to their finished arrays;
        // before them it would copy the empty ones.
        for (char c = 'a'; c <= 'z'; c++)
        {
            glyphs[c] = glyphs[char.ToUpperInvariant(c)];
        }

        return glyphs;
    }
}
