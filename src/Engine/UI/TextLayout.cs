/*
 * Turns parsed text into positioned runs (stretches of one style) and lines. Update is the entry:
 * it has the markup parsed, returns early when text and key are unchanged, and otherwise calls
 * LayOut, repeatedly when it searches for an automatic size. LayOut splits the text into words,
 * AddPieces collects them as runs of the open line, EndLine measures and closes that line, and
 * FinishLines sets heights, alignment and glyph tops once all lines are known. These steps share
 * _base, _curX and _lineFirstRun, so their order matters. LinkAt then reads the finished
 * positions.
 */
using SpectraCam.Engine.Rendering;
using Style = SpectraCam.Engine.UI.TextMarkup.Style;

namespace SpectraCam.Engine.UI;

/// <summary>
/// The line layout of a text element (its markup parsed by <see cref="TextMarkup"/>), cached until the text or its
/// settings change. Lines break at spaces, and between any two Chinese or Japanese characters; a word longer than a
/// line is cut. Positions are in local units from the rectangle's top-left corner, y down.
/// </summary>
internal sealed class TextLayout
{
    internal const float LineHeightFactor = 1.2f;
    internal const float BaselineFactor = 0.8f;
    internal const float BoldOffsetFactor = 0.04f;

    /// <summary>
    /// AddPieces sets start and length (a range of chars), style (an index into styles) and size; x
    /// and width are not valid until EndLine, nor top until FinishLines.
    /// </summary>
    internal struct Run
    {
        public int start, length, style;
        /// <summary>From the line's left edge.</summary>
        public float x, width, size;
        /// <summary>Top of the glyphs from the rectangle's top edge.</summary>
        public float top;
    }

    /// <summary>
    /// Owns the runCount entries of runs from firstRun on; an empty line has none. EndLine sets
    /// these with width and maxSize, FinishLines the rest.
    /// </summary>
    internal struct Line
    {
        public int firstRun, runCount;
        public float x, top, width, height, maxSize;
    }

    // The parsed text: characters with a style each, the styles, the link ids.
    private readonly TextMarkup _markup = new();
    /// <summary>
    /// The parser's own buffer: entries from length on are not part of the text, and a later parse
    /// may replace the array.
    /// </summary>
    internal char[] chars => _markup.chars;
    internal int length => _markup.length;
    private int[] _styleOf => _markup.styleOf;
    internal List<Style> styles => _markup.styles;
    internal List<string> linkIds => _markup.linkIds;

    // Layout.
    internal readonly List<Run> runs = new();
    internal readonly List<Line> lines = new();
    internal int visibleLines;
    internal float usedSize;
    /// <summary>
    /// Counts the lines hidden by truncation too, so an automatic size cannot pass Fits by cutting
    /// text off.
    /// </summary>
    internal float totalHeight;
    private LayoutKey _key;
    private bool _laidOut;
    /// <summary>
    /// Set when LayOut had to cut a word that does not start with a CJK character; Fits then
    /// rejects the size.
    /// </summary>
    private bool _splitWord;

    /// <summary>
    /// Stands for the settings when Update looks for changes. The device and the font handle are
    /// not compared, so another font takes effect through the font number here.
    /// </summary>
    internal readonly struct LayoutKey : IEquatable<LayoutKey>
    {
        public readonly int font;
        public readonly float size, width, height, lineSpacing, minSize, maxSize;
        public readonly TextAnchor alignment;
        public readonly bool wrap, truncate, autoSize, bold;

        public LayoutKey(int font, float size, float width, float height, float lineSpacing, TextAnchor alignment,
            bool wrap, bool truncate, bool autoSize, float minSize, float maxSize, bool bold)
        {
            this.font = font; this.size = size; this.width = width; this.height = height; this.lineSpacing = lineSpacing;
            this.alignment = alignment; this.wrap = wrap; this.truncate = truncate; this.autoSize = autoSize;
            this.minSize = minSize; this.maxSize = maxSize; this.bold = bold;
        }

        /// <summary>
        /// Floats are compared exactly, and NaN differs from itself: a key holding NaN causes a new
        /// layout at each Update.
        /// </summary>
        public bool Equals(LayoutKey o) =>
            font == o.font && size == o.size && width == o.width && height == o.height && lineSpacing == o.lineSpacing &&
            alignment == o.alignment && wrap == o.wrap && truncate == o.truncate && autoSize == o.autoSize &&
            minSize == o.minSize && maxSize == o.maxSize && bold == o.bold;

        public override bool Equals(object? obj) => obj is LayoutKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(font, size, width, height);
    }

