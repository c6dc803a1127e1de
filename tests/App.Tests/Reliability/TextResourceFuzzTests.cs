/*
 * Feeds randomly damaged copies of the real localization files to VyTextSource and checks its
 * answers and its log. The test reads an intact resource, collects its entry names, and for each
 * case has Damage alter the bytes, writes them where the overlay asset store finds them, and lets
 * LookEverywhere query a new component. One seeded random generator drives damage, languages and
 * lookups alike, so a case depends on all draws before it: adding or reordering a draw changes
 * every later case.
 */
using System.Text;
using System.Text.RegularExpressions;
using SpectraCam.Engine.Hosting;
using VyTools;
using Object = SpectraCam.Engine.Object;

namespace SpectraCam.App.Tests.Reliability;

/// <summary>
/// The app's text resources damaged at random (cut short, bytes flipped, attributes and entries removed, markup
/// thrown in, saved in other encodings or declaring the wrong one): no lookup ever throws, every lookup gives a
/// string, and a resource that cannot be loaded says so in one error line that names it.
/// </summary>
public sealed class TextResourceFuzzTests : IDisposable
{
    private const int CASES_PER_RESOURCE = 1500;
    /// <summary>
    /// Serves both as the file name written to the overlay folder and as the name the component
    /// asks for, so the two must stay equal.
    /// </summary>
    private const string RESOURCE = "Damaged";

    private static readonly string[] Codes = { "EN", "RU", "CN", "JP", "DE", "PT", "de", "" };
    private static readonly SystemLanguage[] Languages =
    {
        SystemLanguage.English, SystemLanguage.Russian, SystemLanguage.ChineseSimplified, SystemLanguage.Japanese,
        SystemLanguage.German, SystemLanguage.Portuguese, SystemLanguage.Korean,
    };

    /// <summary>
    /// xUnit creates a new instance of the class for each theory row, so each row writes to its own
    /// folder.
    /// </summary>
    private readonly TempFolder _rootFolder = new("texts-fuzz-");
    private string _root => _rootFolder.Path;

    public void Dispose() => _rootFolder.Dispose();

    [Theory]
    [InlineData("Localization", 1)]
    [InlineData("Policy", 2)]
    public void Lookups_in_a_randomly_damaged_resource_never_throw_and_always_give_a_string(string original, int seed)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", original + ".xml"));
        var text = Encoding.UTF8.GetString(bytes);
        // Takes element names followed by white space, so <appName EN="..."> gives appName, while
        // an XML declaration is passed over. The names come from the intact text, so a lookup may
        // ask for an entry that the damage removed.
        var keys = Regex.Matches(text, @"<([A-Za-z_][\w.-]*)\s").Select(m => m.Groups[1].Value).Distinct().ToArray();
        Assert.True(keys.Length > 3, "the resource has entries");
        var random = new System.Random(seed);

