using SpectraCam.Engine.Rendering;

namespace SpectraCam.Engine.UI;

/// <summary>Where text sits in its rectangle: three rows (upper, middle, lower) of three columns (left, centre, right).</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode
{
    /// <summary>Lines break to stay within the rectangle's width.</summary>
    Wrap,
    /// <summary>Lines break only at line breaks and may run past the rectangle.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height entirely are not shown.</summary>
    Truncate,
    /// <summary>All lines are shown, past the rectangle if need be.</summary>
    Overflow,
}

public enum FontStyle { Normal, Bold }

/// <summary>The fonts the interface falls back on.</summary>
public static class UIFonts
{
    /// <summary>
    /// The font of text elements that name none; the host sets it before the first screen. Without one the
    /// graphics device uses its built-in font.
    /// </summary>
    public static Font? Default
    {
        get => UIWorld.CurrentOrNull?.defaultFont;
        set => UIWorld.Current.defaultFont = value;
    }
}

/// <summary>
/// The shared drawing of text elements and rich-text labels: cached layout, then one draw per run. Lines follow
/// the rectangle's place, turn and scale; the glyphs themselves are drawn upright.
/// </summary>
public abstract class TextGraphic : Graphic
{
    internal readonly TextLayout layout = new();

    private protected abstract string LayoutText { get; }

    /// <summary>What tells one shown text from another without laying it out: the text and its font and size settings.</summary>
    internal int ProbeKey => HashCode.Combine(LayoutText, FontHandle.Id, KeyFor(default, 0));
    private protected abstract bool LayoutRich { get; }
    private protected abstract Font? LayoutFont { get; }
    private protected abstract TextLayout.LayoutKey KeyFor(in Rect rect, int font);

    private protected GpuHandle FontHandle
    {
        get
        {
            var f = LayoutFont;
            if (!f.IsAlive()) f = UIFonts.Default;
            return f.IsAlive() ? f!.Handle : GpuHandle.None;
        }
    }

    /// <summary>The layout for a rectangle of the given size, brought up to date.</summary>
    internal TextLayout LayoutFor(in Rect rect)
    {
        var font = FontHandle;
        layout.Update(Graphics.Device, font, LayoutText, LayoutRich, KeyFor(rect, font.Id));
        return layout;
    }

    /// <summary>The text as shown, without markup.</summary>
    public string GetParsedText()
    {
        var r = rectTransform.rect;
        return LayoutFor(r).PlainText;
    }

    internal override void Draw(DrawContext ctx, in Affine2D m, in Rect r, Color tint, bool effect, Vector2 o)
    {
        var font = FontHandle;
        var lay = layout;
        lay.Update(ctx.device, font, LayoutText, LayoutRich, KeyFor(r, font.Id));
        float scale = m.UniformScale;
        if (scale <= 0) return;
        bool allBold = IsBold;
        for (int l = 0; l < lay.visibleLines; l++)
        {
            var line = lay.lines[l];
            for (int k = line.firstRun; k < line.firstRun + line.runCount; k++)
            {
                var run = lay.runs[k];
                var style = lay.styles[run.style];
                var color = tint;
                if (!effect && style.hasColor) color = new Color(style.color.r, style.color.g, style.color.b, style.color.a * tint.a);
                if (color.a <= 0) continue;
                var span = lay.chars.AsSpan(run.start, run.length);
                var local = new Vector2(r.xMin + line.x + run.x + o.x, r.yMax - run.top + o.y);
                var p = m.Apply(local);
                float size = run.size * scale;
                ctx.device.DrawText(font, span, p, size, 0, color);
                if (style.bold || allBold)
                    ctx.device.DrawText(font, span, p + m.ApplyVector(new Vector2(run.size * TextLayout.BoldOffsetFactor, 0)), size, 0, color);
            }
        }
    }

    private protected abstract bool IsBold { get; }

    /// <summary>Screen point to the layout's coordinates (local units from the top-left corner, y down).</summary>
    private protected bool ToLayoutPoint(Vector2 screenPoint, out float x, out float y, out Rect rect)
    {
        x = y = 0;
        rectTransform.Resolve(out rect, out var world, out var root);
        if (root != null) screenPoint = EventSystem.ScreenToTarget(root, screenPoint);
        if (!world.TryInvert(screenPoint, out var local)) return false;
        x = local.x - rect.xMin;
        y = rect.yMax - local.y;
        return true;
    }
}

/// <summary>A plain text label. Simple markup (colour, bold, size) is understood when <see cref="supportRichText"/> is set.</summary>
public class Text : TextGraphic
{
    private string _text = "";

    public string text { get => _text; set => _text = value ?? ""; }

    /// <summary>The font; <see cref="UIFonts.Default"/> when none.</summary>
    public Font? font;

