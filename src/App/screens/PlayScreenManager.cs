using SpectraCam.Foundation;

namespace SpectraCam.Screens;

/// <summary>
/// The play screen's controller: on the back-key stack while the screen lives; the back key (when no popup is open
/// above it) leads back to the start screen.
/// </summary>
public sealed class PlayScreenManager : ScreenManager
{
    private static PlayScreenManager? instance;

    /// <summary>The live play-screen controller, or none; never creates one.</summary>
    public static new PlayScreenManager? Instance => SceneSingleton.Find(ref instance);

    protected override void Start() => Escape.Connect(this);

    protected override void OnDestroy() => Escape.Disconnect(this);

    protected override void OnEscape() => MoveToScreenPrevious();
}
