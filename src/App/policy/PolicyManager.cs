using SpectraCam.Engine;
using SpectraCam.Foundation;
using VyTools;

namespace PolicyPopup;

/// <summary>
/// The consent screen's controller. When it is created it leaves for the next screen at once if the user has
/// accepted the privacy policy before (a direct screen load: no fade, no ad event). Otherwise, when it starts, it
/// shows the policy window in the chosen layout and style; OK stores the consent and leaves for the next screen,
/// the back key closes the app without storing anything.
/// </summary>
public class PolicyManager : MonoBehaviour, SpectraCam.Screens.IAnswersKeys
{
    /// <summary>The settings-store key of the consent: 1 means accepted, anything else or nothing means not.</summary>
    public const string PREFS_KEY = PrefsKeys.PRIVACY_POLICY_ACCEPTED;

    /// <summary>The texts of the window.</summary>
    public VyTextSource? textSource;

    public PolicyView? view;

    /// <summary>Which layout to use; chosen by the screen, not by the device's orientation.</summary>
    public PolicyViewOrientation viewOrientation;

    /// <summary>The address of the privacy policy page, put into the link.</summary>
    public string urlLink = "";

    /// <summary>The wanted style kind.</summary>
    public PolicyTypeStyleEnum typeStyle;

    // Styles
    /// <summary>The available styles; the first of the wanted kind is used, else the first one. Never empty.</summary>
    public List<PolicyViewStyle> styles = new();

    private bool? m_isPolicyAccepted;

    /// <summary>The consent, read from the settings store on first use and written through on every change.</summary>
    private bool IsPolicyAccepted
    {
        get
        {
            m_isPolicyAccepted ??= PlayerPrefsUtility.Get(PREFS_KEY, 0) == 1;
            return m_isPolicyAccepted.Value;
        }
        set
        {
            PlayerPrefsUtility.Set(PREFS_KEY, value ? 1 : 0);
            m_isPolicyAccepted = value;
        }
    }

    protected override void Awake() => TryLoadNextScene();

    protected override void Start()
    {
        PolicyViewStyle? style = null;
        foreach (var candidate in styles)
            if (candidate != null && candidate.typeStyle == typeStyle) { style = candidate; break; }
        style ??= styles.Count > 0 ? styles[0] : null;
        if (style == null)
        {
            Debug.LogError("PolicyManager: no window style is set");
            return;
        }
        if (!view.IsAlive())
        {
            Debug.LogError("PolicyManager: no policy view is set");
            return;
        }
        view!.Init(viewOrientation, style, urlLink, VyLocalizeMe.SourceOrManager(textSource));
        view.OnUserAcceptsPolicy = AcceptPolicy;
    }

    protected override void Update()
    {
        // The keys overlay takes the back key while it is open.
        if (Input.GetKeyUp(KeyCode.Escape) && !SpectraCam.Scenes.KeyHelpOverlay.AnyOpen) Application.Quit();
    }

    /// <summary>The back key closes the app.</summary>
    public void AddAnsweredKeys(ISet<KeyCode> keys) => keys.Add(KeyCode.Escape);

    /// <summary>The next screen has been asked for; it replaces this one at the end of the frame.</summary>
    private bool m_isLeaving;

    /// <summary>
    /// Loads the screen after this one, in place of it, when the consent is stored; once only, so that OK pressed in
    /// the frame in which an earlier consent already sends the user on does not build the next screen twice.
    /// </summary>
    private void TryLoadNextScene()
    {
        if (m_isLeaving || !IsPolicyAccepted) return;
        m_isLeaving = true;
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex + 1);
    }

    private void AcceptPolicy()
    {
        IsPolicyAccepted = true;
        TryLoadNextScene();
    }
}
