/*
 * Checks that an error view opens its panel with the type, message, source and stack trace of an
 * exception, and that the panel stays closed when nothing fails. The constructor builds one screen
 * holding the view, a hidden panel and the text elements, so each test begins with a closed panel.
 */
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;

namespace SpectraCam.App.Tests.Foundation;

public class ErrorViewTests
{
    private readonly ErrorView _view;
    private readonly GameObject _panel;

    public ErrorViewTests()
    {
        var host = AppTestHost.Start(AppTestHost.Screens(() =>
        {
            var view = new GameObject("Errors").AddComponent<ErrorView>();
            var panel = new GameObject("Panel");
            panel.transform.SetParent(view.transform);
            view.viewParent = panel;
            view.errorType = new GameObject("Type").AddComponent<Text>();
            view.errorSource = new GameObject("Source").AddComponent<Text>();
            view.errorMessage = new GameObject("Message").AddComponent<Text>();
            view.errorStackTrace = new GameObject("Trace").AddComponent<Text>();
            panel.SetActive(false);
        }));
        host.Step();
        // Read after the first frame has run; without a registered view, the next line would fail
        // on null.
        _view = ErrorView.Instance!;
        _panel = _view.viewParent!;
    }

    /// <summary>
    /// The stack trace check looks for this method's name, so the throw has to stay in a named
    /// method.
    /// </summary>
    private static void Fail() => throw new InvalidOperationException("m");

    [Fact]
    public void TryCatch_shows_the_exception_in_the_panel_instead_of_passing_it_on()
    {
        _view.TryCatch(Fail);
        Assert.True(_panel.activeSelf);
        Assert.Equal("System.InvalidOperationException", _view.errorType!.text);
        Assert.Equal("m", _view.errorMessage!.text);
        // For a thrown exception, Source defaults to the name of the throwing assembly, here the
        // test assembly.
        Assert.Equal("SpectraCam.App.Tests", _view.errorSource!.text);
        Assert.Contains(nameof(Fail), _view.errorStackTrace!.text);

        _view.Hide();
        Assert.False(_panel.activeSelf);
    }

    [Fact]
    public void An_exception_that_was_never_thrown_shows_empty_source_and_trace()
    {
        _view.Show(new ArgumentException("never thrown"));
        // Source and StackTrace are null until an exception is thrown, so the view has to turn
        // null into empty text.
        Assert.Equal("", _view.errorSource!.text);
        Assert.Equal("", _view.errorStackTrace!.text);
        Assert.Equal("never thrown", _view.errorMessage!.text);
    }

    [Fact]
    public void TryCatch_without_an_action_does_nothing()
    {
        _view.TryCatch(null);
        _view.TryCatch(() => { });
        Assert.False(_panel.activeSelf);
        Assert.Equal("", _view.errorMessage!.text);
    }
}
