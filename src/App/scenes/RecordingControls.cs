using SpectraCam.Capture;
using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using static SpectraCam.Scenes.UiKit;

namespace SpectraCam.Scenes;

/// <summary>
/// The play screen's video recording: the record button in the capture row, right of the shutter (key R), the
/// recorder behind it, the microphone button at the row's right end (key N), and the recording indicator (a
/// blinking red dot and the elapsed time) under the top bar.
/// </summary>
public static class RecordingControls
{
    public const string RECORD_BUTTON = "RecordButton";
    public const string MIC_BUTTON = "MicButton";
    public const string RECORDING_INDICATOR = "RecordingIndicator";

    private static readonly Color RecordRed = Hex(0xFF3B4E);

    /// <summary>Adds the recorder, its button in the capture row (key R) and the recording indicator.</summary>
    public static void Build(PlayScreenParts parts)
    {
        var (uiCanvas, keys) = (parts.Ui, parts.Keys);
        var recorder = new GameObject("VideoRecorder").AddComponent<VideoRecorder>();

        var button = RoundButton(parts.CaptureRow, RECORD_BUTTON, "button_round", new Vector2(250, 0), 140, tint: Hex(0x1C2244, 0.95f),
            iconColor: RecordRed, onClick: recorder.Toggle);
        keys.Add(KeyCode.R, button);

        var microphone = recorder.gameObject.AddComponent<MicrophoneSwitch>();
        var mic = RoundButton(parts.CaptureRow, MIC_BUTTON, "icon_mic_on", new Vector2(430, 0), 110, tint: Hex(0x1C2244, 0.95f),
            iconColor: Color.white, onClick: microphone.Toggle);
        keys.Add(KeyCode.N, mic);
        microphone.icon = mic.transform.Find("Icon")!.GetComponent<Image>();
        microphone.onSprite = SpriteFiles.Get("icon_mic_on");
        microphone.offSprite = SpriteFiles.Get("icon_mic_off");

        var indicator = Image(uiCanvas.transform, RECORDING_INDICATOR, "panel_dark", new Vector2(0, -290),
            new Vector2(260, 90), anchor: new Vector2(0.5f, 1));
        var dot = Image(indicator, "Dot", "button_round", new Vector2(-75, 0), new Vector2(36, 36), RecordRed);
        var time = Label(indicator, "Elapsed", null, new Vector2(30, 0), new Vector2(150, 70), 46, text: "0:00");
        indicator.gameObject.SetActive(false);

        var view = recorder.gameObject.AddComponent<RecordingView>();
        view.recorder = recorder;
        view.button = button;
        view.buttonIcon = button.transform.Find("Icon")!.GetComponent<Image>();
        view.dotSprite = SpriteFiles.Get("button_round");
        view.indicator = indicator.gameObject;
        view.indicatorDot = dot;
        view.elapsedText = time;
    }
}
