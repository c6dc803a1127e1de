/*
 * Turns a marked-up string into parallel arrays, chars and styleOf, where each character holds an
 * index into the styles list. Update skips the work when text and mode are unchanged; otherwise
 * Parse scans the string once, keeping a running style that TryTag alters at each tag it
 * understands. Append stores the characters with the current style index. Colour and size tags
 * push the previous value on a stack and their closing tags pop it, while bold uses a depth count
 * and links do not nest. The results stay valid until the next parse.
 */
namespace SpectraCam.Engine.UI;

/// <summary>
/// The markup of a text, parsed into its characters with a style each: colour (<c>&lt;#rrggbb&gt;</c>,
/// <c>&lt;#rrggbbaa&gt;</c>, <c>&lt;color=#..&gt;</c>, <c>&lt;color=name&gt;</c>, closed by <c>&lt;/color&gt;</c>), links
/// (<c>&lt;link=ID&gt;..&lt;/link&gt;</c>), bold (<c>&lt;b&gt;</c>), size (<c>&lt;size=N&gt;</c>, <c>&lt;size=N%&gt;</c>,
/// <c>&lt;/size&gt;</c>) and line breaks (<c>&lt;br&gt;</c>); italic, underline and strike-through tags are accepted and
/// drawn plain. A tag that is not understood stays as text. Parsing again reuses the buffers.
/// </summary>
internal sealed class TextMarkup
{
    internal struct Style
    {
        /// <summary>
        /// When false, color is left at its default, so that SameAs finds two uncoloured styles
        /// equal.
        /// </summary>
        public bool hasColor;
        public Color color;
        public bool bold;
        /// <summary>
        /// Index into linkIds, or -1 outside a link.
        /// </summary>
        public int link;
        /// <summary>An absolute size, or a factor of the base size when <see cref="relative"/>.</summary>
        public float size;
        public bool relative;

        /// <summary>
        /// At base 20 a relative 1.5 gives 30, while an absolute 12 stays 12.
        /// </summary>
        public readonly float SizeFor(float baseSize) => relative ? baseSize * size : size;

        public readonly bool SameAs(in Style o) =>
            hasColor == o.hasColor && color == o.color && bold == o.bold && link == o.link && size == o.size && relative == o.relative;
    }

    private string? _parsedText;
    private bool _parsedRich;
    internal char[] chars = new char[64];
    internal int length;
    /// <summary>
    /// Same capacity as chars and grown together with it; Append relies on this to check one length
    /// for both.
    /// </summary>
    internal int[] styleOf = new int[64];
    internal readonly List<Style> styles = new();
    internal readonly List<string> linkIds = new();

    // Scratch for parsing.
    private readonly List<Color> _colorStack = new();
    private readonly List<(float size, bool relative)> _sizeStack = new();

    /// <summary>Parses the text unless it is the one parsed last; true when it parsed.</summary>
    internal bool Update(string text, bool rich)
    {
        // The null test forces the first parse. The text itself must not be null, as Parse reads
        // its length.
        if (_parsedText != null && rich == _parsedRich && string.Equals(text, _parsedText, StringComparison.Ordinal))
        {
            _parsedText = text; // the newest reference, so that the next comparison is by reference
            return false;
        }
        Parse(text, rich);
        return true;
    }