    /// <summary>The height of a line's glyphs in canvas units.</summary>
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    public bool supportRichText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    /// <summary>Shrinks the font, within the two sizes, until the text fits the rectangle.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    private protected override string LayoutText => _text;
    private protected override bool LayoutRich => supportRichText;
    private protected override Font? LayoutFont => font;
    private protected override bool IsBold => fontStyle == FontStyle.Bold;

    private protected override TextLayout.LayoutKey KeyFor(in Rect r, int fontId) =>
        new(fontId, fontSize, r.width, r.height, lineSpacing, alignment, horizontalOverflow == HorizontalWrapMode.Wrap,
            verticalOverflow == VerticalWrapMode.Truncate, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize,
            fontStyle == FontStyle.Bold);

    /// <summary>The font size in use after best fit.</summary>
    public float fontSizeUsedForBestFit => LayoutFor(rectTransform.rect).usedSize;

    /// <summary>
    /// The width, in the element's units, of <paramref name="count"/> characters of <see cref="text"/> from
    /// <paramref name="start"/> as one plain line at <see cref="fontSize"/>: where a caret after them stands.
    /// </summary>
    public float WidthOf(int start, int count)
    {
        start = Math.Clamp(start, 0, _text.Length);
        count = Math.Clamp(count, 0, _text.Length - start);
        if (count == 0) return 0;
        var w = Graphics.Device.MeasureText(FontHandle, _text.AsSpan(start, count), fontSize, 0).x;
        return fontStyle == FontStyle.Bold ? w + fontSize * TextLayout.BoldOffsetFactor : w;
    }
}

/// <summary>
/// A rich-text label: colour, bold, size and link markup (see the markup of <see cref="RichText.text"/>), with
/// the link under a screen point and its identifier.
/// </summary>
public class RichText : TextGraphic
{
    private string _text = "";

    /// <summary>
    /// The text with markup: <c>&lt;#0099ff&gt;</c> or <c>&lt;color=#0099ff&gt;</c> or <c>&lt;color=red&gt;</c> up
    /// to <c>&lt;/color&gt;</c>; <c>&lt;link=ID&gt;</c> up to <c>&lt;/link&gt;</c>; <c>&lt;b&gt;</c>;
    /// <c>&lt;size=N&gt;</c> or <c>&lt;size=N%&gt;</c> up to <c>&lt;/size&gt;</c>; <c>&lt;br&gt;</c>.
    /// </summary>
    public string text { get => _text; set => _text = value ?? ""; }

    public Font? font;
    public float fontSize = 36f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    public bool enableWordWrapping = true;

    /// <summary>Lines below the rectangle are not shown.</summary>
    public bool truncateOverflow;

    /// <summary>Shrinks the font, within <see cref="fontSizeMin"/> and <see cref="fontSizeMax"/>, until the text fits.</summary>
    public bool enableAutoSizing;
    public float fontSizeMin = 18f;
    public float fontSizeMax = 72f;

    private protected override string LayoutText => _text;
    private protected override bool LayoutRich => true;
    private protected override Font? LayoutFont => font;
    private protected override bool IsBold => fontStyle == FontStyle.Bold;

    private protected override TextLayout.LayoutKey KeyFor(in Rect r, int fontId) =>
        new(fontId, fontSize, r.width, r.height, lineSpacing, alignment, enableWordWrapping, truncateOverflow,
            enableAutoSizing, fontSizeMin, fontSizeMax, fontStyle == FontStyle.Bold);

    /// <summary>The font size in use after auto sizing.</summary>
    public float fontSizeUsed => LayoutFor(rectTransform.rect).usedSize;

    /// <summary>The number of link regions in the text.</summary>
    public int linkCount => LayoutFor(rectTransform.rect).linkIds.Count;

    /// <summary>The identifier of a link: what stands after <c>link=</c> in its markup.</summary>
    public string GetLinkId(int linkIndex) => LayoutFor(rectTransform.rect).linkIds[linkIndex];

    /// <summary>
    /// The index of the link whose characters lie under a screen point (pixels, origin bottom left), or -1. The
    /// camera is that of a camera canvas; overlays need none.
    /// </summary>
    public int FindLinkAt(Vector2 screenPoint, Camera? camera = null)
    {
        if (!ToLayoutPoint(screenPoint, out var x, out var y, out var rect)) return -1;
        return LayoutFor(rect).LinkAt(x, y);
    }

    /// <summary>The identifier of the link under a screen point, if there is one.</summary>
    public bool TryGetLinkAt(Vector2 screenPoint, out string linkId)
    {
        var index = FindLinkAt(screenPoint);
        linkId = index >= 0 ? layout.linkIds[index] : "";
        return index >= 0;
    }
}
