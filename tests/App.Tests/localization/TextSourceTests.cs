/*
 * Checks how a VyTextSource turns an XML resource into texts for one language, and how its Key
 * type prints, compares and copies. A test writes its resource with WriteEntries or WriteRaw,
 * builds a component through Source and looks texts up by key or index. The resource is read at
 * the first lookup or Init, so it has to be written before that call. The fixture has already
 * started an English engine; a test for another device language calls StartOn first. Failures and
 * skipped entries are seen only through the host's log.
 */
using VyTools;

namespace SpectraCam.App.Tests.Localization;

/// <summary>
/// xUnit creates a new instance for each test case, so each has its own temporary folder and the
/// resource name "T" can be used again and again.
/// </summary>
public sealed class TextSourceTests : TextSourceFixture
{
    /// <summary>
    /// Logged once for each skipped entry. The test compares the whole string, so a change of
    /// wording in the text source has to be repeated here.
    /// </summary>
    private const string DUPLICATE_LOG = "В словаре локализации есть дубликаты! Они будут пропущены.";

    /// <summary>
    /// The first entry names all six codes, which makes all six languages available. The Russian
    /// "share" is empty on purpose, so that a lookup of it has to fall back to English.
    /// </summary>
    private const string ALL_SIX = """
        <appName EN="App" RU="Прил" CN="应用" JP="アプリ" DE="Anw" PT="Apl" />
        <share EN="Look" RU="" CN="看" JP="見て" DE="Schau" PT="Olha" />
        """;

    /// <summary>
    /// The last four rows are device languages that have no code of their own. Simplified Chinese
    /// maps to CN, while plain and traditional Chinese read English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "App")]
    [InlineData(SystemLanguage.Russian, "Прил")]
    [InlineData(SystemLanguage.ChineseSimplified, "应用")]
    [InlineData(SystemLanguage.Japanese, "アプリ")]
    [InlineData(SystemLanguage.German, "Anw")]
    [InlineData(SystemLanguage.Portuguese, "Apl")]
    [InlineData(SystemLanguage.Korean, "App")]
    [InlineData(SystemLanguage.ChineseTraditional, "App")]
    [InlineData(SystemLanguage.Chinese, "App")]
    [InlineData(SystemLanguage.Unknown, "App")]
    public void The_device_language_picks_the_texts_and_a_language_without_a_code_reads_English(SystemLanguage device, string expected)
    {
        // StartOn replaces Host, so it comes before the source is made and the log asserted below
        // belongs to the new engine.
        StartOn(device);
        WriteEntries("T", ALL_SIX);
        Assert.Equal(expected, Source("T").GetLocalText("appName"));
        Assert.Empty(Host.Log.Entries);
    }

    [Fact]
    public void An_empty_text_falls_back_to_the_English_one()
    {
        StartOn(SystemLanguage.Russian);
        WriteEntries("T", ALL_SIX);
        var source = Source("T");
        Assert.Equal("Look", source.GetLocalText("share"));
        // The fallback is made for the single text: the source stays on RU although the words came
        // from EN.
        Assert.Equal("RU", source.language);
    }

    [Fact]
    public void The_first_entry_decides_the_languages_of_the_file()
    {
        // The first entry offers only EN and RU, so JP is no language of this file even on a
        // Japanese device, and the JP attributes further down do not add it.
        StartOn(SystemLanguage.Japanese);
        WriteEntries("T", """
            <appName EN="App" RU="Прил" />
            <share EN="Look" JP="見て" />
            <only_jp JP="だけ" />
            """);
        var source = Source("T");
        Assert.Equal("Look", source.GetLocalText("share"));
        Assert.Equal(new[] { "EN", "RU" }, source.languageCodes);
        Assert.Equal("EN", source.language);
        // The two are appName and share; only_jp has no text in a language of the file and is not
        // counted.
        Assert.Equal(2, source.KeysTotal);
    }

    [Fact]
    public void An_entry_without_the_chosen_language_is_absent_in_it()
    {
        // DE is available through the first entry. A missing DE attribute makes the key unknown,
        // with an error in the log, whereas an empty attribute would fall back to English.
        StartOn(SystemLanguage.German);
        WriteEntries("T", """
            <appName EN="App" DE="Anw" />
            <english_only EN="Only" />
            """);
        var source = Source("T");
        Assert.Equal("", source.GetLocalText("english_only"));
        Assert.Equal(new[] { "Не найден ключ локализации: [english_only]" }, Host.Log.Errors);
    }

    [Fact]
    public void Another_attribute_of_the_first_entry_is_an_extra_part_of_every_key()
    {
        // "ctx" is not a language code, so it becomes a key part, even though it stands between EN
        // and RU. The two titles then have the keys (title, menu) and (title, game).
        WriteEntries("T", """
            <appName EN="App" ctx="main" RU="Прил" />
            <title EN="Menu title" ctx="menu" />
            <title EN="Game title" ctx="game" />
            """);
        var source = Source("T");
        Assert.Equal("Menu title", source.GetLocalText("title", "menu"));
        Assert.Equal(new[] { "ctx" }, source.extraKeys);
        Assert.Equal(new[] { "EN", "RU" }, source.languageCodes);
        Assert.Equal("Game title", source.GetLocalText("title", "game"));
        // The name alone does not match a key that has an extra part.
        Assert.Equal("", source.GetLocalText("title"));
        Assert.Equal(new[] { "Не найден ключ локализации: [title]" }, Host.Log.Errors);
        // No duplicate was reported, which shows that the extra part keeps the two titles apart.
        Assert.Empty(Infos);
    }

