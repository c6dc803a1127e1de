/*
 * Checks the UI text labels from markup to screen: parsing, line breaks, alignment, fitting,
 * colour runs and link lookup. Each test starts its own UiFixture, puts one label on the canvas
 * through Label, and then reads the label's own answers or the text calls the capturing device
 * stored during DrawOverlays. Positions are screen units with y growing upwards, so lower lines
 * have smaller y. The expected numbers follow from the fixture's 1080x1920 screen and the fixed
 * character size, so changing either means working them out again.
 */
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.UI;

/// <summary>
/// The headless device measures every character as half the font size wide and one size tall, so a size of 20
/// gives 10 units a character and lines 24 units apart.
/// </summary>
public class TextTests
{
    /// <summary>
    /// The label is centred on the canvas, so its edges follow from its size: 100 wide puts the
    /// left edge at 540 - 50 = 490, and 400 tall puts the top at 960 + 200 = 1160. The default
    /// height holds 16 lines of 24, so tests about width are not cut short by height.
    /// </summary>
    private static T Label<T>(UiFixture ui, string text, float width, float height = 400) where T : TextGraphic, new()
    {
        var label = UiFixture.Add<T>("Label", ui.Canvas, Vector2.zero, new Vector2(width, height));
        switch (label)
        {
            case Text t: t.text = text; t.fontSize = 20; break;
            case RichText r: r.text = text; r.fontSize = 20; break;
        }
        return label;
    }

    /// <summary>
    /// Gives one string per draw call, in draw order. A wrapped line is a call of its own, which
    /// lets the wrapping tests compare lines directly.
    /// </summary>
    private static string[] Drawn(UiFixture ui)
    {
        ui.Device.DrawOverlays();
        return ui.Device.Texts.Select(t => t.Text).ToArray();
    }

    [Theory]
    [InlineData("<#0099ff>blue</color> sky", "blue sky")]
    [InlineData("<color=#ff000080>half</color><color=red>red</color><color=\"white\">w</color>", "halfredw")]
    [InlineData("<b>bold</b> <size=30>big</size> <size=50%>small</size>", "bold big small")]
    [InlineData("one<br>two", "one\ntwo")]
    [InlineData("5 < 6 and <unknown> stays, <color=nocolour> too", "5 < 6 and <unknown> stays, <color=nocolour> too")]
    [InlineData("<link=https://example.org/a?b=c>policy</link>", "policy")]
    public void Markup_is_taken_out_of_the_shown_text_and_tags_that_are_not_understood_stay(string markup, string shown)
    {
        var ui = new UiFixture();
        Assert.Equal(shown, Label<RichText>(ui, markup, 1000).GetParsedText());
    }

