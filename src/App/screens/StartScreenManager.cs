using SpectraCam.Engine;

namespace SpectraCam.Screens;

/// <summary>
/// The start screen's controller: keeps the display awake, asks the user's authorization to use the camera, leads
/// to the play screen, opens the maker's pages and closes the app on the back key (its reaction is expected to be <see cref="EscapeBehaviour.EscapeReaction.Virtual"/>).
/// </summary>
public sealed class StartScreenManager : ScreenManager
{
    /// <summary>Screen data: the address of the maker's page of other apps.</summary>
    public string moreGamesUrl = "";

    /// <summary>Screen data: the address of the privacy policy page.</summary>
    public string policyUrl = "";

    protected override void Start()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        // Its answer is not needed here: on a phone the request is the camera permission's, which the camera feed
        // of the play screen then finds decided; the feed asks again itself when it is still missing.
        Application.RequestUserAuthorization(UserAuthorization.WebCam);
        Escape.Connect(this);
    }

    protected override void OnDestroy() => Escape.Disconnect(this);

    /// <summary>Bound to the play button: leaves the back-key stack, then moves on to the play screen.</summary>
    public void ToSelect()
    {
        Escape.Disconnect(this);
        MoveToScreenNext();
    }

    /// <summary>Bound to the more-games button.</summary>
    public void MoreGames() => Application.OpenURL(moreGamesUrl);

    /// <summary>Bound to a privacy-policy button.</summary>
    public void PrivacyPolicy() => Application.OpenURL(policyUrl);

    /// <summary>The back key closes the app.</summary>
    protected override void OnEscape() => Application.Quit();
}