    /// <summary>Brings the layout up to date; does nothing (and allocates nothing) when nothing changed.</summary>
    internal void Update(IGraphicsDevice device, GpuHandle font, string text, bool rich, in LayoutKey key)
    {
        // Called before the key is compared, because a parse replaces the characters and styles
        // that the existing runs index.
        bool reparse = _markup.Update(text, rich);
        if (!reparse && _laidOut && _key.Equals(key)) return;
        _key = key;
        _laidOut = true;
        if (!key.autoSize)
        {
            LayOut(device, font, key.size, key);
            return;
        }
        // The largest whole size of the range that fits the rectangle; the smallest when none does.
        int lo = Math.Max(1, (int)MathF.Ceiling(MathF.Min(key.minSize, key.maxSize)));
        // Rounds inward to whole sizes: 10.5 to 20.9 gives 11 to 20. The lower end is at least 1,
        // and the upper never falls below the lower, so 0.2 to 0.4 gives size 1.
        int hi = Math.Max(lo, (int)MathF.Floor(MathF.Max(key.minSize, key.maxSize)));
        LayOut(device, font, hi, key);
        if (Fits(key)) return;
        // Binary search below hi, which has just failed. It relies on smaller sizes fitting
        // whenever a larger one does. With 11 to 20 it tries 15 first, then 17 if that fits or 12
        // if not; best stays lo when none does.
        int best = lo, a = lo, b = hi - 1;
        while (a <= b)
        {
            int mid = (a + b) / 2;
            LayOut(device, font, mid, key);
            if (Fits(key)) { best = mid; a = mid + 1; }
            else b = mid - 1;
        }
        // The last size tried need not be the best one, and the lists hold the last layout, so the
        // chosen size is laid out again.
        LayOut(device, font, best, key);
    }

    /// <summary>
    /// Judges the layout just made. With wrapping, line widths are not checked and a cut word is
    /// what counts as too wide; without it, each line's width is compared. The 0.01 absorbs
    /// rounding.
    /// </summary>
    private bool Fits(in LayoutKey key)
    {
        if (totalHeight > key.height + 0.01f) return false;
        if (key.wrap) return !_splitWord;
        for (int i = 0; i < lines.Count; i++) if (lines[i].width > key.width + 0.01f) return false;
        return true;
    }

    // ---- Layout ----

    private IGraphicsDevice _device = null!;
    private GpuHandle _font;
    private float _base;
    private float _curX;
    private int _lineFirstRun;

    /// <summary>
    /// Bold adds its offset once per measured span, not per character: at size 50 a bold span is 2
    /// units wider, whether it has one character or ten.
    /// </summary>
    private float Measure(int start, int len, float size, bool bold)
    {
        if (len <= 0) return 0;
        var w = _device.MeasureText(_font, chars.AsSpan(start, len), size, 0).x;
        return bold ? w + size * BoldOffsetFactor : w;
    }

    /// <summary>Width of a span of characters that may change style part-way.</summary>
    private float MeasureMixed(int start, int end)
    {
        float w = 0;
        int i = start;
        while (i < end)
        {
            int s = _styleOf[i], j = i + 1;
            while (j < end && _styleOf[j] == s) j++;
            var st = styles[s];
            w += Measure(i, j - i, StyleSize(st), Bold(st));
            i = j;
        }
        return w;
    }

    /// <summary>
    /// Relative styles follow the base size being tried; absolute ones keep their size, so an
    /// automatic size does not shrink them.
    /// </summary>
    private float StyleSize(in Style st) => st.SizeFor(_base);
    private bool Bold(in Style st) => st.bold || _forceBold;
    private bool _forceBold;