    [Fact]
    public void A_duplicate_is_skipped_with_one_log_each_and_the_first_entry_wins()
    {
        WriteEntries("T", """
            <appName EN="App" />
            <share EN="first" />
            <share EN="second" />
            <other EN="other" />
            <share EN="third" />
            """);
        var source = Source("T");
        Assert.Equal("first", source.GetLocalText("share"));
        Assert.Equal(new[] { DUPLICATE_LOG, DUPLICATE_LOG }, Infos);
        // Five entries less two repeats of "share" leave three keys. Skipped entries take up no
        // index: appName is 0, share 1 and other 2.
        Assert.Equal(3, source.KeysTotal);
        Assert.Equal("other", source.GetLocalText(2));
        Assert.Empty(Host.Log.Errors);
    }

    [Fact]
    public void Texts_come_back_as_XML_text()
    {
        // XML turns a literal line break inside an attribute into a space but keeps one written as
        // &#10;. The C# "\\n" puts a backslash and an n in the file, and those stay two
        // characters.
        WriteRaw("T", "<r>\n<appName EN=\"a &amp; b &lt;c&gt; &quot;q&quot; 'x' «y»\" />\n"
            + "<wrapped EN=\"one\ntwo\" />\n<broken EN=\"one&#10;two\" />\n<escaped EN=\"one\\ntwo\" />\n</r>");
        var source = Source("T");
        // The ampersand and angle brackets stay escaped in the result, while &quot; comes back as
        // a plain quote.
        Assert.Equal("a &amp; b &lt;c&gt; \"q\" 'x' «y»", source.GetLocalText("appName"));
        Assert.Equal("one two", source.GetLocalText("wrapped"));
        Assert.Equal("one\ntwo", source.GetLocalText("broken"));
        Assert.Equal("one\\ntwo", source.GetLocalText("escaped"));
    }

    [Fact]
    public void Lookups_by_index_count_loaded_entries_in_document_order()
    {
        WriteEntries("T", ALL_SIX);
        var source = Source("T");
        // Reading KeysTotal does not load the resource; the lookup on the next line does.
        Assert.Equal(0, source.KeysTotal);
        Assert.Equal("App", source.GetLocalText(0));
        Assert.Equal(2, source.KeysTotal);
        Assert.Equal("Look", source.GetLocalText(1));
        // An index outside 0 to KeysTotal - 1 gives the empty string and logs nothing, unlike an
        // unknown key, which logs an error.
        Assert.Equal("", source.GetLocalText(-1));
        Assert.Equal("", source.GetLocalText(2));
        Assert.Empty(Host.Log.Entries);
    }

    [Fact]
    public void ChangeLanguage_takes_effect_only_where_the_device_language_is_not_followed()
    {
        StartOn(SystemLanguage.Russian);
        WriteEntries("T", ALL_SIX);
        var fixedLanguage = Source("T", runtimeLanguage: false, language: "EN");
        Assert.Equal("App", fixedLanguage.GetLocalText("appName"));
        fixedLanguage.ChangeLanguage("DE");
        Assert.Equal("Anw", fixedLanguage.GetLocalText("appName"));

        // This source follows the device, so the change to DE has no effect and it goes on reading
        // Russian, without a log entry.
        var following = Source("T");
        following.Init();
        following.ChangeLanguage("DE");
        Assert.Equal("Прил", following.GetLocalText("appName"));
        Assert.Empty(Host.Log.Entries);
    }

    [Fact]
    public void ChangeLanguage_to_a_code_the_file_lacks_logs_and_reads_English()
    {
        WriteEntries("T", ALL_SIX);
        var source = Source("T", runtimeLanguage: false, language: "DE");
        source.Init();
        // Codes are case-sensitive: "de" is unknown although DE is loaded. The source then moves
        // to EN and does not stay on DE.
        source.ChangeLanguage("de");
        Assert.Equal("App", source.GetLocalText("appName"));
        Assert.Equal("EN", source.language);
        Assert.Equal(new[] { "Язык сменён на неизвестый, будет использован язык по умолчанию." }, Infos);
    }

    [Fact]
    public void Init_loads_once_unless_forced()
    {
        WriteEntries("T", ALL_SIX);
        var source = Source("T");
        Assert.Equal("App", source.GetLocalText("appName"));
        // Overwriting the file makes a reload visible: the plain Init must still give the old
        // text, the forced one the new.
        WriteEntries("T", """<appName EN="Renamed" />""");
        source.Init();
        Assert.Equal("App", source.GetLocalText("appName"));
        source.Init(forced: true);
        Assert.Equal("Renamed", source.GetLocalText("appName"));
    }

