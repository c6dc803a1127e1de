/*
 * Runs the real ConsentScreen as screen 0 of a headless engine, with a bare scene as screen 1
 * whose loading marks the end of the consent flow. Start clears static state, fills the settings
 * store and builds the host, and has to come first, because the properties look up live objects of
 * that host. A test may still change the manager or the view between Start and the first step.
 * After that it drives frames, taps or the back key and reads the screen index, PlayerPrefs, the
 * log and the recorded addresses.
 */
using PolicyPopup;
using SpectraCam.Ads;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.UI;
using SpectraCam.Scenes;
using VyTools;
using Object = SpectraCam.Engine.Object;

namespace SpectraCam.App.Tests.Policy;

/// <summary>The consent screen as the app builds it, followed by a stand-in start screen.</summary>
public sealed class ConsentScreenTests
{
    private const string KEY = "PrivacyPolicyAccepted";
    /// <summary>
    /// The markup expected around the link words; the label's raw text is compared whole, so tag
    /// order and colour count.
    /// </summary>
    private const string LINK_START = "<link=" + ConsentScreen.PolicyUrl + "><#0099ff>";
    private const string LINK_END = "</color></link>";

    private readonly List<string> _opened = new();
    private HeadlessHost _host = null!;

    /// <summary>The consent value in the settings store when the next screen was built; -1 when it was missing.</summary>
    private int? _consentWhenNextScreenBuilt;