    private void Parse(string text, bool rich)
    {
        _parsedText = text;
        _parsedRich = rich;
        length = 0;
        styles.Clear();
        linkIds.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        // Style 0 is the plain look: no colour, no link, the base size unchanged.
        var style = new Style { link = -1, size = 1f, relative = true };
        int boldDepth = 0;
        styles.Add(style);
        int current = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<')
            {
                // A tag ends at the first '>', quoted or not. If it is not understood, just its
                // '<' becomes text and scanning goes on with the next character, so in "<x <b>"
                // the inner <b> still takes effect.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref style, ref boldDepth, out bool lineBreak))
                {
                    if (lineBreak) Append('\n', current);
                    // Compared with the style in use, not with the whole list: returning to an
                    // earlier look adds a new entry, so equal styles can have different indices.
                    if (!style.SameAs(styles[current]))
                    {
                        styles.Add(style);
                        current = styles.Count - 1;
                    }
                    // The loop's own increment then steps past the '>'.
                    i = close;
                    continue;
                }
            }
            // Makes "\r\n" a single line break.
            if (c == '\r') continue;
            Append(c, current);
        }
    }

    private void Append(char c, int style)
    {
        if (length == chars.Length)
        {
            Array.Resize(ref chars, length * 2);
            Array.Resize(ref styleOf, length * 2);
        }
        chars[length] = c;
        styleOf[length] = style;
        length++;
    }

    /// <summary>
    /// Applies one tag, given without its angle brackets, to the running style. On false the style
    /// and the stacks are unchanged, since values are checked before anything is pushed; Parse
    /// depends on that to keep the tag as text.
    /// </summary>
    private bool TryTag(ReadOnlySpan<char> tag, ref Style style, ref int boldDepth, out bool lineBreak)
    {
        lineBreak = false;
        if (tag.Length == 0) return false;
        if (tag[0] == '#')
        {
            if (!TryParseHex(tag, out var c)) return false;
            // A NaN red marks "no colour before", so that the closing tag can tell it from a real
            // colour. In "<#f00>a<color=blue>b</color>c</color>d", c is red again and d has no
            // colour.
            _colorStack.Add(style.hasColor ? style.color : new Color(float.NaN, 0, 0, 0));
            style.hasColor = true;
            style.color = c;
            return true;
        }
        // Splits at the first '=', so a link ID may itself contain one. Spaces around name and
        // value are dropped.
        int eq = tag.IndexOf('=');
        var name = eq >= 0 ? tag[..eq].Trim() : tag.Trim();
        var value = eq >= 0 ? Unquote(tag[(eq + 1)..].Trim()) : ReadOnlySpan<char>.Empty;
        if (Is(name, "color"))
        {
            if (!TryParseColor(value, out var c)) return false;
            _colorStack.Add(style.hasColor ? style.color : new Color(float.NaN, 0, 0, 0));
            style.hasColor = true;
            style.color = c;
            return true;
        }
        if (Is(name, "/color"))
        {
            if (_colorStack.Count == 0) { style.hasColor = false; return true; }
            var prev = _colorStack[^1];
            _colorStack.RemoveAt(_colorStack.Count - 1);
            style.hasColor = !float.IsNaN(prev.r);
            style.color = style.hasColor ? prev : default;
            return true;
        }
        if (Is(name, "b")) { boldDepth++; style.bold = true; return true; }
        // In "<b>a<b>b</b>c</b>" the depth goes from 2 to 1 and c stays bold. A surplus closing
        // tag leaves it at 0 instead of cancelling a later <b>.
        if (Is(name, "/b")) { boldDepth = Math.Max(0, boldDepth - 1); style.bold = boldDepth > 0; return true; }
        if (Is(name, "link"))
        {
            // Adds an entry even for an ID already listed, so two links with the same ID keep
            // separate indices. Without a value the ID is empty.
            linkIds.Add(new string(value));
            style.link = linkIds.Count - 1;
            return true;
        }
        // Ends the link altogether: after "<link=a>x<link=b>y</link>" the text is in no link, not
        // back in a.
        if (Is(name, "/link")) { style.link = -1; return true; }
        if (Is(name, "size"))
        {
            if (!TryParseSize(value, style, out var size, out var relative)) return false;
            // Saves the number with its kind, since 2 can mean twice the base size or two units.
            _sizeStack.Add((style.size, style.relative));
            style.size = size;
            style.relative = relative;
            return true;
        }
        if (Is(name, "/size"))
        {
            if (_sizeStack.Count > 0)
            {
                (style.size, style.relative) = _sizeStack[^1];
                _sizeStack.RemoveAt(_sizeStack.Count - 1);
            }
            else { style.size = 1f; style.relative = true; }
            return true;
        }
        if (Is(name, "br")) { lineBreak = true; return true; }
        if (Is(name, "i") || Is(name, "/i") || Is(name, "u") || Is(name, "/u") || Is(name, "s") || Is(name, "/s")) return true;
        return false;
    }

    private static bool Is(ReadOnlySpan<char> name, string tag) => name.Equals(tag, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Removes one pair of matching quotes; the length test keeps a lone quote from counting as
    /// both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\'') ? v[1..^1] : v;

    private static bool TryParseSize(ReadOnlySpan<char> v, in Style current, out float size, out bool relative)
    {
        size = 0; relative = false;
        if (v.IsEmpty) return false;
        // Sizes use '.' as the decimal point whatever the system's language.
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var ns = System.Globalization.NumberStyles.Float;
        if (v[^1] == '%')
        {
            if (!float.TryParse(v[..^1], ns, ci, out var pct) || pct <= 0) return false;
            // A share of the base size, not of the enclosing size: 50% inside 200% gives 0.5, not
            // 1. The em form works the same way.
            size = pct / 100f;
            relative = true;
            return true;
        }
        if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(v[..^2], ns, ci, out var em) || em <= 0) return false;
            size = em;
            relative = true;
            return true;
        }
        if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        // Fails on an empty span, as "px" alone leaves, so reading v[0] below has a character to
        // look at.
        if (!float.TryParse(v, ns, ci, out var n)) return false;
        if (v[0] is '+' or '-')
        {
            // A change of the current size; kept absolute only when the current size is.
            if (current.relative) return false;
            size = current.size + n;
        }
        else size = n;
        // With a current size of 20, "-4" gives 16, while "-20" gives 0 and is refused.
        if (size <= 0) return false;
        return true;
    }

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        if (v.Length > 0 && v[0] == '#') return TryParseHex(v, out c);
        c = default;
        foreach (var (name, color) in NamedColors)
            if (v.Equals(name, StringComparison.OrdinalIgnoreCase)) { c = color; return true; }
        return false;
    }

    /// <summary>
    /// Matched without regard to case. A name missing here makes the tag fail, so it shows as text.
    /// </summary>
    private static readonly (string, Color)[] NamedColors =
    {
        ("black", new Color(0, 0, 0)), ("white", new Color(1, 1, 1)), ("red", new Color(1, 0, 0)),
        ("green", new Color(0, 0.5f, 0)), ("lime", new Color(0, 1, 0)), ("blue", new Color(0, 0, 1)),
        ("yellow", new Color(1, 1, 0)), ("orange", new Color(1, 0.5f, 0)), ("purple", new Color(0.63f, 0.13f, 0.94f)),
        ("cyan", new Color(0, 1, 1)), ("aqua", new Color(0, 1, 1)), ("magenta", new Color(1, 0, 1)),
        ("grey", new Color(0.5f, 0.5f, 0.5f)), ("gray", new Color(0.5f, 0.5f, 0.5f)), ("silver", new Color(0.75f, 0.75f, 0.75f)),
        ("brown", new Color(0.65f, 0.16f, 0.16f)), ("navy", new Color(0, 0, 0.5f)), ("teal", new Color(0, 0.5f, 0.5f)),
        ("maroon", new Color(0.5f, 0, 0)), ("olive", new Color(0.5f, 0.5f, 0)), ("lightblue", new Color(0.68f, 0.85f, 0.9f)),
    };

    /// <summary>#rgb, #rgba, #rrggbb or #rrggbbaa.</summary>
    private static bool TryParseHex(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length < 2 || v[0] != '#') return false;
        var h = v[1..];
        if (!uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var n)) return false;
        // Goes by the number of digits, because the parsed number has lost its leading zeros. The
        // short forms widen to eight digits and a missing alpha becomes opaque: "#F80" becomes
        // 0xF80F, then 0xFF8800FF. More than eight significant digits overflow and fail in the
        // parse above.
        switch (h.Length)
        {
            case 3: n = Expand(n << 4 | 0xF, 4); break;
            case 4: n = Expand(n, 4); break;
            case 6: n = n << 8 | 0xFF; break;
            case 8: break;
            default: return false;
        }
        // Red is the highest byte and alpha the lowest.
        c = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
        return true;
    }

    /// <summary>Doubles each hex digit of a four-digit value: 0xF80C to 0xFF8800CC.</summary>
    private static uint Expand(uint n, int digits)
    {
        uint r = 0;
        // Takes the highest digit first to keep the order: 0xF80F grows through 0xFF, 0xFF88 and
        // 0xFF8800 to 0xFF8800FF. Four digits fill the 32 bits.
        for (int i = digits - 1; i >= 0; i--)
        {
            uint d = (n >> (i * 4)) & 0xF;
            r = r << 8 | d << 4 | d;
        }
        return r;
    }
}