    /// <summary>
    /// Each row holds a label for the test name, the file's content (null writes no file) and a
    /// part of the expected reason. The rows with an RU attribute count on the Russian device that
    /// the test sets up.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenResources => new()
    {
        { "missing", null, "не найден" },
        { "not XML", "<r><appName EN=\"x\"></r>", "не разбирается как XML" },
        { "empty file", "", "не разбирается как XML" },
        { "root without entries", "<r><!-- nothing yet --> text </r>", "нет записей" },
        { "empty text without English", "<r><appName EN=\"App\" RU=\"\" /><share RU=\"\" /></r>", "«share» пуста на языке RU" },
        { "entry without the extra key", "<r><appName EN=\"App\" RU=\"П\" ctx=\"a\" /><share RU=\"С\" /></r>", "«share» нет атрибута дополнительного ключа «ctx»" },
        { "document type with an external entity", "<!DOCTYPE r [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><r><appName EN=\"&x;\" /></r>", "не разбирается как XML" },
    };

    [Theory]
    [MemberData(nameof(BrokenResources))]
    public void A_broken_resource_fails_the_load_with_one_error_and_lookups_give_the_empty_string(string _, string? content, string reason)
    {
        StartOn(SystemLanguage.Russian);
        if (content != null) WriteRaw("Broken", content);
        var source = Source("Broken");

        Assert.Equal("", source.GetLocalText("appName"));
        Assert.Equal("", source.GetLocalText("share"));
        Assert.Equal("", source.GetLocalText(0));
        source.Init(forced: true);

        // Three lookups and a forced Init all meet the same broken resource, yet the failure is
        // logged just once.
        var error = Assert.Single(Host.Log.Errors);
        Assert.StartsWith("Ресурс локализации «Broken» не загружен: ", error);
        Assert.Contains(reason, error);
        // A failed load leaves nothing half read: in the rows where only "share" is faulty, the
        // valid appName before it is dropped too.
        Assert.Equal(0, source.KeysTotal);
        Assert.Empty(source.languageCodes);
    }

    [Fact]
    public void A_load_that_failed_is_tried_again_at_the_next_lookup()
    {
        // No file exists yet, so the first lookup fails. Once the file is written, the next lookup
        // loads it without a forced Init, and the single error is the one from the first try.
        var source = Source("Later");
        Assert.Equal("", source.GetLocalText("appName"));
        WriteEntries("Later", ALL_SIX);
        Assert.Equal("App", source.GetLocalText("appName"));
        Assert.Single(Host.Log.Errors);
    }

    [Theory]
    [InlineData("../Localization")]
    [InlineData("sub/Localization")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("..")]
    public void A_resource_name_that_is_not_a_plain_name_never_reaches_the_disk(string name)
    {
        var source = Source(name);
        Assert.Equal("", source.GetLocalText("appName"));
        // The reason given is the bad name, not the "не найден" of a missing file, so it is the
        // name itself that is refused.
        Assert.Contains("недопустимое имя ресурса", Assert.Single(Host.Log.Errors));
    }
}

/// <summary>
/// Needs neither engine nor files, so it does without the fixture.
/// </summary>
public class KeyTests
{
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "a" }, "[a]")]
    [InlineData(new[] { "a", "b", "c" }, "[a], b, c")]
    public void A_key_reads_as_its_first_part_in_brackets_then_the_others(string[] parts, string text)
    {
        // The list becomes a Key through an implicit conversion; an empty list is allowed and
        // prints as the empty string.
        VyTextSource.Key key = parts.ToList();
        Assert.Equal(text, key.ToString());
    }

    [Fact]
    public void Keys_are_equal_part_by_part_case_sensitive_and_in_length()
    {
        var comparer = new VyTextSource.Key.EqualityComparer();
        VyTextSource.Key ab = new List<string> { "a", "b" };
        VyTextSource.Key ab2 = new List<string> { "a", "b" };
        Assert.True(comparer.Equals(ab, ab2));
        // Equal keys must have equal hash codes, or a hashed lookup with a newly built key would
        // miss its entry.
        Assert.Equal(comparer.GetHashCode(ab), comparer.GetHashCode(ab2));
        Assert.False(comparer.Equals(ab, new List<string> { "a", "B" }));
        // A plain string converts to a key of one part, so this compares two parts with one.
        Assert.False(comparer.Equals(ab, "a"));
        Assert.False(comparer.Equals(ab, null));
        Assert.True(comparer.Equals("a", new List<string> { "a" }));
    }

    [Fact]
    public void A_key_copies_the_list_it_is_made_from_and_hands_out_its_own()
    {
        var parts = new List<string> { "a" };
        VyTextSource.Key key = parts;
        parts.Add("b");
        List<string> own = key;
        // The key copies on the way in but not on the way out: adding to this list would change
        // the key itself.
        Assert.Equal(new[] { "a" }, own);
        Assert.Same(key._allKeys, own);
    }
}
