using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;
using SpectraCam.Vision;

namespace SpectraCam.Capture;

/// <summary>
/// What the play screen shows of a recording: the record button's red dot (a red square while recording, dimmed
/// while the camera shows no picture, when a tap only says why) and, while recording, a blinking red dot with the
/// elapsed time over the picture. One per play screen, beside the recorder.
/// </summary>
public sealed class RecordingView : MonoBehaviour
{
    /// <summary>The button's alpha while there is no picture to record.</summary>
    private const float DIMMED = 0.4f;

    /// <summary>Screen data.</summary>
    public VideoRecorder? recorder;
    public Button? button;
    /// <summary>Screen data: the button's icon: a dot to start, a square to stop.</summary>
    public Image? buttonIcon;
    public Sprite? dotSprite;
    /// <summary>Screen data: the panel over the picture with the blinking dot and the elapsed time.</summary>
    public GameObject? indicator;
    public Image? indicatorDot;
    public Text? elapsedText;

    private int _shownSeconds = -1;

    protected override void Update()
    {
        bool recording = recorder != null && recorder.IsRecording;
        var icon = recording ? null : dotSprite;
        if (buttonIcon != null && buttonIcon.sprite != icon) buttonIcon.sprite = icon;
        if (button != null && button.targetGraphic is { } face)
        {
            bool canRecord = recording || CameraManager.Instance is { HasPicture: true };
            float alpha = canRecord ? 1f : DIMMED;
            if (face.color.a != alpha) face.color = face.color.WithAlpha(alpha);
            if (buttonIcon != null && buttonIcon.color.a != alpha) buttonIcon.color = buttonIcon.color.WithAlpha(alpha);
        }
        if (indicator != null && indicator.activeSelf != recording) indicator.SetActive(recording);
        if (!recording)
        {
            _shownSeconds = -1;
            return;
        }
        double elapsed = recorder!.Elapsed;
        if (indicatorDot != null) indicatorDot.enabled = elapsed % 1.0 < 0.6;
        int seconds = (int)elapsed;
        if (seconds != _shownSeconds && elapsedText != null)
        {
            _shownSeconds = seconds;
            elapsedText.text = FormatElapsed(seconds);
        }
    }

    /// <summary>"0:07", "12:34", "1:02:03".</summary>
    public static string FormatElapsed(int seconds)
    {
        int h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        return h > 0 ? $"{h}:{m:00}:{s:00}" : $"{m}:{s:00}";
    }
}
