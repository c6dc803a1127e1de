/*
 * Checks how labels get their localized text: VyLocalizeMe fills the label on its own object from
 * a key or a template, and GUILocalizationTool fills a list of bound labels. The constructor
 * writes two small resources, each test builds its objects, and Host.Step runs a frame in which
 * the components start and write their text. A label reads from its own textSource if it has one
 * and otherwise from the app-wide manager. After starting, a label changes only when Init is
 * called.
 */
using SpectraCam.Engine.UI;
using VyTools;
using Object = SpectraCam.Engine.Object;

namespace SpectraCam.App.Tests.Localization;

/// <summary>The label components: a key or a template on the label's own object, and the screen-wide bindings.</summary>
public sealed class LabelsTests : TextSourceFixture
{
    /// <summary>
    /// Start of the logged error; the missing key follows in square brackets.
    /// </summary>
    private const string MISSING_KEY_LOG = "Не найден ключ локализации: ";

    public LabelsTests()
    {
        // "appName" holds a Y, so that a later substitution of Y reaches into it.
        WriteEntries("Localization", """
            <appName EN="Cam Y" DE="Kamera Y" />
            <share EN="Look" DE="Schau" />
            """);
        // Same keys as in Localization but other texts, so a result shows which resource it came
        // from.
        WriteEntries("Other", """
            <appName EN="Other app" DE="Andere" />
            <share EN="Other look" DE="Anders" />
            """);
    }

    /// <summary>
    /// The label type is chosen by TLabel. Code and substitutes must be set before the first frame,
    /// because the label reads them when it starts; with no substitutes, code is a plain key.
    /// </summary>
    private static VyLocalizeMe Label<TLabel>(string code, params (string code, string result)[] substitutes) where TLabel : Component, new()
    {
        var go = new GameObject("Label");
        go.AddComponent<TLabel>();
        var me = go.AddComponent<VyLocalizeMe>();
        me.code = code;
        me.substitutes = substitutes.Select(s => new VyLocalizeMe.Substitute { code = s.code, result = s.result }).ToList();
        return me;
    }

    /// <summary>
    /// Prefers RichText, so on an object with both components it would not report the Text.
    /// </summary>
    private static string TextOf(Component c) => c.GetComponent<RichText>()?.text ?? c.GetComponent<Text>()!.text;

    [Fact]
    public void A_plain_key_shows_its_text_from_the_app_wide_source_when_the_label_starts()
    {
        var me = Label<Text>("share");
        Assert.Equal("", TextOf(me));
        Host.Step();
        Assert.Equal("Look", TextOf(me));
        Assert.Empty(Host.Log.Errors);
    }

    /// <summary>
    /// The first row goes "X and Y", "Cam Y and Y", "Cam Look and Look". With the order reversed it
    /// goes "X and Look", "Cam Y and Look", because Y is already done when appName brings in
    /// another.
    /// </summary>
    [Theory]
    // Each substitution runs on the result of the one before: the Y brought in by appName is replaced too.
    [InlineData("X and Y", "X", "appName", "Y", "share", "Cam Look and Look")]
    [InlineData("X and Y", "Y", "share", "X", "appName", "Cam Y and Look")]
    // The template itself is not looked up, matching is case-sensitive, and a blank placeholder is skipped.
    [InlineData("share x", "X", "appName", "x", "share", "share Look")]
    [InlineData("X and Y", " ", "appName", "X", "share", "Look and Y")]
    [InlineData("X X X", "X", "appName", "", "share", "Cam Y Cam Y Cam Y")]
    public void A_template_takes_its_substitutions_in_order(string template, string code1, string result1, string code2, string result2, string expected)
    {
        var me = Label<Text>(template, (code1, result1), (code2, result2));
        Host.Step();
        Assert.Equal(expected, TextOf(me));
        Assert.Empty(Host.Log.Errors);
    }

