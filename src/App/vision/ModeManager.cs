using SpectraCam.Ads;
using SpectraCam.Audio;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Tweening;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;
using SpectraCam.Popups;
using SpectraCam.Vision.Custom;

namespace SpectraCam.Vision;

/// <summary>
/// Decides how the camera picture is rendered. Each vision mode has its own render camera with that mode's image
/// filters; exactly one is enabled, and the view canvas with the camera picture is drawn by it. The level slider
/// fades the plain picture under the filters, flashes an outline and plays the level sound at a pitch that rises
/// with the level. The component also slides the level bar in and out, opens and closes the mode window (reporting
/// an ad event when it opens), remembers the last mode across runs and tells listeners when a mode was applied.
/// One per play screen.
/// </summary>
public sealed class ModeManager : MonoBehaviour
{
    /// <summary>The vision modes; the values are stored under "LastSelectedMode".</summary>
    public enum Mode
    {
        Heat = 0,
        UV = 1,
        Neon = 2,
        IR = 3,
        Contrast = 4,
        Scaner = 5,
    }

    /// <summary>Screen data: a mode and the render camera that carries its filters.</summary>
    [Serializable]
    public sealed class CameraSetup
    {
        public Mode mode;
        public Camera? camera;
    }

    /// <summary>The level a newly applied mode starts with.</summary>
    public const float DEFAULT_LEVEL = 0.7f;

    private const float LEVEL_BAR_SLIDE_TIME = 0.5f;
    private const float FLASH_IN_TIME = 0.15f;
    private const float FLASH_OUT_TIME = 0.25f;

    private static ModeManager? instance;

    // Mode window.
    /// <summary>Screen data: the popup that lists the mode selection items.</summary>
    public PopupAnimation? modeWindow;

    /// <summary>Screen data: a button that is clickable only while the mode window is shown.</summary>
    public Button? hideModeWindowButton;

    // Level bar.
    /// <summary>Screen data: the level slider; its value change is bound to <see cref="CurrentLevel"/>.</summary>
    public Slider? levelBarSlider;

    /// <summary>Screen data: the bar that slides in and out horizontally.</summary>
    public RectTransform? levelBarRect;

    /// <summary>Screen data: the button that closes the level bar; shown only while the bar is out.</summary>
    public Button? hideLevelBarButton;

    /// <summary>Screen data: the level sound (of the music type, so that its pitch is heard).</summary>
    public AudioComponent? levelAudio;

    /// <summary>Screen data: the outline flashed on every level change.</summary>
    public Outline? levelEffect;

    // Vision.
    /// <summary>Screen data: the canvas with the camera picture; drawn by the current mode's camera.</summary>
    public Canvas? viewCanvas;

    /// <summary>Screen data: one entry per mode.</summary>
    public List<CameraSetup> cameraModeSetups = new();

    /// <summary>The level bar's horizontal position as laid out in the screen: where it rests when shown.</summary>
    private float defaultLevelBarX;

    private Sequence? levelEffectSq;
    private float m_currentLevel;
    private Mode m_currentMode = Mode.Heat;
    private string? m_customMode;

    /// <summary>Told after a mode has been applied.</summary>
    public Action? OnModeApplied;

    /// <summary>The mode controller of the loaded play screen, or none; never creates one.</summary>
    public static ModeManager? Instance => SceneSingleton.Find(ref instance);

    /// <summary>
    /// The current mode. Setting it stores it under "LastSelectedMode" (also when unchanged), applies it, puts the
    /// level slider back to <see cref="DEFAULT_LEVEL"/> and tells <see cref="OnModeApplied"/>.
    /// </summary>
    public Mode CurrentMode
    {
        get => m_currentMode;
        set
        {
            m_currentMode = value;
            PlayerPrefsUtility.Set(PrefsKeys.LAST_SELECTED_MODE, (int)value);
            ForgetCustomMode();
            ApplyMode();
            // Through the slider's binding this sets the level, unless the slider already stands at it.
            if (levelBarSlider != null) levelBarSlider.value = DEFAULT_LEVEL;
            OnModeApplied?.Invoke();
        }
    }

