/*
 * Feeds mode files as JSON text to CustomModeJson and checks the mode, the notes and the text
 * written back. Reading is lenient inside a mode: unknown parts are kept, out-of-range values are
 * clamped and values of the wrong kind fall back to defaults, with notes collected in a list the
 * caller may pass. It is strict about the frame, so a text without a usable name, filter list or
 * filter type throws CustomModeFormatException. A filter's Info describes its known parameters and
 * is null for an unknown type.
 */
using System.Text.Json.Nodes;
using SpectraCam.Vision.Custom;

namespace SpectraCam.App.Tests.Vision.Custom;

/// <summary>The mode file as other programs and people write it: what is read, what is kept, what is refused.</summary>
public class CustomModeFileTests
{
    private const string Example = """
        {"version": 1, "name": "My scope", "filters": [{"type": "ThermalVision"},
          {"type": "Posterization", "enabled": true, "values": {"tonesAmount": 4, "gamma": 0.5}},
          {"type": "DuoTone", "enabled": false, "values": {"color1": "#ff8000"}}]}
        """;

    [Fact]
    public void A_file_reads_into_its_stack_and_writes_back_to_the_same_mode()
    {
        var mode = CustomModeJson.Read(Example);
        Assert.Equal("My scope", mode.Name);
        Assert.Equal(new[] { "ThermalVision", "Posterization", "DuoTone" }, mode.Filters.Select(f => f.Type));
        // The first filter has no "enabled" in the file and reads as switched on.
        Assert.Equal(new[] { true, true, false }, mode.Filters.Select(f => f.Enabled));
        var poster = mode.Filters[1];
        Assert.Equal(4f, poster.ValueOf(poster.Info!.Parameter("tonesAmount")!));
        // The hex pair 80 is 128, so green becomes 128 / 255, about 0.502 and not exactly 0.5.
        Assert.Equal(new Color(1, 128 / 255f, 0), mode.Filters[2].ValueOf(mode.Filters[2].Info!.Parameter("color1")!));
        // An absent value keeps the filter's default.
        Assert.Equal(0.9f, mode.Filters[2].ValueOf(mode.Filters[2].Info!.Parameter("maxLimit")!));

        var written = CustomModeJson.Write(mode);
        var again = CustomModeJson.Read(written);
        Assert.Equal(written, CustomModeJson.Write(again));
        // Equal texts alone would not reveal something lost in the first write, so the filters are
        // also compared with those read from the example.
        Assert.Equal(mode.Filters.Select(f => (f.Type, f.Enabled, string.Join(",", f.Values))),
            again.Filters.Select(f => (f.Type, f.Enabled, string.Join(",", f.Values))));
    }

    [Fact]
    public void What_this_app_does_not_know_is_skipped_with_a_note_and_written_back_where_it_was()
    {
        var notes = new List<string>();
        var mode = CustomModeJson.Read("""
            {"version": 3, "name": "Future", "author": {"n": "Ann"}, "filters": [
              {"type": "Hologram", "values": {"depth": 2}},
              {"type": "Posterization", "blend": "screen", "values": {"tonesAmount": 8, "dither": true}}]}
            """, notes);
        Assert.Null(mode.Filters[0].Info);
        Assert.Contains(notes, n => n.Contains("Hologram"));
        Assert.Contains(notes, n => n.Contains("dither"));
        // The unknown filter stays in the list, so that it can be written back, but only
        // Posterization counts as drawn.
        Assert.Equal(1, mode.DrawnFilterCount);

        // An edit before writing shows that changed values and unknown ones go into the same file
        // side by side.
        mode.Filters[1].Set(mode.Filters[1].Info!.Parameter("gamma")!, 1.5f);
        var file = JsonNode.Parse(CustomModeJson.Write(mode))!;
        // The version is written back as it was read, not replaced by one of the app's own.
        Assert.Equal(3, (int)file["version"]!);
        Assert.Equal("Ann", (string)file["author"]!["n"]!);
        Assert.Equal("Hologram", (string)file["filters"]![0]!["type"]!);
        Assert.Equal(2, (int)file["filters"]![0]!["values"]!["depth"]!);
        var poster = file["filters"]![1]!;
        Assert.Equal("screen", (string)poster["blend"]!);
        Assert.True((bool)poster["values"]!["dither"]!);
        Assert.Equal(8f, (float)poster["values"]!["tonesAmount"]!);
        Assert.Equal(1.5f, (float)poster["values"]!["gamma"]!);
    }

    /// <summary>
    /// Each row gives a filter type, one entry of its "values" object and the value expected after
    /// reading. resolutionX holds whole numbers, so 3 rises to 8 and 200.6 rounds to 201. Colour
    /// channels are clamped one by one: 2 becomes 1, 0.5 stays and -1 becomes 0.
    /// </summary>
    public static TheoryData<string, string, object> OutOfRange => new()
    {
        { "Posterization", "\"tonesAmount\": 1000", 64f },
        { "Posterization", "\"tonesAmount\": -3", 2f },
        { "LowResolution", "\"resolutionX\": 3", 8 },
        { "LowResolution", "\"resolutionX\": 200.6", 201 },
        { "RadialBlur", "\"centerX\": 7", 1f },
        { "DuoTone", "\"color1\": [2, 0.5, -1]", new Color(1, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_outside_its_range_is_clamped_into_it(string type, string value, object expected)
    {
        var notes = new List<string>();
        // With three dollar signs only triple braces insert a value; the shorter runs are braces
        // of the JSON itself.
        var mode = CustomModeJson.Read($$$"""{"name": "m", "filters": [{"type": "{{{type}}}", "values": { {{{value}}} }}]}""", notes);
        var filter = mode.Filters[0];
        // Splitting at the quotes puts the parameter name second: "tonesAmount": 1000 gives an
        // empty piece, tonesAmount and the rest.
        var name = value.Split('"')[1];
        Assert.Equal(expected, filter.ValueOf(filter.Info!.Parameter(name)!));
        // 200.6 is rounded and not out of range, so no note is demanded for that row.
        if (!value.Contains(".6")) Assert.Contains(notes, n => n.Contains(name));
    }

    /// <summary>
    /// The reason is matched as a part of the message. A name of blanks counts as missing, and
    /// filters are counted from 1 in the message.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"filters\": []}", "no \"name\"")]
    [InlineData("{\"name\": \"  \", \"filters\": []}", "no \"name\"")]
    [InlineData("{\"name\": \"m\"}", "no \"filters\" list")]
    [InlineData("{\"name\": \"m\", \"filters\": [{\"values\": {}}]}", "filter 1 has no \"type\"")]
    [InlineData("{\"version\": \"two\", \"name\": \"m\", \"filters\": []}", "\"version\"")]
    public void A_file_that_is_not_a_mode_is_refused_with_the_reason(string text, string reason)
    {
        var e = Assert.Throws<CustomModeFormatException>(() => CustomModeJson.Read(text));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_value_of_the_wrong_kind_keeps_its_default_with_a_note()
    {
        var notes = new List<string>();
        var mode = CustomModeJson.Read("""{"name": "m", "filters": [{"type": "Emboss", "enabled": "yes", "values": {"strength": "high", "grayscale": 1}}]}""", notes);
        var emboss = mode.Filters[0];
        Assert.True(emboss.Enabled);
        Assert.Empty(emboss.Values);
        // One note for each refused value: "yes" is no boolean, so the filter stays on, "high" is
        // no number, and 1 is not taken as true for grayscale.
        Assert.Equal(3, notes.Count);
    }
}