        // Set on the first pass, since 0 % 100 is 0, before anything reads it.
        HeadlessHost host = null!;
        for (int n = 0; n < CASES_PER_RESOURCE; n++)
        {
            // Damage gets the intact bytes each time, so harm does not add up from case to case.
            var (damaged, how) = Damage(bytes, random);
            if (n % 100 == 0)
            {
                // A host serves 100 cases and the next one takes the next language: case 600
                // starts the seventh, Korean, and case 700 is back at English.
                host = AppTestHost.Start(language: Languages[n / 100 % Languages.Length], assets: new OverlayAssetStore(_root));
            }
            // The host is shared, so without this the log checks would also see lines from earlier
            // cases.
            host.Log.Clear();
            File.WriteAllBytes(Path.Combine(_root, RESOURCE + ".xml"), damaged);
            try
            {
                LookEverywhere(host, keys, random);
            }
            catch (Exception e)
            {
                // Failed assertions are exceptions too, so they also arrive here and gain the case
                // number and the damage done.
                Assert.Fail($"case {n} of {original} ({how}): {e}");
            }
        }
    }

    private static void LookEverywhere(HeadlessHost host, string[] keys, System.Random random)
    {
        var go = new GameObject("Texts");
        var source = go.AddComponent<VyTextSource>();
        source.resource = RESOURCE;
        source.runtimeLanguageDefinition = random.Next(2) == 0;
        source.language = Codes[random.Next(Codes.Length)];

        foreach (var key in new[] { keys[0], keys[random.Next(keys.Length)] })
        {
            Assert.NotNull(source.GetLocalText(key));
            Assert.NotNull(source.GetLocalText(key, "extra"));
        }
        // Runs one index past each end: with 5 keys it asks for -1 to 5, and with none for -1 and
        // 0.
        for (int i = -1; i <= source.KeysTotal; i++) Assert.NotNull(source.GetLocalText(i));
        source.ChangeLanguage(Codes[random.Next(Codes.Length)]);
        Assert.NotNull(source.GetLocalText(keys[0]));
        source.Init(forced: true);
        Assert.NotNull(source.GetLocalText(random.Next(-1, 3)));

        // A failed load is one error that names the resource; everything else said is about keys.
        var errors = host.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message).ToArray();
        // An exception that was logged instead of thrown would not reach the caller's catch, so it
        // is looked for here.
        Assert.DoesNotContain(host.Log.Entries, e => e.Type == LogType.Exception);
        Assert.DoesNotContain(errors, e => e.Contains("непредвиденная ошибка", StringComparison.Ordinal)); // each failure has its own reason
        // The two accepted beginnings say that the resource was not loaded, naming it, and that a
        // localization key was not found.
        Assert.All(errors, e => Assert.True(
            e.StartsWith("Ресурс локализации «" + RESOURCE + "» не загружен: ", StringComparison.Ordinal)
            || e.StartsWith("Не найден ключ локализации: ", StringComparison.Ordinal), e));
        // Keeps components from piling up in the host that later cases reuse.
        Object.DestroyImmediate(go);
    }

    /// <summary>One to three random kinds of damage, and what they were.</summary>
    private static (byte[] Bytes, string How) Damage(byte[] bytes, System.Random random)
    {
        var how = new List<string>();
        string text;
        // Each round works on the previous round's result, and a kind may come up twice, so a file
        // saved as UTF-16 can then be read as UTF-8 and damaged further.
        int times = 1 + random.Next(3);
        for (int t = 0; t < times; t++)
        {
            switch (random.Next(8))
            {
                case 0:
                {
                    // The cut is below the length, so at least one byte goes: 10 bytes keep 0 to
                    // 9. Empty input stays empty, as Next(0) returns 0.
                    int cut = random.Next(bytes.Length);
                    bytes = bytes[..cut];
                    how.Add($"cut at {cut}");
                    break;
                }
                case 1:
                {
                    // In the first round this is still the caller's array, and flipping bits in
                    // place would spoil the intact bytes for all later cases.
                    bytes = (byte[])bytes.Clone();
                    int flips = 1 + random.Next(8);
                    // The length check matters after a cut to nothing, when there is no byte to
                    // index.
                    for (int f = 0; f < flips && bytes.Length > 0; f++)
                        bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    how.Add($"{flips} bits flipped");
                    break;
                }
                case 2:
                case 3:
                {
                    text = Encoding.UTF8.GetString(bytes);
                    // The leading white space is part of the match, so the tag stays well formed
                    // without the attribute. Attributes of an XML declaration match as well.
                    var attributes = Regex.Matches(text, @"\s[A-Za-z]+=""[^""]*""");
                    if (attributes.Count == 0) break;
                    // Often one of the first entry's, which decide the languages and extra keys of the file.
                    var m = attributes[random.Next(2) == 0 ? random.Next(Math.Min(6, attributes.Count)) : random.Next(attributes.Count)];
                    text = text.Remove(m.Index, m.Length);
                    bytes = Encoding.UTF8.GetBytes(text);
                    how.Add("removed" + m.Value);
                    break;
                }
                case 4:
                {
                    text = Encoding.UTF8.GetString(bytes);
                    // Some pieces break XML anywhere, such as a lone "<"; others depend on where
                    // they land, such as a second declaration or a DOCTYPE; a few can leave a
                    // well-formed file with an odd or repeated entry.
                    string[] junk = { "<", ">", "&", "&bogus;", "&#0;", "&#xD800;", "\"", "<!DOCTYPE r [<!ENTITY e \"x\">]>", "]]>", "\0", "<x EN=\"\" />", "</Localization>", "<?xml version=\"1.0\"?>", "<appName EN=\"dup\" />" };
                    var piece = junk[random.Next(junk.Length)];
                    // The added 1 allows insertion at the very end, and into empty text.
                    int at = random.Next(text.Length + 1);
                    text = text.Insert(at, piece);
                    bytes = Encoding.UTF8.GetBytes(text);
                    how.Add($"inserted {piece} at {at}");
                    break;
                }
                case 5:
                {
                    text = Encoding.UTF8.GetString(bytes);
                    var entries = Regex.Matches(text, @"<[A-Za-z_][^>]*/>");
                    if (entries.Count == 0) break;
                    // Picks among the first three self-closing elements, or fewer if fewer are
                    // left.
                    var m = entries[random.Next(Math.Min(3, entries.Count))];
                    text = text.Remove(m.Index, m.Length);
                    bytes = Encoding.UTF8.GetBytes(text);
                    how.Add("entry removed");
                    break;
                }
                case 6:
                {
                    Encoding[] encodings =
                    {
                        new UnicodeEncoding(false, true), new UnicodeEncoding(true, false), new UnicodeEncoding(false, false),
                        new UTF32Encoding(false, true), Encoding.Latin1, Encoding.ASCII,
                    };
                    // Only the bytes change: a declaration in the text still names the old
                    // encoding. Latin-1 and ASCII turn characters they lack into question marks.
                    var encoding = encodings[random.Next(encodings.Length)];
                    text = Encoding.UTF8.GetString(bytes);
                    // GetBytes never writes the byte order mark, so it is put in front here;
                    // encodings built without one have an empty preamble.
                    bytes = encoding.GetPreamble().Concat(encoding.GetBytes(text)).ToArray();
                    how.Add("saved as " + encoding.WebName + (encoding.GetPreamble().Length > 0 ? " with a mark" : ""));
                    break;
                }
                default:
                {
                    text = Encoding.UTF8.GetString(bytes);
                    string[] declared = { "utf-16", "utf-32", "iso-8859-5", "koi8-r", "shift_jis", "no-such-encoding", "" };
                    var name = declared[random.Next(declared.Length)];
                    // The reverse of the case above: the bytes stay UTF-8 and the declaration
                    // names something else. Text without exactly this declaration is left as it
                    // is.
                    text = text.Replace("encoding=\"utf-8\"", $"encoding=\"{name}\"", StringComparison.Ordinal);
                    bytes = Encoding.UTF8.GetBytes(text);
                    how.Add($"declares encoding '{name}'");
                    break;
                }
            }
        }
        return (bytes, string.Join(", ", how));
    }
}
