using SpectraCam.Capture;
using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using static SpectraCam.Scenes.UiKit;

namespace SpectraCam.Scenes;

/// <summary>
/// The play screen's virtual camera: its toggle beside the side rail's first one, clear of the picture's middle (key W), the sender behind it, and the
/// "LIVE" marker at the picture's top left while it is on.
/// </summary>
public static class VirtualCameraControls
{
    public const string VIRTUAL_CAMERA_BUTTON = "VirtualCameraButton";
    public const string LIVE_MARKER = "VirtualCameraLive";

    private static readonly Color LiveRed = Hex(0xFF3B4E);

    /// <summary>Adds the sender over the screen's frame capture, its toggle in the side rail and the marker.</summary>
    public static void Build(PlayScreenParts parts, FrameCapture frames)
    {
        var sender = new GameObject("VirtualCameraSender").AddComponent<VirtualCameraSender>();
        sender.frames = frames;
        sender.mirror = parts.Feed.mirror;

        var button = RoundButton(parts.SideRail, VIRTUAL_CAMERA_BUTTON, "icon_virtual_camera", new Vector2(-150, -75), 130,
            tint: Hex(0x1C2244, 0.95f), iconColor: Mist, onClick: sender.Toggle, anchor: new Vector2(0.5f, 1));
        button.rectTransform.pivot = Vector2.half;
        parts.Keys.Add(KeyCode.W, button);

        var marker = Image(parts.Ui.transform, LIVE_MARKER, "panel", new Vector2(130, -290), new Vector2(200, 80),
            new Color(LiveRed.r, LiveRed.g, LiveRed.b, 0.9f), anchor: new Vector2(0, 1));
        Label(marker, "Label", "virtualCameraLive", Vector2.zero, new Vector2(180, 64), 40);
        marker.gameObject.SetActive(false);

        var view = sender.gameObject.AddComponent<VirtualCameraView>();
        view.sender = sender;
        view.buttonIcon = button.transform.Find("Icon")?.GetComponent<Image>();
        view.iconOn = LiveRed;
        view.iconOff = Mist;
        view.liveMarker = marker.gameObject;
    }
}
