using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using SpectraCam.Vision;
using static SpectraCam.Scenes.UiKit;

namespace SpectraCam.Scenes;

/// <summary>
/// The play screen's word on the camera: a message over the picture area when there is no live picture (starting,
/// no camera, permission refused with the ask-again button, disconnected, in use), a veil over a lost camera's last
/// picture, the share button held back while there is no picture, and the mirror toggle, second in the side rail.
/// </summary>
public static class CameraStateControls
{
    /// <summary>The message over the picture, from the interface canvas.</summary>
    public const string CAMERA_MESSAGE = "CameraState/CameraMessage";

    /// <summary>The button under the refused-permission message that asks again.</summary>
    public const string ASK_AGAIN_BUTTON = "AskAgainButton";

    /// <summary>The mirror toggle in the side rail.</summary>
    public const string MIRROR_BUTTON = "MirrorButton";

    /// <summary>
    /// Adds the message and veil over the picture, holds <paramref name="share"/> back while there is no picture, and
    /// adds the mirror toggle (key X) to the side rail.
    /// </summary>
    public static void Build(PlayScreenParts parts, Button share)
    {
        var (uiCanvas, feed, keys) = (parts.Ui, parts.Feed, parts.Keys);
        // First under the interface canvas, so the bars and controls stay over the veil and the message.
        var root = Stretch(uiCanvas, "CameraState");
        root.SetAsFirstSibling();
        var veil = Cover(root, "Veil", null, Hex(0x02030A, 0.6f));
        // Above the middle, so that even with its button it stays clear of the capture row's shutter.
        var panel = Image(root, "CameraMessage", "panel_dark", new Vector2(0, 200), new Vector2(900, CameraStateView.PANEL_HEIGHT));
        // From the panel's top edge: the reason, then two lines on what to do; the ask-again button sits at the bottom.
        var title = Label(panel, "Title", null, new Vector2(0, -45), new Vector2(780, 100), 56, anchor: new Vector2(0.5f, 1));
        var hint = Label(panel, "Hint", null, new Vector2(0, -150), new Vector2(780, 150), 38, Mist, bold: false,
            anchor: new Vector2(0.5f, 1));
        var askAgain = Button(panel, ASK_AGAIN_BUTTON, "button_rainbow", new Vector2(0, 95), new Vector2(560, 130),
            labelKey: "cameraAskAgain", fontSize: 46, onClick: feed.AskAgain, anchor: new Vector2(0.5f, 0));
        askAgain.rectTransform.pivot = Vector2.half;

        var view = root.gameObject.AddComponent<CameraStateView>();
        view.veil = veil.gameObject;
        view.message = panel.gameObject;
        view.title = title;
        view.hint = hint;
        view.askAgainButton = askAgain.gameObject;

        // Nothing black is ever shared: the share button waits for a picture and says why it waits.
        share.gameObject.AddComponent<PictureGate>();

        // The mirror toggle, second in the side rail (the split view's toggle is first).
        var mirrorButton = RoundButton(parts.SideRail, MIRROR_BUTTON, "icon_mirror", new Vector2(0, -225), 130, tint: Hex(0x1C2244, 0.95f),
            iconColor: Mist, anchor: new Vector2(0.5f, 1));
        mirrorButton.rectTransform.pivot = Vector2.half;
        var mirror = mirrorButton.gameObject.AddComponent<MirrorToggle>();
        mirror.icon = mirrorButton.transform.Find("Icon")?.GetComponent<Image>();
        mirror.iconOn = Cyan;
        mirror.iconOff = Mist;
        mirrorButton.onClick.AddPersistentListener(mirror.Toggle);
        feed.mirror = mirror;
        keys.Add(KeyCode.X, mirrorButton);
    }
}
