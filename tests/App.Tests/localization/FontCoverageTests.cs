/*
 * Compares the characters in the text resources with the code points that each font file maps to a
 * glyph. The test collects missing characters per font, and CharacterMap parses the font bytes
 * directly: it finds the cmap table, then hands each subtable to the reader for its format, and
 * both readers add to one shared set. All numbers in the file are big-endian. Table offsets count
 * from the start of the file, subtable offsets from the start of cmap.
 */
using System.Buffers.Binary;
using System.Xml;

namespace SpectraCam.App.Tests.Localization;

/// <summary>
/// The shipped fonts are subsets of the characters the texts use: a text added without rebuilding them draws with
/// holes. Every character of every language's texts must be in the font that language is drawn with.
/// </summary>
public class FontCoverageTests
{
    /// <summary>
    /// Codes are separated by single spaces, and each must equal an attribute name in the text
    /// resources.
    /// </summary>
    public static TheoryData<string, string> Fonts => new()
    {
        // language codes of the text resources, the font file
        { "EN RU DE PT", "Manrope-Regular.ttf" },
        { "EN RU DE PT", "Manrope-Bold.ttf" },
        { "CN", "NotoSansCJKsc-Regular.ttf" },
        { "CN", "NotoSansCJKsc-Bold.ttf" },
        { "JP", "NotoSansCJKjp-Regular.ttf" },
        { "JP", "NotoSansCJKjp-Bold.ttf" },
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Every_character_of_the_texts_is_in_the_font_of_their_language(string codes, string font)
    {
        var store = FolderAssetStore.BesideProgram();
        var covered = CharacterMap(File.ReadAllBytes(store.Locate(Path.Combine("fonts", font))));
        var missing = new SortedSet<string>();
        foreach (var resource in new[] { "Localization.xml", "Policy.xml" })
        {
            var file = new XmlDocument();
            file.Load(store.Locate(resource));
            // OfType skips comments and other nodes that are not elements. A missing attribute
            // reads as an empty string and adds nothing, and runes join surrogate pairs into one
            // code point.
            foreach (XmlElement entry in file.DocumentElement!.ChildNodes.OfType<XmlElement>())
            foreach (var code in codes.Split(' '))
            foreach (var rune in entry.GetAttribute(code).EnumerateRunes())
            {
                // Control characters below 0x20, such as line breaks, need no glyph.
                if (rune.Value >= 0x20 && !covered.Contains(rune.Value)) missing.Add($"{rune} (U+{rune.Value:X4}) in {entry.Name}");
            }
        }

        Assert.True(missing.Count == 0, $"{font} lacks: {string.Join(", ", missing)} (run tools/subset_fonts.sh)");
    }

    /// <summary>The code points a TrueType font maps to a glyph, from its Unicode character map (format 4 or 12).</summary>
    private static HashSet<int> CharacterMap(byte[] ttf)
    {
        var data = ttf.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // The table records of 16 bytes follow a 12-byte header, so record 2 begins at 12 + 32
            // = 44. The tag comes first and the table's offset at byte 8.
            var record = data[(12 + 16 * i)..];
            if (record[..4].SequenceEqual("cmap"u8)) cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
        }

        Assert.True(cmap >= 0, "the font has no character map");
        var result = new HashSet<int>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
        for (int i = 0; i < subtables; i++)
        {
            // Subtable records of 8 bytes start at cmap + 4, with the offset in their last four
            // bytes: for record 1 it is read at cmap + 16.
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data[(cmap + 4 + 8 * i + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            // Subtables of other formats add nothing to the set.
            if (format == 4) ReadFormat4(data[at..], result);
            else if (format == 12) ReadFormat12(data[at..], result);
        }

        return result;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> t, HashSet<int> result)
    {
        // The field holds twice the number of segments.
        int segments = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        // Four parallel arrays of 16-bit values follow each other, with two padding bytes after
        // the first. For 3 segments they begin at 14, 22, 28 and 34.
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + 2 * s)..]);
            int offset = BinaryPrimitives.ReadUInt16BigEndian(t[(offsets + 2 * s)..]);
            // 0xFFFF is left out because it marks the closing segment. The int counter can pass
            // 0xFFFF without wrapping round.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                // With offset 0 the glyph is the code plus delta, modulo 65536. Otherwise the
                // offset counts from the position of its own entry in the offsets array, with two
                // bytes for each code from start on.
                int glyph = offset == 0
                    ? (c + delta) & 0xFFFF
                    : BinaryPrimitives.ReadUInt16BigEndian(t[(offsets + 2 * s + offset + 2 * (c - start))..]);
                // Glyph 0 is the font's "missing character" shape, so such a code does not count
                // as covered.
                if (glyph != 0) result.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> t, HashSet<int> result)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (int g = 0; g < groups; g++)
        {
            var group = t[(16 + 12 * g)..];
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(group);
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            // The end is inclusive: 0x20 to 0x7E adds 95 code points. The group's glyph number is
            // not read.
            for (int c = start; c <= end; c++) result.Add(c);
        }
    }
}
