/*
 * Checks the shipped text resources against the keys documented in TEXTS.md, and how the app-wide
 * localization manager comes into being. For each device language, every documented key is both
 * requested through a VyTextSource and looked up in the XML itself. The manager tests cover the
 * two cases of Instance: none on the screen, so one is created and loaded, or one placed by the
 * screen, which is used unchanged.
 */
using System.Text.RegularExpressions;
using System.Xml;
using VyTools;

namespace SpectraCam.App.Tests.Localization;

/// <summary>The app's own text resources, as they are shipped beside the app.</summary>
public class AppTextsTests
{
    /// <summary>
    /// Pairs a device language with the attribute name that holds its text in the XML entries.
    /// </summary>
    public static TheoryData<SystemLanguage, string> Languages => new()
    {
        { SystemLanguage.English, "EN" },
        { SystemLanguage.Russian, "RU" },
        { SystemLanguage.ChineseSimplified, "CN" },
        { SystemLanguage.Japanese, "JP" },
        { SystemLanguage.German, "DE" },
        { SystemLanguage.Portuguese, "PT" },
    };

    /// <summary>The keys that the texts guide lists for a resource: the first column of the table under its heading.</summary>
    private static List<string> DocumentedKeys(string resource)
    {
        var guide = File.ReadAllLines(FolderAssetStore.BesideProgram().Locate("TEXTS.md"));
        var keys = new List<string>();
        bool inSection = false;
        foreach (var line in guide)
        {
            // Any second-level heading opens or closes the section, so only rows under the
            // resource's own heading count. A row must start with its key in backticks, which
            // leaves out the table's separator line.
            if (line.StartsWith("## ", StringComparison.Ordinal)) inSection = line == "## " + resource + ".xml";
            else if (inSection && Regex.Match(line, @"^\| `([^`]+)` \|") is { Success: true } m) keys.Add(m.Groups[1].Value);
        }
        return keys;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_documented_key_has_its_own_text_in_every_language(SystemLanguage device, string code)
    {
        var host = AppTestHost.Start(language: device);
        foreach (var resource in new[] { "Localization", "Policy" })
        {
            var keys = DocumentedKeys(resource);
            // Without this, a renamed heading in the guide would give no keys and the loop below
            // would pass without checking anything.
            Assert.NotEmpty(keys);
            var source = new GameObject(resource).AddComponent<VyTextSource>();
            source.resource = resource;

            var file = new XmlDocument();
            file.Load(FolderAssetStore.BesideProgram().Locate(resource + ".xml"));
            foreach (var key in keys)
            {
                Assert.False(string.IsNullOrEmpty(source.GetLocalText(key)), $"{resource}: {key} in {code}");
                // GetLocalText does not tell which language its text came from, so the attribute
                // is read directly. The key serves as an XPath naming a child of the root; a
                // missing entry gives null and fails the assertion.
                var entry = file.DocumentElement!.SelectSingleNode(key) as XmlElement;
                Assert.False(string.IsNullOrEmpty(entry?.GetAttribute(code)), $"{resource}: {key} has no own {code} text");
            }
            Assert.Equal(code, source.language);
            Assert.Empty(source.extraKeys);
        }
        // Covers log entries of every type, not just errors.
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void The_app_wide_manager_is_made_on_demand_loaded_at_once_and_made_again_on_the_next_screen()
    {
        var host = AppTestHost.Start(AppTestHost.Screens(() => { }, () => { }), SystemLanguage.German);
        var manager = VyLocalizationManager.Instance;
        Assert.Equal("Auto_VyLocalizationManager", manager.gameObject.name);
        Assert.Equal("Localization", manager.resource);
        // No frame has run since the manager was made, so the loading must have happened inside
        // Instance.
        Assert.True(manager.KeysTotal > 0);
        Assert.Equal("DE", manager.language);
        Assert.Same(manager, VyLocalizationManager.Instance);

        SceneManager.LoadScene(1);
        host.Step();
        // The created manager belongs to its screen and dies with it, so a reference must not be
        // held across a screen change.
        Assert.False(manager.IsAlive());
        var next = VyLocalizationManager.Instance;
        Assert.NotSame(manager, next);
        Assert.True(next.KeysTotal > 0);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void A_manager_that_a_screen_carries_is_used_as_it_is()
    {
        AppTestHost.Start(AppTestHost.Screens(() =>
        {
            var placed = new GameObject("Texts").AddComponent<VyLocalizationManager>();
            placed.resource = "Policy";
        }));
        var manager = VyLocalizationManager.Instance;
        Assert.Equal("Texts", manager.gameObject.name);
        // Instance does not load a placed manager. The next line still gets a text without a frame
        // having run, so the lookup itself brings about the loading.
        Assert.Equal(0, manager.KeysTotal);
        Assert.False(string.IsNullOrEmpty(manager.GetLocalText("button_ok")));
    }
}
