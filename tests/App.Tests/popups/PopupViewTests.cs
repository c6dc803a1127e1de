/*
 * Shows popups on a headless host whose texts come from a small Localization.xml in a temporary
 * folder, and checks the message built, the show and hide calls and the bindings of the yes and no
 * buttons. The constructor clears the static escape stack, starts the host and makes one animation
 * and one message, which View attaches to each popup it creates. A test then calls Show, followed
 * by DefineOptions for a yes/no popup, and reads the outcome from the message text, the two
 * counters or a list of answers.
 */
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.UI;
using SpectraCam.Popups;
using SpectraCam.Screens;

namespace SpectraCam.App.Tests.Popups;

public sealed class PopupViewTests : IDisposable
{
    /// <summary>
    /// Counts each call and passes it on to the base, so the real animation still runs while a test
    /// can tell how often it was asked for.
    /// </summary>
    private sealed class CountingPresentation : PopupAnimation
    {
        public int shows, hides;
        public override void Show() { shows++; base.Show(); }
        public override void Hide() { hides++; base.Hide(); }
    }

    private readonly TempFolder _rootFolder = new("popup-texts-");
    private string _root => _rootFolder.Path;
    private readonly HeadlessHost _host;
    private readonly CountingPresentation _presentation;
    private readonly Text _message;

    public PopupViewTests()
    {
        EscapeBehaviour.ResetStack();
        _host = AppTestHost.Start(assets: new OverlayAssetStore(_root));
        // The doubled backslash puts a backslash and an n into the XML, not a line break, while
        // the twoLines case expects a real one: the conversion is left to the code under test. The
        // texts must not be read before this write, which comes after the host's start.
        File.WriteAllText(Path.Combine(_root, "Localization.xml"),
            "<Texts><appName EN=\"App\"/><twoLines EN=\"Watch a video\\nto unlock\"/><chain EN=\"A-B\"/></Texts>");
        _presentation = new GameObject("Presentation").AddComponent<CountingPresentation>();
        _message = new GameObject("Message").AddComponent<Text>();
        _message.text = "before";
    }

    public void Dispose() => _rootFolder.Dispose();

    private T View<T>(string key, params string[] codes) where T : PopupView, new()
    {
        var view = new GameObject("View").AddComponent<T>();
        view.animation = _presentation;
        view.msgText = _message;
        view.localeKeyMsg = key;
        view.replaceCodes = codes;
        return view;
    }

    /// <summary>
    /// Columns are the text key, the codes, the values and the expected message. In the second row
    /// "A-B" becomes "B-B" when A turns into B, then "x-x" when B turns into x; replacing both at
    /// once would give "B-x". An unknown key gives an empty message and still shows the popup.
    /// </summary>
    public static TheoryData<string, string[], string[], string> Messages => new()
    {
        { "twoLines", [], [], "Watch a video\nto unlock" },
        // Each replacement works on the result of the one before.
        { "chain", ["A", "B"], ["B", "x"], "x-x" },
        { "chain", ["-"], [""], "AB" },
        { "noSuchKey", [], [], "" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Show_builds_the_message_from_the_texts_and_the_values_then_shows_the_popup(string key, string[] codes, string[] values, string expected)
    {
        View<PopupView>(key, codes).Show(values);
        Assert.Equal(expected, _message.text);
        Assert.Equal(1, _presentation.shows);
    }

    [Fact]
    public void A_wrong_number_of_values_is_refused_and_changes_nothing()
    {
        var view = View<PopupView>("chain", "A");
        // One code but no value: the count is checked before anything else happens, so the message
        // keeps its "before" and the animation is not started.
        var error = Assert.Throws<IndexOutOfRangeException>(() => view.Show([]));
        Assert.Equal("Wrong substring replacement settings!", error.Message);
        Assert.Equal("before", _message.text);
        Assert.Equal(0, _presentation.shows);
    }

    [Fact]
    public void An_answer_runs_its_action_once_and_disarms_both_buttons_but_keeps_the_screens_bindings()
    {
        var popup = View<PopupYesNo>("chain");
        popup.btnYes = new GameObject("Yes").AddComponent<Button>();
        popup.btnNo = new GameObject("No").AddComponent<Button>();
        var screenBound = 0;
        // A persistent listener has to outlive the disarming. The later press of No therefore
        // raises screenBound to 1 although the "no" action no longer runs.
        popup.btnNo.onClick.AddPersistentListener(() => screenBound++);
        var answers = new List<string>();

        popup.Show([]);
        popup.DefineOptions(() => answers.Add("yes"), () => answers.Add("no"));
        popup.btnYes.onClick.Invoke();
        popup.btnYes.onClick.Invoke();
        popup.btnNo.onClick.Invoke();
        Assert.Equal(new[] { "yes" }, answers);
        Assert.Equal(1, screenBound);
    }

    [Fact]
    public void Options_defined_again_without_an_answer_run_once_per_definition_with_the_newest_actions()
    {
        var popup = View<PopupYesNo>("chain");
        popup.btnYes = new GameObject("Yes").AddComponent<Button>();
        popup.btnNo = new GameObject("No").AddComponent<Button>();
        var answers = new List<string>();

        popup.Show([]);
        popup.DefineOptions(() => answers.Add("old yes"), () => answers.Add("old no"));
        popup.Hide(); // closed another way: still armed
        popup.Show([]);
        popup.DefineOptions(() => answers.Add("new yes"), () => answers.Add("new no"));

        // Two definitions without an answer between them leave each button armed twice, and both
        // bindings run the newest action, hence two "new no" from one press. That press disarms
        // both buttons, so the next two presses add nothing.
        popup.btnNo.onClick.Invoke();
        Assert.Equal(new[] { "new no", "new no" }, answers);
        popup.btnNo.onClick.Invoke();
        popup.btnYes.onClick.Invoke();
        Assert.Equal(2, answers.Count);
        Assert.Equal(1, _presentation.hides);
    }
}