    /// <summary>
    /// The user's own mode shown now, by its id (its file's name), or none while a built-in mode shows;
    /// <see cref="CurrentMode"/> then still names the built-in mode shown last.
    /// </summary>
    public string? CurrentCustomMode => m_customMode;

    /// <summary>
    /// Shows one of the user's own modes, as <see cref="CurrentMode"/> does a built-in one: it is stored under
    /// "LastCustomMode", its camera draws the view, the level goes back to <see cref="DEFAULT_LEVEL"/> and
    /// <see cref="OnModeApplied"/> is told. False (and nothing changes) when there is no usable mode of that id.
    /// </summary>
    public bool SelectCustomMode(string id)
    {
        if (CustomModes.Instance?.CameraOf(id) == null) return false;
        m_customMode = id;
        PlayerPrefs.SetString(PrefsKeys.LAST_CUSTOM_MODE, id);
        ApplyMode();
        if (levelBarSlider != null) levelBarSlider.value = DEFAULT_LEVEL;
        OnModeApplied?.Invoke();
        return true;
    }

    /// <summary>The name of the mode shown now: a built-in mode's ("Heat"), or the name the user gave their own.</summary>
    public string CurrentModeName => m_customMode != null
        ? CustomModes.Instance?.Find(m_customMode)?.DisplayName ?? m_customMode
        : m_currentMode.ToString();

    /// <summary>The camera drawing the view now: the current custom mode's, else the current mode's.</summary>
    public Camera? ViewCamera => viewCanvas != null ? viewCanvas.worldCamera : null;

    /// <summary>
    /// Lets another camera draw the view for a while (the mode editor's, over the live picture), with the mode
    /// cameras off; none gives the view back to the current mode. Nothing is stored.
    /// </summary>
    public void ShowThrough(Camera? camera)
    {
        if (m_shownThrough.IsAlive() && m_shownThrough != camera) m_shownThrough!.enabled = false;
        m_shownThrough = camera;
        ApplyMode();
    }

    private Camera? m_shownThrough;

    private void ForgetCustomMode()
    {
        m_customMode = null;
        if (PlayerPrefs.GetString(PrefsKeys.LAST_CUSTOM_MODE, "").Length > 0) PlayerPrefs.SetString(PrefsKeys.LAST_CUSTOM_MODE, "");
    }

    /// <summary>The list of custom modes changed: a current one whose file went (or broke) gives way to the built-in mode.</summary>
    private void CustomModesChanged()
    {
        if (m_customMode == null || CustomModes.Instance?.CameraOf(m_customMode) != null) return;
        ForgetCustomMode();
        ApplyMode();
        OnModeApplied?.Invoke();
    }

    /// <summary>
    /// The level, 0..1. Setting it plays the level sound at pitch 0.5 * level + 0.9 (none at exactly the default
    /// level), restarts the outline flash and fades the plain camera picture.
    /// </summary>
    public float CurrentLevel
    {
        get => m_currentLevel;
        set
        {
            m_currentLevel = value;
            if (value != DEFAULT_LEVEL && levelAudio != null)
            {
                levelAudio.pitch = value * 0.5f + 0.9f;
                levelAudio.DefineReferenceClip();
                levelAudio.ExecuteReferenceClip();
            }

            levelEffectSq?.Kill();
            levelEffectSq = null;
            if (levelEffect != null)
            {
                levelEffectSq = DOTween.Sequence()
                    .Append(levelEffect.DOFade(1f, FLASH_IN_TIME).SetEase(Ease.Linear))
                    .Append(levelEffect.DOFade(0f, FLASH_OUT_TIME).SetEase(Ease.Linear));
            }

            var feed = CameraManager.Instance;
            if (feed != null) feed.EffectAlpha = value;
        }
    }

    protected override void Start()
    {
        string custom = PlayerPrefs.GetString(PrefsKeys.LAST_CUSTOM_MODE, "");
        CurrentMode = (Mode)PlayerPrefsUtility.Get(PrefsKeys.LAST_SELECTED_MODE, 0);
        // The user's own mode shown last, when its file is still there (else the built-in one stays, forgotten).
        if (custom.Length > 0) SelectCustomMode(custom);
        if (CustomModes.Instance is { } customModes) customModes.Changed += CustomModesChanged;

        if (levelBarRect != null)
        {
            defaultLevelBarX = levelBarRect.anchoredPosition.x;
            // Hidden at the mirror image of its laid-out place.
            levelBarRect.anchoredPosition = levelBarRect.anchoredPosition.Y(-defaultLevelBarX);
        }
        if (hideLevelBarButton != null) hideLevelBarButton.gameObject.SetActive(false);
    }