    /// <summary>
    /// Takes the place of the platform's browser call, so a tap on the link leaves an address in
    /// the list and opens no page.
    /// </summary>
    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public void Open(string url) => opened.Add(url);
    }

    /// <summary>
    /// With storedConsent null the settings stay empty and the consent key is missing, which is a
    /// different case from a stored 0.
    /// </summary>
    private void Start(SystemLanguage language = SystemLanguage.English, int? storedConsent = null,
        ConsentScreen? screen = null, Action<EngineRuntime>? beforeFirstScreen = null)
    {
        // These resets come before the host is built, so the first screen does not start with
        // state left by an earlier test.
        AppTestHost.ResetAppState();
        AdmobController.ResetForTests();
        var settings = new MemorySettingsStorage();
        // A storedConsent of 1 gives {"PrivacyPolicyAccepted": {"int": 1}}.
        if (storedConsent is int stored) settings.Text = "{\"" + KEY + "\": {\"int\": " + stored + "}}";
        var next = new DelegateScene("Next", () =>
        {
            // Read while screen 1 is being built, so a consent stored only after the switch would
            // show up here as missing or as its old value.
            _consentWhenNextScreenBuilt = PlayerPrefs.GetInt(KEY, -1);
            new GameObject("NextScreen");
        });
        // The position in this array is the build index: the consent screen is 0 and the next
        // screen 1.
        _host = HeadlessHost.Start(new ISceneDefinition[] { screen ?? new ConsentScreen(), next }, settings, new ApplicationInfo
        {
            platform = RuntimePlatform.LinuxEditor,
            isEditor = true,
            systemLanguage = language,
            urlOpener = new RecordingOpener(_opened),
        }, beforeFirstScreen: beforeFirstScreen);
    }

    private int Screen => _host.Runtime.ActiveScene.buildIndex;
    private PolicyView View => _host.Find("PolicyManager")!.GetComponent<PolicyView>()!;
    private PolicyManager Manager => _host.Find("PolicyManager")!.GetComponent<PolicyManager>()!;
    private VyTextSource Texts => _host.Find("PolicyTexts")!.GetComponent<VyTextSource>()!;
    private PolicyWindow Window => View.window!;
    private float Alpha => View.transitionCanvas!.alpha;

    /// <summary>
    /// Only a stored 1 counts as consent; a missing value, 0 and 2 all bring up the window.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(2)]
    public void Without_a_stored_consent_the_window_fades_in_and_OK_stores_the_consent_before_screen_1_loads(int? stored)
    {
        Start(storedConsent: stored);
        _host.Step();

        Assert.Equal(0, Screen);
        Assert.True(_host.Find("PortraitWindow")!.activeSelf);
        Assert.False(_host.Find("LandscapeWindow")!.activeSelf);
        Assert.Equal("Privacy Policy", Window.headerText!.text);
        // One frame has started the fade but not ended it, so the alpha must be above zero and
        // still low.
        Assert.InRange(Alpha, 0.001f, 0.2f);
        // The full fade time on top of the frame already run goes past the end, so the alpha has
        // to stop at exactly 1.
        _host.StepSeconds(ConsentScreen.FADE_IN_TIME);
        Assert.Equal(1f, Alpha);
        // The end of the fade alone must not leave the screen; that takes the tap below.
        Assert.Equal(0, Screen);

        _host.Tap("PortraitWindow/OkButton");

        Assert.Equal(1, Screen);
        Assert.Equal(1, _consentWhenNextScreenBuilt);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void A_stored_consent_leaves_for_screen_1_in_the_first_frame_without_an_ad_event()
    {
        // A live ad controller with a rule for the event, so that any report of it would show in the log.
        Start(storedConsent: 1, beforeFirstScreen: _ =>
        {
            var ads = new GameObject("Ads").AddComponent<AdmobController>();
            ads.rules.Add(new AdmobController.Rule { adsEvent = AdmobController.AdsEvent.SceneAndPopup, skip = 0, rate = 1 });
            // Keeps the controller alive through the change to screen 1, where it could still log
            // a report.
            Object.DontDestroyOnLoad(ads.gameObject);
        });

        _host.Step();

        Assert.Equal(1, Screen);
        // Leaves a second for a late report to reach the log before its absence is checked.
        _host.StepSeconds(1f);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Message.Contains("SceneAndPopup", StringComparison.Ordinal));
    }

    /// <summary>
    /// Korean has no texts of its own and shows the English caption, yet its link stands first, so
    /// the place follows the device language and not the language of the texts.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "after", "OK")]
    [InlineData(SystemLanguage.German, "after", "Akzeptieren")]
    [InlineData(SystemLanguage.French, "after", "OK")]
    [InlineData(SystemLanguage.ChineseSimplified, "after", "同意")]
    [InlineData(SystemLanguage.Korean, "first with a space", "OK")]
    [InlineData(SystemLanguage.Japanese, "first", "同意する")]
    public void The_link_stands_where_the_device_language_wants_it(SystemLanguage language, string place, string okCaption)
    {
        Start(language);
        _host.Step();

        string main = Texts.GetLocalText("main_text"), words = Texts.GetLocalText("main_text_policy");
        // A missing key reads as the empty string on both sides of the comparison below, so
        // without this check a lost text could pass.
        Assert.NotEqual("", main);
        var link = LINK_START + words + LINK_END;
        var expected = place switch
        {
            "first" => link + main,
            "first with a space" => link + " " + main,
            _ => main + " " + link,
        };
        Assert.Equal(expected, Window.mainText!.text);
        Assert.Equal(okCaption, Window.okText!.text);
        Assert.Empty(_host.Log.Errors);
    }

    /// <summary>
    /// The alpha is frames × 0.05 / duration, held at 1: four frames of a 0.5 second fade give 0.2
    /// / 0.5 = 0.4, ten reach 1 and fourteen stay there. A duration of 0 is fully opaque after one
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1f)]
    [InlineData(0.5f, 1, 0.1f)]
    [InlineData(0.5f, 4, 0.4f)]
    [InlineData(0.5f, 10, 1f)]
    [InlineData(0.5f, 14, 1f)]
    public void The_window_fades_in_from_transparent_over_the_fade_time(float duration, int frames, float expectedAlpha)
    {
        Start();
        // Set before the first frame, so the whole fade runs with this duration.
        View.transitionsDuration = duration;
        Assert.Equal(0f, Alpha);

        _host.StepFrames(frames, 0.05f);

        Assert.Equal(expectedAlpha, Alpha, 0.001f);
    }

    [Fact]
    public void A_tap_on_the_link_opens_the_policy_page_and_a_tap_beside_it_does_nothing()
    {
        Start();
        _host.StepSeconds(1f);
        var label = Window.mainText!;
        var (onLink, besideLink) = PointsOn(label);

        // The tap beside the link comes first, while the list is still empty, so an address opened
        // by it could not be mistaken for the link's.
        _host.TapAt(besideLink);
        Assert.Empty(_opened);

        _host.TapAt(onLink);
        Assert.Equal(new[] { ConsentScreen.PolicyUrl }, _opened);
        // Opening the policy does not count as accepting it.
        Assert.Equal(0, Screen);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void The_back_key_closes_the_app_and_stores_nothing()
    {
        Start();
        _host.Step();

        _host.PressBack();
        _host.Step();

        Assert.True(_host.Runtime.IsQuitRequested);
        // Checks for the key and not its value, so even a stored 0 would fail the test.
        Assert.False(PlayerPrefs.HasKey(KEY));
        Assert.Equal(0, Screen);
    }

    [Theory]
    [InlineData(PolicyViewOrientation.Portrait, PolicyTypeStyleEnum.Dark, "PortraitWindow", "panel_dark")]
    [InlineData(PolicyViewOrientation.Portrait, PolicyTypeStyleEnum.Light, "PortraitWindow", "panel")]
    [InlineData(PolicyViewOrientation.Landscape, PolicyTypeStyleEnum.Dark, "LandscapeWindow", "panel_dark")]
    [InlineData(PolicyViewOrientation.Landscape, PolicyTypeStyleEnum.Light, "LandscapeWindow", "panel")]
    public void The_screen_shows_the_layout_and_style_it_asks_for(PolicyViewOrientation orientation, PolicyTypeStyleEnum style,
        string shown, string panelSprite)
    {
        Start(screen: new ConsentScreen(orientation, style));
        _host.Step();

        Assert.Same(_host.Find(shown)!.GetComponent<PolicyWindow>(), Window);
        // The other layout exists in the scene too but is inactive, and this search is expected to
        // find just the active one.
        Assert.Single(Object.FindObjectsOfType<PolicyWindow>());
        // Colours and button sprite are compared with the manager's own style entry, so they can
        // be restyled without touching this test; only the panel sprite names are fixed in the
        // rows above.
        var expected = Manager.styles.First(s => s.typeStyle == style);
        Assert.Equal(panelSprite, Window.windowImage!.sprite!.name);
        Assert.Equal(expected.headerTextColor, Window.headerText!.color);
        Assert.Equal(expected.mainTextColor, Window.mainText!.color);
        Assert.Same(expected.okButtonSprite, Window.okButton!.GetComponent<Image>()!.sprite);

        _host.StepSeconds(1f);
        _host.Tap(shown + "/OkButton");
        Assert.Equal(1, Screen);
    }

    [Fact]
    public void A_style_list_without_the_wanted_kind_falls_back_to_its_first_style()
    {
        Start(screen: new ConsentScreen(style: PolicyTypeStyleEnum.Dark));
        // Replaced before the first frame, in time for the choice of style. Dark is asked for but
        // both entries are light, so "panel" must appear and not "panel_dark".
        Manager.styles = new List<PolicyViewStyle> { ConsentScreen.LightStyle(), ConsentScreen.LightStyle() };
        _host.Step();

        Assert.Equal("panel", Window.windowImage!.sprite!.name);
    }

    /// <summary>A point on the label's link and one on its text beside the link, in screen pixels.</summary>
    private static (Vector2 onLink, Vector2 besideLink) PointsOn(RichText label)
    {
        var corners = new Vector3[4];
        label.rectTransform.GetWorldCorners(corners);
        Vector2? on = null, beside = null;
        const int steps = 60;
        // Tries a grid of 59 by 59 points inside the label, leaving out its edges, and stops after
        // the row in which both kinds have been found. On a label 600 pixels wide the points lie
        // 10 pixels apart.
        for (int j = 1; j < steps && (on == null || beside == null); j++)
            for (int i = 1; i < steps; i++)
            {
                var p = new Vector2(corners[0].x + (corners[2].x - corners[0].x) * i / steps,
                    corners[0].y + (corners[2].y - corners[0].y) * j / steps);
                // The first hit of each kind is kept. A point counts as beside the link wherever
                // no link is found, blank parts of the label included.
                if (label.FindLinkAt(p) >= 0) on ??= p;
                else beside ??= p;
            }
        Assert.NotNull(on);
        Assert.NotNull(beside);
        return (on!.Value, beside!.Value);
    }
}