    private void LayOut(IGraphicsDevice device, GpuHandle font, float baseSize, in LayoutKey key)
    {
        _device = device;
        _font = font;
        _base = baseSize;
        _forceBold = key.bold;
        usedSize = baseSize;
        runs.Clear();
        lines.Clear();
        _splitWord = false;
        // Without wrapping no width overflows infinity, so the same loop breaks lines at '\n'
        // alone.
        float maxWidth = key.wrap ? MathF.Max(0, key.width) : float.PositiveInfinity;
        _curX = 0;
        _lineFirstRun = 0;
        bool lineHasContent = false, lineByWrap = false;
        // Spaces are held back until the next word shows whether they stay on its line. A line
        // break or the end of the text discards them, so trailing spaces add no width to a line.
        int pendingStart = -1, pendingEnd = -1;
        int i = 0;
        while (i < length)
        {
            char c = chars[i];
            if (c == '\n')
            {
                EndLine();
                lineHasContent = lineByWrap = false;
                pendingStart = -1;
                i++;
                continue;
            }
            if (IsSpace(c))
            {
                int k = i;
                while (k < length && IsSpace(chars[k])) k++;
                pendingStart = i;
                pendingEnd = k;
                i = k;
                continue;
            }
            // A word is one CJK character, or a stretch up to the next space, line break or CJK
            // character. So "ab漢字" makes three words, and a line may break between them with no
            // space.
            int end = i + 1;
            if (!IsCjk(c))
                while (end < length && !IsSpace(chars[end]) && chars[end] != '\n' && !IsCjk(chars[end])) end++;
            // Closing punctuation stays with what it closes: a line never starts with "。" or "」".
            while (end < length && CannotStartLine(chars[end])) end++;
            float wordWidth = MeasureMixed(i, end);
            float spaceWidth = pendingStart >= 0 && lineHasContent ? MeasureMixed(pendingStart, pendingEnd) : 0;
            // In a width of 100, a word of 60, a space of 10 and a word of 40 make 110: the line
            // ends after the first word, the space is dropped and the second word starts at 0. A
            // line without a word is not wrapped, which avoids empty lines.
            if (lineHasContent && _curX + spaceWidth + wordWidth > maxWidth + 0.001f)
            {
                EndLine();
                lineHasContent = false;
                lineByWrap = true;
                pendingStart = -1;
            }
            // Spaces at the start of a line are kept after a line break (indentation) and dropped after a wrap.
            if (pendingStart >= 0 && (lineHasContent || !lineByWrap)) AddPieces(pendingStart, pendingEnd);
            pendingStart = -1;
            if (wordWidth > maxWidth + 0.001f)
            {
                // A word longer than a line is cut where it overflows.
                if (!IsCjk(c)) _splitWord = true;
                // The wrap above has already closed a line that held a word. The first character
                // is placed even if it is wider than the line, so the loop leaves no empty line.
                // With width 25 and characters of 10, two go on each line, and later words may
                // follow the remainder.
                for (int k = i; k < end; k++)
                {
                    var st = styles[_styleOf[k]];
                    float cw = Measure(k, 1, StyleSize(st), Bold(st));
                    if (lineHasContent && _curX + cw > maxWidth + 0.001f)
                    {
                        EndLine();
                        lineByWrap = true;
                    }
                    AddPieces(k, k + 1);
                    lineHasContent = true;
                }
            }
            else
            {
                AddPieces(i, end);
                lineHasContent = true;
            }
            i = end;
        }
        // Closes the last line even when nothing is on it, so empty text gives one line and "a\n"
        // gives two.
        EndLine();
        FinishLines(key);
    }

    private void AddPieces(int a, int b)
    {
        int i = a;
        while (i < b)
        {
            int s = _styleOf[i], j = i + 1;
            while (j < b && _styleOf[j] == s) j++;
            var st = styles[s];
            float size = StyleSize(st);
            float w = Measure(i, j - i, size, Bold(st));
            int last = runs.Count - 1;
            // Extends the last run only if it is on the open line, has the same style index and
            // ends right where this piece starts. The first test also keeps index -1 from being
            // read when there are no runs.
            if (last >= _lineFirstRun && runs[last].style == s && runs[last].start + runs[last].length == i)
            {
                var r = runs[last];
                r.length += j - i;
                runs[last] = r;
            }
            else runs.Add(new Run { start = i, length = j - i, style = s, size = size });
            _curX += w;
            i = j;
        }
    }

