using SpectraCam.Engine;
using SpectraCam.Vision;
using EngineObject = SpectraCam.Engine.Object;

namespace SpectraCam.Bench;

partial class PlayScreenCases
{
    public const string MODE_WINDOW = "Mode window open";
    public const string SPLIT_VIEW = "Split view";

    /// <summary>
    /// The mode window open over the Heat picture, its six items showing their modes live. Its plain turns show the
    /// plain picture alone: the window (and with it the previews) away and the view's effects off.
    /// </summary>
    private static BenchCase ModeWindowOpen() => new(MODE_WINDOW,
        Enter: () =>
        {
            ModeController().CurrentMode = ModeManager.Mode.Heat;
            // The window itself, without the ad event that its button reports (an interstitial would cover the case).
            ModeController().modeWindow!.Show();
        },
        Leave: () => ModeController().modeWindow!.Hide())
    {
        PlainTurn = () => Away(ModeController().modeWindow!.transform.parent!.gameObject), // the window's dimming background
    };

    /// <summary>The split view over the Heat picture; its plain turns show the plain picture alone (split off, effects off).</summary>
    private static BenchCase SplitViewOn() => new(SPLIT_VIEW,
        Enter: () =>
        {
            ModeController().CurrentMode = ModeManager.Mode.Heat;
            Split().Toggle();
        },
        Leave: () => Split().Toggle())
    {
        PlainTurn = () => Away(Split().root!),
    };

    /// <summary>Hides a scene object and switches the effects off; returns what puts both back.</summary>
    private static Action Away(GameObject shown)
    {
        shown.SetActive(false);
        var off = EffectsOff();
        return () =>
        {
            off.On();
            shown.SetActive(true);
        };
    }

    private static SplitView Split() =>
        EngineObject.FindObjectOfType<SplitView>() ?? throw new InvalidOperationException("The play screen has no split view");
}