    [Fact]
    public void Colour_markup_colours_its_run_and_the_label_colour_and_alpha_colour_the_rest()
    {
        var ui = new UiFixture();
        // The colours nest: closing green returns to red for "d", and closing red returns to the
        // label's colour for "e". The label's alpha of 0.5 applies to the tagged runs as well.
        var label = Label<RichText>(ui, "a<#ff0000>b<color=#00ff00>c</color>d</color>e", 1000);
        label.color = new Color(1, 1, 1, 0.5f);
        ui.Device.DrawOverlays();
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, ui.Device.Texts.Select(t => t.Text));
        Assert.Equal(new[] { Color.white, Color.red, Color.green, Color.red, Color.white }.Select(c => new Color(c.r, c.g, c.b, 0.5f)),
            ui.Device.Texts.Select(t => t.Color));
    }

    /// <summary>
    /// The widths count characters of 10 units. "hello world" needs 110 and breaks at 100, dropping
    /// the space at the break, while spaces after an explicit newline stay. At 35 three characters
    /// fit, but "。" may not begin a line, so "語" moves down with it and the first line keeps two.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 100f, new[] { "hello", "world foo" })]
    [InlineData("a  b", 1000f, new[] { "a  b" })]
    [InlineData("first\n  indented", 1000f, new[] { "first", "  indented" })]
    [InlineData("abcdefghijkl", 50f, new[] { "abcde", "fghij", "kl" })]
    [InlineData("日本語のテキスト", 35f, new[] { "日本語", "のテキ", "スト" })]
    [InlineData("日本語。テキスト", 35f, new[] { "日本", "語。テ", "キスト" })]
    [InlineData("ab OK。", 50f, new[] { "ab", "OK。" })]
    [InlineData("Привет мир", 70f, new[] { "Привет", "мир" })]
    public void Lines_break_at_spaces_between_CJK_characters_and_inside_overlong_words(string text, float width, string[] lines)
    {
        var ui = new UiFixture();
        Label<Text>(ui, text, width);
        Assert.Equal(lines, Drawn(ui));
    }

    /// <summary>
    /// The text is 20 x 24 in a 100 x 400 rectangle, leaving 80 across and 376 down; the centre
    /// case takes half of each, 40 and 188.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 188f)]
    [InlineData(TextAnchor.LowerRight, 80f, 376f)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAnchor anchor, float dx, float dy)
    {
        var ui = new UiFixture();
        var label = Label<Text>(ui, "ab", 100);
        label.alignment = anchor;
        ui.Device.DrawOverlays();
        var top = ui.Device.Texts.Single().TopLeft;
        // The rectangle's top-left corner is at (490, 1160); the line box is 24 tall with the glyphs 2 below its top.
        Assert.Equal(490 + dx, top.x, 3);
        Assert.Equal(1160 - 2 - dy, top.y, 3);
    }

    [Fact]
    public void Text_that_does_not_fit_is_truncated_by_lines_or_shrunk_by_best_fit()
    {
        var ui = new UiFixture();
        var label = Label<Text>(ui, "one two three", 40, 50);
        // Two lines take 48 of the 50 units; a third would need 72, so it is dropped whole.
        Assert.Equal(new[] { "one", "two" }, Drawn(ui));

        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 5;
        label.resizeTextMaxSize = 40;
        // At 13, "three" (32.5) fits the width and three lines (3 x 15.6) the height; at 14 the lines are too tall.
        Assert.Equal(13f, label.fontSizeUsedForBestFit);
        Assert.Equal(new[] { "one", "two", "three" }, Drawn(ui));
    }

    [Fact]
    public void The_link_under_a_screen_point_gives_its_identifier_also_on_a_wrapped_line()
    {
        var ui = new UiFixture();
        const string url = "https://example.org/privacy";
        var label = Label<RichText>(ui, $"Read our <link={url}><#0099ff>privacy policy</color></link> now", 200);
        // Lines: "Read our privacy" (160 units, the link from 90), "policy now" (the link up to 60); the label's
        // top-left corner is at (440, 1160) and its lines are 24 apart.
        float left = 440, top = 960 + 200;
        Assert.Equal(1, label.linkCount);
        // Offsets 12 and 36 below the top are the middles of the first and second line.
        Assert.Equal(0, label.FindLinkAt(new Vector2(left + 125, top - 12)));  // "privacy", first line
        Assert.Equal(0, label.FindLinkAt(new Vector2(left + 30, top - 36)));   // "policy", second line
        Assert.Equal(-1, label.FindLinkAt(new Vector2(left + 85, top - 36)));  // "now"
        Assert.Equal(-1, label.FindLinkAt(new Vector2(left + 20, top - 12)));  // "Read"
        Assert.True(label.TryGetLinkAt(new Vector2(left + 30, top - 36), out var id));
        Assert.Equal(url, id);
        ui.Device.DrawOverlays();
        // The wrap splits the coloured link into two draw calls, so "privacy" must appear exactly
        // once as a text of its own.
        Assert.Equal(new Color(0, 0x99 / 255f, 1f), ui.Device.Texts.Single(t => t.Text == "privacy").Color);
    }

    [Fact]
    public void A_tap_on_a_label_reaches_its_click_handler_with_the_point_to_look_the_link_up()
    {
        var ui = new UiFixture();
        // At 24 units tall the label is exactly one line, centred on y = 960, the height of both
        // taps.
        var label = Label<RichText>(ui, "See <link=ID-7>here</link>", 1000, 24);
        var opener = label.gameObject.AddComponent<LinkProbe>();
        ui.Host.TapAt(new Vector2(40 + 40 + 20, 960)); // "See " is 40 units from the left edge at 40
        ui.Host.TapAt(new Vector2(40 + 10, 960));
        Assert.Equal(new[] { "ID-7", "" }, opener.Opened);
    }

    private sealed class LinkProbe : MonoBehaviour, IPointerClickHandler
    {
        public readonly List<string> Opened = new();
        public void OnPointerClick(PointerEventData e)
        {
            // The result is ignored so that a miss is recorded too: the tap on "See " adds an
            // empty string, which proves that the handler ran.
            GetComponent<RichText>()!.TryGetLinkAt(e.position, out var id);
            Opened.Add(id);
        }
    }
}
