using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using VyTools;

namespace SpectraCam.Vision;

/// <summary>
/// Names the mode on screen when the user changes it: the mode's localized name shows over the picture, holds for
/// <see cref="HOLD_TIME"/> and fades out over <see cref="FADE_TIME"/>. The mode applied when the screen starts is
/// not announced: the user did not change anything. Every later application is, also of the mode already current.
/// </summary>
public sealed class ModeNameBanner : MonoBehaviour
{
    public const float HOLD_TIME = 0.6f;
    public const float FADE_TIME = 0.45f;

    /// <summary>Screen data: the label that shows the name; its scene object is hidden between announcements.</summary>
    public Text? label;

    /// <summary>Screen data: the group that fades the label (and its backing).</summary>
    public CanvasGroup? group;

    /// <summary>Screen data: the localization key of each mode's name, by mode value.</summary>
    public string[] nameKeys = Array.Empty<string>();

    /// <summary>Seconds since the current announcement began; below zero when none shows.</summary>
    private float shownFor = -1f;

    private int startFrame = -1;

    /// <summary>Whether a name is on screen now.</summary>
    public bool IsShowing => shownFor >= 0f;

    protected override void Start()
    {
        startFrame = Time.frameCount;
        Hide();
        var modes = ModeManager.Instance;
        if (modes != null) modes.OnModeApplied += Announce;
    }

    /// <summary>Told by the mode controller after each application of a mode.</summary>
    private void Announce()
    {
        if (!this.IsAlive() || Time.frameCount == startFrame) return; // the screen's own first mode
        var modes = ModeManager.Instance;
        if (modes == null) return;
        int index = (int)modes.CurrentMode;
        string key = index >= 0 && index < nameKeys.Length ? nameKeys[index] : "";
        if (label != null)
        {
            // A user's own mode goes by the name the user gave it.
            label.text = modes.CurrentCustomMode is { } custom ? Custom.CustomModes.Instance?.Find(custom)?.DisplayName ?? custom
                : key.Length > 0 ? VyLocalizationManager.Instance.GetLocalText(key) : modes.CurrentMode.ToString();
            label.gameObject.SetActive(true);
        }
        shownFor = 0f;
        SetAlpha(1f);
    }

    protected override void Update()
    {
        if (shownFor < 0f) return;
        shownFor += Time.unscaledDeltaTime;
        if (shownFor >= HOLD_TIME + FADE_TIME)
        {
            Hide();
            return;
        }
        SetAlpha(shownFor <= HOLD_TIME ? 1f : 1f - (shownFor - HOLD_TIME) / FADE_TIME);
        Redraw.Request(); // the name fades by itself
    }

    private void Hide()
    {
        if (shownFor >= 0f) Redraw.Request(); // the last frame without it
        shownFor = -1f;
        SetAlpha(0f);
        if (label != null) label.gameObject.SetActive(false);
    }

    private void SetAlpha(float alpha)
    {
        if (group != null) group.alpha = alpha;
    }
}