    private void EndLine()
    {
        int count = runs.Count - _lineFirstRun;
        float x = 0, maxSize = 0;
        for (int r = _lineFirstRun; r < runs.Count; r++)
        {
            var run = runs[r];
            var st = styles[run.style];
            run.x = x;
            // Measures the merged run as a whole; _curX, a sum of separately measured pieces,
            // served just to decide where to break.
            run.width = Measure(run.start, run.length, run.size, Bold(st));
            x += run.width;
            maxSize = MathF.Max(maxSize, run.size);
            // Run is a struct and the list returns a copy, so the changed value must be stored
            // back.
            runs[r] = run;
        }
        // A line without runs takes the base size, so that blank lines keep their height.
        if (maxSize <= 0) maxSize = _base;
        lines.Add(new Line { firstRun = _lineFirstRun, runCount = count, width = x, maxSize = maxSize });
        _lineFirstRun = runs.Count;
        _curX = 0;
    }

    private void FinishLines(in LayoutKey key)
    {
        float spacing = key.lineSpacing > 0 ? key.lineSpacing : 1f;
        float top = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            line.height = line.maxSize * LineHeightFactor * spacing;
            line.top = top;
            top += line.height;
            lines[l] = line;
        }
        totalHeight = top;
        visibleLines = lines.Count;
        if (key.truncate)
        {
            // Counts the leading lines whose bottom is within the rectangle; 0 when even the first
            // is too tall.
            visibleLines = 0;
            for (int l = 0; l < lines.Count; l++)
                if (lines[l].top + lines[l].height <= key.height + 0.01f) visibleLines = l + 1;
                else break;
        }
        float shown = visibleLines > 0 ? lines[visibleLines - 1].top + lines[visibleLines - 1].height : 0;
        // Reads the anchor as row * 3 + column: 5 gives column 2 and row 1, right and middle.
        int col = (int)key.alignment % 3, row = (int)key.alignment / 3;
        // Aligns the block of visible lines, not the total height. Text taller than the rectangle
        // gets a negative shift unless it is aligned to the top: 80 in 50, centred, starts at -15.
        float dy = row switch { 0 => 0, 1 => (key.height - shown) / 2, _ => key.height - shown };
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            line.top += dy;
            line.x = col switch { 0 => 0, 1 => (key.width - line.width) / 2, _ => key.width - line.width };
            for (int r = line.firstRun; r < line.firstRun + line.runCount; r++)
            {
                var run = runs[r];
                // Puts runs of different sizes on one baseline. With sizes 20 and 10 and spacing
                // 1, the line is 24 high: the large run starts at 2, the small one at 2 + 10 * 0.8
                // = 10, and both baselines lie at 18.
                run.top = line.top + (line.height - line.maxSize) / 2 + (line.maxSize - run.size) * BaselineFactor;
                runs[r] = run;
            }
            lines[l] = line;
        }
    }

    /// <summary>
    /// Other blanks, such as the no-break space, count as part of a word and allow no break.
    /// </summary>
    private static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000';

    /// <summary>Characters between which a line may break without a space: Chinese, Japanese and full-width forms.</summary>
    internal static bool IsCjk(char c) =>
        c != '\u3000' && c is (>= '\u2E80' and <= '\u9FFF') or (>= '\uF900' and <= '\uFAFF') or (>= '\uFF00' and <= '\uFFEF');

    /// <summary>Chinese and Japanese characters that a line must not start with: closing punctuation and brackets,
    /// the prolonged-sound and iteration marks, small kana.</summary>
    internal static bool CannotStartLine(char c) => NoLineStart.Contains(c);

    private const string NoLineStart =
        "、。，．・：；？！）」』】〕〉》｝〙〗〟’”ー々ゝゞヽヾぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ";

    /// <summary>The link under a point given in local units from the rectangle's top-left corner (y down), or -1.</summary>
    internal int LinkAt(float x, float y)
    {
        // Lines hidden by truncation cannot be hit. The target is the run's width over the full
        // line height, edges included; where two links touch, the earlier one wins.
        for (int l = 0; l < visibleLines; l++)
        {
            var line = lines[l];
            if (y < line.top || y > line.top + line.height) continue;
            for (int r = line.firstRun; r < line.firstRun + line.runCount; r++)
            {
                var run = runs[r];
                int link = styles[run.style].link;
                if (link < 0) continue;
                float x0 = line.x + run.x;
                if (x >= x0 && x <= x0 + run.width) return link;
            }
        }
        return -1;
    }

    /// <summary>The text without its markup.</summary>
    internal string PlainText => new(chars, 0, length);
}