    [Fact]
    public void A_special_substitution_replaces_the_lookup_until_it_is_removed()
    {
        const string name = "labels-test-score";
        // Registered functions are static and would outlive the test, so the finally block removes
        // this one even when an assertion fails.
        try
        {
            VyLocalizeMe.Substitute.RegisterSpecial(name, () => "42");
            var me = Label<Text>("score: S", ("S", name));
            Host.Step();
            Assert.Equal("score: 42", TextOf(me));
            Assert.Empty(Host.Log.Errors);

            // A function that gives no string removes the placeholder.
            VyLocalizeMe.Substitute.RegisterSpecial(name, () => null);
            // Registering does not refresh the label. Init starts again from the template "score:
            // S", not from the shown "score: 42", or there would be no S left to replace.
            me.Init();
            Assert.Equal("score: ", TextOf(me));

            // Without a function the name is a localization key again.
            VyLocalizeMe.Substitute.RegisterSpecial(name, null);
            me.Init();
            // The same text as before but for another reason: the name is now looked up as a key,
            // is missing and gives an empty text. The logged error tells the two cases apart.
            Assert.Equal("score: ", TextOf(me));
            Assert.Equal(MISSING_KEY_LOG + "[" + name + "]", Assert.Single(Host.Log.Errors));

            // Registering no function under a name that was never registered changes nothing.
            VyLocalizeMe.Substitute.RegisterSpecial("labels-test-never", null);
            // With null as the first argument the text comes from the app-wide source.
            Assert.Equal("Cam Y", new VyLocalizeMe.Substitute { code = "Q", result = "appName" }.Apply(null, "Q"));
        }
        finally { VyLocalizeMe.Substitute.RegisterSpecial(name, null); }
    }

    [Fact]
    public void The_rich_text_label_wins_over_a_text_element_on_the_same_object_and_no_label_is_no_error()
    {
        var both = new GameObject("Both");
        var plain = both.AddComponent<Text>();
        var rich = both.AddComponent<RichText>();
        both.AddComponent<VyLocalizeMe>().code = "share";
        // Has neither kind of label; starting it must not log an error or an exception.
        var bare = new GameObject("Bare").AddComponent<VyLocalizeMe>();
        bare.code = "appName";

        Host.Step();

        Assert.Equal("Look", rich.text);
        Assert.Equal("", plain.text);
        Assert.Empty(Host.Log.Errors);
        Assert.DoesNotContain(Host.Log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void A_label_with_its_own_source_reads_everything_from_it()
    {
        var other = Source("Other");
        var plain = Label<Text>("share");
        var template = Label<RichText>("X / Y", ("X", "appName"), ("Y", "share"));
        plain.textSource = template.textSource = other;

        Host.Step();

        Assert.Equal("Other look", TextOf(plain));
        Assert.Equal("Other app / Other look", TextOf(template));
        // A label that fell back to the app-wide source would have caused a manager to be created.
        Assert.Null(Object.FindObjectOfType<VyLocalizationManager>());
    }

    [Fact]
    public void A_language_change_reaches_the_label_only_when_it_is_initialised_again()
    {
        var source = Source("Other", runtimeLanguage: false, language: "EN");
        var me = Label<Text>("share");
        me.textSource = source;
        Host.Step();
        Assert.Equal("Other look", TextOf(me));

        source.ChangeLanguage("DE");
        // Frames pass before the check, so an update that merely came late would be caught.
        Host.StepFrames(2);
        Assert.Equal("Other look", TextOf(me));

        me.Init();
        Assert.Equal("Anders", TextOf(me));
    }

    [Fact]
    public void The_screen_wide_tool_sets_its_bindings_from_the_app_wide_source_when_it_starts()
    {
        var plain = new GameObject("Plain").AddComponent<Text>();
        var rich = new GameObject("Rich").AddComponent<RichText>();
        var tool = new GameObject("Tool").AddComponent<GUILocalizationTool>();
        // Bindings are set before the frame in which the tool starts, since it applies them then.
        tool.localizedTexts = new[] { new LocalizedText { key = "share", text = plain } };
        tool.localizedTextMPs = new[] { new LocalizedTextMP { key = "appName", text = rich } };

        Host.Step();

        Assert.Equal("Look", plain.text);
        Assert.Equal("Cam Y", rich.text);
        Assert.Empty(Host.Log.Errors);
    }

    [Fact]
    public void The_screen_wide_tool_without_bindings_does_nothing()
    {
        new GameObject("Tool").AddComponent<GUILocalizationTool>();
        Host.Step();
        // With no bindings the tool must not even ask for the app-wide manager, as that would
        // create one on the screen.
        Assert.Null(Object.FindObjectOfType<VyLocalizationManager>());
        Assert.Empty(Host.Log.Entries);
    }
}
