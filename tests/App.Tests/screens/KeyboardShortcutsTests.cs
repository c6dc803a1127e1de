using SpectraCam.Audio;
using SpectraCam.Engine.Hosting;
using SpectraCam.Screens;

namespace SpectraCam.App.Tests.Screens;

/// <summary>Keys press buttons only when a finger could: on the start screen, Enter plays once the intro allows it.</summary>
public class KeyboardShortcutsTests
{
    private readonly HeadlessHost _host;

    public KeyboardShortcutsTests()
    {
        _host = Reliability.AppRun.StartApp(firstStart: false);
        _host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 1, maxSeconds: 1);
    }

    [Fact]
    public void Enter_does_nothing_during_the_intro_and_plays_once_the_button_is_clickable()
    {
        _host.PressKey(KeyCode.Return);
        _host.StepSeconds(0.3f);
        Assert.False(InterScreen.Instance!.IsFading);

        _host.StepSeconds(1f);
        _host.PressKey(KeyCode.Return);
        _host.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 2, maxSeconds: 3);
    }
}
