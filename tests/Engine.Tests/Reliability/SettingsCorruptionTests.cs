/*
 * Each test puts damaged or unusual settings text into a store, starts the engine on it, and
 * judges the load through PlayerPrefs and the captured log. PlayerPrefs is static and shows what
 * the latest start loaded, so checks must come before the next start. A frame is what hands
 * changed settings back to the store; several tests therefore start, check, run a frame and start
 * again on the same file, expecting the second load to log nothing. Stores held in memory supply
 * the reference text and stand in for a disk that refuses to cooperate.
 */
using System.Text;

namespace SpectraCam.Engine.Tests.Reliability;

/// <summary>
/// Settings files damaged from outside (cut short, overwritten with garbage, edited by hand with wrong types): the
/// app starts with one error, the damaged file is kept aside, every entry that can still be read is kept, and the
/// first frame writes a clean file.
/// </summary>
public sealed class SettingsCorruptionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder. Steps repeated inside one test share it and have to clean up themselves.
    /// </summary>
    private readonly TempFolder _dirFolder = new("settings-damage-");
    private string _dir => _dirFolder.Path;
    private string SettingsFile => Path.Combine(_dir, "settings.json");
    public void Dispose() => _dirFolder.Dispose();

    /// <summary>
    /// No screens and a manual clock leave the settings store as the only input that differs
    /// between starts.
    /// </summary>
    private static EngineRuntime StartOn(ISettingsStorage storage, LogCapture log) =>
        EngineRuntime.Start(new EngineOptions { Screens = Array.Empty<ISceneDefinition>(), Settings = storage, Log = log, Clock = new ManualClock(), Services = new FakeServices() });

    /// <summary>Values of each type, in the order the store writes them (by key).</summary>
    private static readonly (string Key, object Value)[] Stored =
    {
        ("accepted", 1), ("level", 0.75f), ("mode", 3), ("name", "Nachtsicht \"IR\" ü"), ("volume", -0.5f),
    };

    /// <summary>
    /// The runtime type of the boxed value picks the setter, so 0.75f is stored as a float and 3 as
    /// an int. A value of another type would match no case and store nothing, and Holds would then
    /// report false for it.
    /// </summary>
    private static void Set((string Key, object Value) e)
    {
        switch (e.Value)
        {
            case int i: PlayerPrefs.SetInt(e.Key, i); break;
            case float f: PlayerPrefs.SetFloat(e.Key, f); break;
            case string s: PlayerPrefs.SetString(e.Key, s); break;
        }
    }

    /// <summary>
    /// The fallback passed to each getter differs from the expected value, so a missing key cannot
    /// pass for a kept one: for 1 the fallback is 2, for 0.75 it is 1.75. Floats are compared
    /// exactly, which demands a lossless round trip through the text.
    /// </summary>
    private static bool Holds((string Key, object Value) e) => e.Value switch
    {
        int i => PlayerPrefs.GetInt(e.Key, i + 1) == i,
        float f => PlayerPrefs.GetFloat(e.Key, f + 1) == f,
        string s => PlayerPrefs.GetString(e.Key, s + "?") == s,
        _ => false,
    };

    /// <summary>The settings file the store writes for <see cref="Stored"/>.</summary>
    private string WrittenFile()
    {
        // An in-memory store gives the reference text without leaving a file in the test folder.
        var storage = new MemorySettingsStorage();
        var rt = StartOn(storage, new LogCapture());
        foreach (var e in Stored) Set(e);
        // The setters only change the values in memory; this frame writes them, so the text must
        // be read after it.
        rt.Frame();
        return storage.Text!;
    }

    [Fact]
    public void A_file_cut_short_anywhere_keeps_exactly_the_entries_before_the_cut()
    {
        // The search below takes the first closing brace after each quoted key. That finds the end
        // of the entry only because no stored key or string contains a brace; keep it so when
        // adding to Stored.
        var whole = WrittenFile();
        // Where each entry's value object closes: an entry is readable when the cut comes after it.
        var ends = Stored.Select(e => whole.IndexOf('}', whole.IndexOf($"\"{e.Key}\"", StringComparison.Ordinal))).ToArray();
        // The loop stops one character short of the whole text, so each cut leaves invalid JSON.
        // Cut 0 writes an empty file, which must count as corrupt too.
        for (int cut = 0; cut < whole.Length; cut++)
        {
            // Files left by the previous cut would break the check for a single file set aside and
            // could hide a missing rewrite.
            foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
            // The cut counts characters, not bytes, so the two UTF-8 bytes of "ü" are never
            // separated here.
            File.WriteAllText(SettingsFile, whole[..cut]);
            var log = new LogCapture();
            var rt = StartOn(new FileSettingsStorage(SettingsFile), log);

            var error = Assert.Single(log.Errors);
            Assert.StartsWith("Settings file is corrupt", error);
            Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
            for (int i = 0; i < Stored.Length; i++)
            {
                // A cut keeps the indexes 0 to cut - 1. With a closing brace at index 30, cut 30
                // loses the entry and cut 31 keeps it.
                bool readable = ends[i] < cut;
                Assert.True(readable ? Holds(Stored[i]) : !PlayerPrefs.HasKey(Stored[i].Key),
                    $"cut at {cut}: '{Stored[i].Key}' should be {(readable ? "kept" : "gone")}");
            }

            rt.Frame();
            // The damaged file has been moved away by now, so a settings file exists again only if
            // the frame wrote one, and with no entry kept there is nothing to write.
            int kept = ends.Count(end => end < cut);
            Assert.Equal(kept > 0, File.Exists(SettingsFile));
            if (kept > 0)
            {
                var again = new LogCapture();
                StartOn(new FileSettingsStorage(SettingsFile), again);
                Assert.Empty(again.Entries);
                // Counting over all stored entries shows both that the kept ones survived the
                // rewrite and that no lost one came back.
                Assert.Equal(kept, Stored.Count(Holds));
            }
        }
    }

    /// <summary>
    /// The reader keeps what it completed before the first error. That is why the comment case
    /// loses "b", which follows the error, while the trailing comma case keeps it. Text that is
    /// valid JSON but not an object, such as null or 42, counts as corrupt as well.
    /// </summary>
    public static TheoryData<string, byte[], string[]> DamagedFiles()
    {
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new System.Random(7);
        var noise = new byte[300];
        random.NextBytes(noise);
        byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        const string good = """{"a": {"int": 1}, "b": {"string": "zwei"}}""";
        return new()
        {
            // what, the file's bytes, the keys that survive
            { "random bytes", noise, [] },
            { "zero bytes", new byte[64], [] },
            { "a picture", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13], [] },
            { "white space only", Utf8("  \n\t "), [] },
            { "null", Utf8("null"), [] },
            { "a bare number", Utf8("42"), [] },
            { "garbage after the object", Utf8(good + " trailing"), ["a", "b"] },
            { "a second object after it", Utf8(good + good), ["a", "b"] },
            { "a comment inside", Utf8("""{"a": {"int": 1}, /* note */ "b": {"string": "zwei"}}"""), ["a"] },
            { "a trailing comma", Utf8("""{"a": {"int": 1}, "b": {"string": "zwei"},}"""), ["a", "b"] },
            { "nesting deeper than any settings", Utf8("""{"a": {"int": 1}, "b": """ + new string('[', 5000)), ["a"] },
            { "a key without a value", Utf8("""{"a": {"int": 1}, "b"}"""), ["a"] },
            { "UTF-16 without a byte-order mark", Encoding.Unicode.GetBytes(good), [] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_one_error_and_what_came_before_the_damage_is_kept(string _, byte[] bytes, string[] kept)
    {
        // Bytes are written directly because several cases are not valid text and an encoder would
        // alter them.
        File.WriteAllBytes(SettingsFile, bytes);
        var log = new LogCapture();
        var rt = StartOn(new FileSettingsStorage(SettingsFile), log);

        Assert.StartsWith("Settings file is corrupt", Assert.Single(log.Errors));
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside)); // the damaged file itself, untouched
        // The filter keeps the order of its array, so the expected keys must be listed with "a"
        // before "b".
        Assert.Equal(kept, new[] { "a", "b" }.Where(PlayerPrefs.HasKey));
        if (kept.Contains("a")) Assert.Equal(1, PlayerPrefs.GetInt("a"));
        if (kept.Contains("b")) Assert.Equal("zwei", PlayerPrefs.GetString("b"));

        // A new value gives the frame something to write even in the cases where no entry
        // survived.
        PlayerPrefs.SetInt("after", 5);
        rt.Frame();
        // A fresh log makes the next check cover the second load alone.
        StartOn(new FileSettingsStorage(SettingsFile), log = new LogCapture());
        Assert.Empty(log.Entries);
        Assert.Equal(5, PlayerPrefs.GetInt("after"));
    }

    /// <summary>
    /// The entries are valid JSON with unsuitable content. For an int, 1e2 is refused although it
    /// equals 100, and 3000000000 lies above 2147483647; 1e39 lies beyond the largest float, about
    /// 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("""{"int": "5"}""")]
    [InlineData("""{"int": 5.5}""")]
    [InlineData("""{"int": 1e2}""")]
    [InlineData("""{"int": 3000000000}""")]
    [InlineData("""{"float": "0.5"}""")]
    [InlineData("""{"float": 1e39}""")]
    [InlineData("""{"float": -1e39}""")]
    [InlineData("""{"string": 5}""")]
    [InlineData("""{"string": null}""")]
    [InlineData("""{"string": ["a"]}""")]
    [InlineData("""{"bool": true}""")]
    [InlineData("""{"int": {"int": 1}}""")]
    [InlineData("""{}""")]
    [InlineData("""[]""")]
    [InlineData("""null""")]
    [InlineData("""true""")]
    [InlineData("""7""")]
    [InlineData("\"text\"")]
    public void An_entry_of_a_wrong_type_is_dropped_alone_and_the_file_rewritten_without_it(string entry)
    {
        // The odd entry sits between two good ones, so the test sees whether reading goes on after
        // it. In a file with broken syntax, "after" would be lost.
        File.WriteAllText(SettingsFile, """{"before": {"int": 1}, "odd": """ + entry + """, "after": {"string": "kept"}}""");
        var log = new LogCapture();
        var rt = StartOn(new FileSettingsStorage(SettingsFile), log);

        // Comparing the whole list checks the wording, the path and that there is no second error.
        // Single throws unless exactly one file was set aside.
        Assert.Equal(["Settings: 1 unreadable entries dropped; the file was kept as " + Directory.GetFiles(_dir, "settings.json.corrupt-*").Single()], log.Errors);
        Assert.False(PlayerPrefs.HasKey("odd"));
        Assert.Equal(1, PlayerPrefs.GetInt("before"));
        Assert.Equal("kept", PlayerPrefs.GetString("after"));

        rt.Frame();
        StartOn(new FileSettingsStorage(SettingsFile), log = new LogCapture());
        Assert.Empty(log.Entries);
        Assert.Equal(["after", "before"], new[] { "after", "before", "odd" }.Where(PlayerPrefs.HasKey));
    }

    [Fact]
    public void Values_at_the_edges_of_their_types_and_a_file_saved_as_UTF_16_read_back_exactly()
    {
        var text = """{"min": {"int": -2147483648}, "max": {"int": 2147483647}, "tiny": {"float": 1e-45}, "big": {"float": 3.4028235e38}, "zero": {"float": -0.0}, "empty": {"string": ""}, "esc": {"string": "a\u0000b\n\"c\""}}""";
        // UTF-8 is tried without and with a byte-order mark, UTF-16 only with one; without the
        // mark it belongs to the damaged files above.
        foreach (var encoding in new Encoding[] { new UTF8Encoding(false), new UTF8Encoding(true), new UnicodeEncoding(false, true) })
        {
            File.WriteAllText(SettingsFile, text, encoding);
            var log = new LogCapture();
            StartOn(new FileSettingsStorage(SettingsFile), log);
            Assert.Empty(log.Entries);
            Assert.Equal(int.MinValue, PlayerPrefs.GetInt("min"));
            Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("max"));
            Assert.Equal(float.Epsilon, PlayerPrefs.GetFloat("tiny"));
            Assert.Equal(float.MaxValue, PlayerPrefs.GetFloat("big"));
            // Negative zero equals zero, so only the sign tells whether it survived. The fallback
            // of 1 makes a missing key fail.
            Assert.True(float.IsNegative(PlayerPrefs.GetFloat("zero", 1)));
            Assert.True(PlayerPrefs.HasKey("empty"));
            Assert.Equal("a\0b\n\"c\"", PlayerPrefs.GetString("esc"));
        }
    }

    /// <summary>A store whose file can be read but neither moved aside nor, when told, read at all.</summary>
    private sealed class StuckStorage(string? text, bool unreadable = false) : ISettingsStorage
    {
        /// <summary>
        /// Counts the attempts to write; the new text is not kept, so Read goes on giving the first
        /// one.
        /// </summary>
        public int Writes { get; private set; }
        public string? Read() => unreadable ? throw new UnauthorizedAccessException("permission denied") : text;
        public void Write(string newText) => Writes++;
        public string MoveAside(string reason) => throw new IOException("read-only file system");
    }

    [Theory]
    [InlineData("""{"good": {"int": 5}, "bad": {"int": "five"}}""", false, "1 unreadable entries dropped")]
    [InlineData("""{"good": {"int": 5}, "bad": {"int": """, false, "corrupt")]
    [InlineData(null, true, "could not be read (permission denied)")]
    public void A_file_that_cannot_be_moved_aside_or_read_still_lets_the_app_start_with_what_is_readable(string? text, bool unreadable, string reason)
    {
        // A file that could not be read at all is never written over: its settings are unknown, not empty.
        int writesAfterAChange = unreadable ? 0 : 1;
        var storage = new StuckStorage(text, unreadable);
        var log = new LogCapture();
        var rt = StartOn(storage, log);

        Assert.Contains(reason, Assert.Single(log.Errors));
        // Zero stands for the missing key when nothing could be read.
        Assert.Equal(unreadable ? 0 : 5, PlayerPrefs.GetInt("good"));
        Assert.False(PlayerPrefs.HasKey("bad"));
        rt.Frame();
        Assert.Equal(0, storage.Writes); // the only copy of the damaged file is not overwritten unasked
        // Changing 5 to 6 is the request that permits a write over a damaged file that was at
        // least read. After a failed read, the count stays at zero even now.
        PlayerPrefs.SetInt("good", 6);
        rt.Frame();
        Assert.Equal(writesAfterAChange, storage.Writes);
    }
}