    /// <summary>
    /// Moves the level bar's laid-out place (the screen's layout changed with the window's shape): the bar keeps
    /// being in or out, at the new place or its mirror image.
    /// </summary>
    public void PlaceLevelBar(Vector2 shown)
    {
        if (levelBarRect == null) return;
        levelBarRect.DOKill();
        defaultLevelBarX = shown.x;
        levelBarRect.anchoredPosition = new Vector2(IsLevelBarShown ? shown.x : -shown.x, shown.y);
    }

    /// <summary>Bound to the level button: slides the bar in and shows its close button.</summary>
    public void ShowLevelBar()
    {
        levelBarRect?.DOAnchorPosX(defaultLevelBarX, LEVEL_BAR_SLIDE_TIME, snapping: false);
        if (hideLevelBarButton != null) hideLevelBarButton.gameObject.SetActive(true);
    }

    /// <summary>Whether the level bar is in (its close button shows while it is).</summary>
    public bool IsLevelBarShown => hideLevelBarButton != null && hideLevelBarButton.gameObject.activeSelf;

    /// <summary>Bound to the level button and its key: the bar comes in, or goes out when it is in.</summary>
    public void ToggleLevelBar()
    {
        if (IsLevelBarShown) HideLevelBar();
        else ShowLevelBar();
    }

    /// <summary>Bound to the level bar's close button: slides the bar out and hides the close button.</summary>
    public void HideLevelBar()
    {
        levelBarRect?.DOAnchorPosX(-defaultLevelBarX, LEVEL_BAR_SLIDE_TIME, snapping: false);
        if (hideLevelBarButton != null) hideLevelBarButton.gameObject.SetActive(false);
    }

    /// <summary>Bound to the modes button: the level bar goes away, the mode window comes and the ad event is reported.</summary>
    public void ShowModeWindow()
    {
        HideLevelBar();
        modeWindow?.Show();
        if (hideModeWindowButton != null) hideModeWindowButton.interactable = true;
        if (AdmobController.Instance.IsAlive()) AdmobController.Instance!.ShowEvent(AdmobController.AdsEvent.SceneAndPopup);
    }

    /// <summary>Bound to the mode window's close buttons and back key.</summary>
    public void HideModeWindow()
    {
        modeWindow?.Hide();
        if (hideModeWindowButton != null) hideModeWindowButton.interactable = false;
    }

    /// <summary>Enables the current mode's camera (and no other) and lets it draw the view canvas.</summary>
    private void ApplyMode()
    {
        var custom = CustomModes.Instance;
        var customCamera = m_shownThrough.IsAlive() ? m_shownThrough : custom?.CameraOf(m_customMode);
        custom?.EnableOnly(customCamera);
        if (m_shownThrough.IsAlive()) m_shownThrough!.enabled = true;
        if (customCamera != null)
        {
            if (viewCanvas != null) viewCanvas.worldCamera = customCamera;
            foreach (var setup in cameraModeSetups)
                if (setup.camera != null) setup.camera.enabled = false;
            return;
        }

        CameraSetup? current = null;
        foreach (var setup in cameraModeSetups)
        {
            if (setup.mode == m_currentMode)
            {
                current = setup;
                break;
            }
        }
        if (current == null)
        {
            // A stored value of no known mode, or a screen without this mode: show the first mode's picture.
            Debug.LogWarning("The play screen has no camera for the mode " + m_currentMode + ".");
            if (cameraModeSetups.Count == 0) return;
            current = cameraModeSetups[0];
        }

        if (viewCanvas != null) viewCanvas.worldCamera = current.camera;
        foreach (var setup in cameraModeSetups)
            if (setup.camera != null) setup.camera.enabled = setup == current;
    }
}
