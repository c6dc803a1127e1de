using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using VyTools;

namespace SpectraCam.Vision;

/// <summary>
/// Says on screen what the camera picture cannot show: over the picture area a message (the reason, and a line
/// on what to check or do) whenever there is no live picture; over a lost camera's last picture a dark veil as
/// well; with the permission refused a button that asks again. A camera that is only starting is given a moment
/// (<see cref="STARTING_GRACE_SECONDS"/>) before the message shows, so a switch does not flash it.
/// </summary>
public sealed class CameraStateView : MonoBehaviour
{
    public const float STARTING_GRACE_SECONDS = 0.6f;

    /// <summary>The message panel's height in canvas units; with the ask-again button it is taller by <see cref="BUTTON_ROOM"/>.</summary>
    public const float PANEL_HEIGHT = 340f;
    public const float BUTTON_ROOM = 180f;

    /// <summary>Screen data: the veil over the last picture of a lost camera.</summary>
    public GameObject? veil;

    /// <summary>Screen data: the message's panel, its two lines, and the ask-again button in it.</summary>
    public GameObject? message;
    public Text? title;
    public Text? hint;
    public GameObject? askAgainButton;

    private CameraPicture shown = CameraPicture.Live;
    private float startingSince = -1;

    protected override void Start() => Show(CameraPicture.Live);

    protected override void Update()
    {
        var feed = CameraManager.Instance;
        var state = feed?.Picture ?? CameraPicture.Live;
        if (state == CameraPicture.Starting)
        {
            if (startingSince < 0) startingSince = Time.realtimeSinceStartup;
            // Keep what was shown (the live picture, or a loss being recovered) through the first moment.
            if (Time.realtimeSinceStartup - startingSince < STARTING_GRACE_SECONDS) return;
        }
        else startingSince = -1;

        if (state != shown) Show(state);
    }

    /// <summary>What the screen shows now.</summary>
    public CameraPicture Shown => shown;

    private void Show(CameraPicture state)
    {
        shown = state;
        if (veil != null) veil.SetActive(state is CameraPicture.Lost or CameraPicture.InUse);
        bool askAgain = state == CameraPicture.PermissionDenied;
        if (askAgainButton != null) askAgainButton.SetActive(askAgain);
        if (message != null && message.rectTransform is { } panel)
            panel.sizeDelta = new Vector2(panel.sizeDelta.x, PANEL_HEIGHT + (askAgain ? BUTTON_ROOM : 0));
        string? key = CameraPictureJudge.ReasonKey(state);
        if (message != null) message.SetActive(key != null);
        if (key == null) return;
        var texts = VyLocalizationManager.Instance;
        if (title != null) title.text = texts.GetLocalText(key);
        if (hint != null) hint.text = texts.GetLocalText(key + "Hint");
    }
}
