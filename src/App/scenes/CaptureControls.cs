using SpectraCam.Capture;
using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;
using SpectraCam.Popups;
using SpectraCam.Screens;
using static SpectraCam.Scenes.UiKit;

namespace SpectraCam.Scenes;

/// <summary>
/// The play screen's capture: the <see cref="FrameCapture"/> service that renders the view off-screen; in the capture
/// row the shutter (middle), the countdown timer at its left (the record button is at its right) and the latest
/// capture's thumbnail at the row's left end; the flash and the countdown digits over the picture;
/// and the review popup of the latest capture with its delete question, on a canvas of their own.
/// </summary>
public static class CaptureControls
{
    public const string SHUTTER_BUTTON = "ShutterButton";
    public const string TIMER_BUTTON = "TimerButton";
    public const string LAST_CAPTURE_BUTTON = "LastCaptureButton";

    /// <summary>The canvas of the review popup: above the interface, below the offer popup.</summary>
    public const string REVIEW_CANVAS = "ReviewCanvas";

    public const int REVIEW_SORTING_ORDER = 90;

    /// <summary>The review popup's panel and its buttons, from the review canvas.</summary>
    public const string REVIEW_POPUP = REVIEW_CANVAS + "/ReviewBackground/ReviewPopup";
    public const string DELETE_QUESTION = REVIEW_CANVAS + "/DeleteBackground/DeletePopup";

    /// <summary>
    /// Adds the capture service and the photo controls into the capture row, with their keys (Space and Enter the
    /// shutter, T the timer). Returns the capture service, which the split view and the recorder join.
    /// </summary>
    public static FrameCapture Build(PlayScreenParts parts)
    {
        var frames = new GameObject("FrameCapture").AddComponent<FrameCapture>();
        frames.viewCanvas = parts.View;
        frames.picture = parts.Picture;
        var uiCanvas = parts.Ui.gameObject;
        var keys = parts.Keys;

        var audio = new GameObject("CaptureAudio");
        var click = Sound(audio, "ButtonClick", "button_click", 0.8f);

        // Over the picture, under the controls: the flash first, then the countdown digits.
        var flash = Cover(uiCanvas.transform, "CaptureFlash", null, Color.white.WithAlpha(0));
        flash.rectTransform.SetAsFirstSibling();
        var digits = Label(uiCanvas.transform, "CountdownDigits", null, new Vector2(0, 120), new Vector2(700, 560), 420);
        digits.rectTransform.SetSiblingIndex(1);
        var digitsEdge = digits.gameObject.AddComponent<Outline>();
        digitsEdge.effectColor = Night.WithAlpha(0.6f);
        digitsEdge.effectDistance = new Vector2(6, -6);

        var row = parts.CaptureRow;
        var shutter = ShutterButton(row);
        var timer = RoundButton(row, TIMER_BUTTON, "icon_timer", new Vector2(-210, 0), 130, tint: Hex(0x1C2244, 0.95f), iconColor: Mist);
        timer.transform.Find("Icon")!.gameObject.rectTransform.anchoredPosition = new Vector2(0, 14);
        var timerLabel = Label(timer, "Label", null, new Vector2(0, -36), new Vector2(120, 40), 30, Mist);

        var review = BuildReviewPopup(audio, out var reviewButtons);
        var last = LastCaptureSlot(row, review, out var lastButton);
        review.lastCapture = last;

        var photo = new GameObject("PhotoShutter").AddComponent<PhotoShutter>();
        photo.frameCapture = frames;
        photo.shutterLook = shutter.gameObject.AddComponent<CanvasGroup>();
        photo.timerLabel = timerLabel;
        photo.countdownDigits = digits;
        photo.flash = flash;
        photo.shutterSound = Sound(audio, "Shutter", "shutter", 1f);
        photo.lastCapture = last;
        photo.shutterButton = shutter;
        shutter.onClick.AddPersistentListener(photo.Shutter);
        shutter.gameObject.AddComponent<ShutterHold>().shutter = photo;
        timer.onClick.AddPersistentListener(photo.CycleTimer);

        click.onClickAttachment = new Button?[] { timer, lastButton }.Concat(reviewButtons).ToArray();

        // Desktop keys: Space and Enter the shutter, T the timer.
        keys.Add(KeyCode.Space, shutter);
        keys.Add(KeyCode.Return, shutter);
        keys.Add(KeyCode.T, timer);
        // In the gallery: Left the newer capture, Right the older one.
        keys.Add(KeyCode.LeftArrow, reviewButtons[^2]);
        keys.Add(KeyCode.RightArrow, reviewButtons[^1]);
        return frames;
    }

    /// <summary>The shutter: a white disc in a white ring, the middle of the capture row.</summary>
    private static Button ShutterButton(Component row)
    {
        var ring = Image(row, SHUTTER_BUTTON, "button_round", Vector2.zero, new Vector2(190, 190), Color.white, catchesTaps: true);
        Image(ring, "Gap", "button_round", Vector2.zero, new Vector2(164, 164), Night);
        Image(ring, "Disc", "button_round", Vector2.zero, new Vector2(142, 142), Color.white);
        var button = ring.gameObject.AddComponent<Button>();
        button.targetGraphic = ring;
        return button;
    }

    /// <summary>The latest capture's slot at the row's left end, with the thumbnail button hidden until a capture.</summary>
    private static LastCapture LastCaptureSlot(Component row, CaptureReview review, out Button button)
    {
        var slot = Rect(row, "LastCaptureSlot", new Vector2(-430, 0), new Vector2(170, 170));
        var frame = Image(slot, LAST_CAPTURE_BUTTON, null, Vector2.zero, new Vector2(160, 160), Color.white, catchesTaps: true);
        button = frame.gameObject.AddComponent<Button>();
        button.targetGraphic = frame;
        var inner = Image(frame, "Backdrop", null, Vector2.zero, new Vector2(148, 148), Night);
        var thumbnail = Stretch(inner, "Thumbnail").gameObject.AddComponent<RawImage>();
        thumbnail.raycastTarget = false;
        var mark = Image(inner, "VideoMark", "icon_video", Vector2.zero, new Vector2(80, 80), Mist);

        var last = slot.gameObject.AddComponent<LastCapture>();
        last.button = frame.gameObject;
        last.thumbnail = thumbnail;
        last.noStillMark = mark.gameObject;
        last.review = review;
        button.onClick.AddPersistentListener(last.OpenReview);
        mark.gameObject.SetActive(false);
        frame.gameObject.SetActive(false);
        return last;
    }

    /// <summary>
    /// The review popup (file name, the picture large, open, folder, share, delete, close) and the delete question
    /// over it. The back key closes the review, and answers the question with no.
    /// </summary>
    private static CaptureReview BuildReviewPopup(GameObject audio, out Button[] buttons)
    {
        var canvas = Canvas(REVIEW_CANVAS, REVIEW_SORTING_ORDER);
        var review = canvas.gameObject.AddComponent<CaptureReview>();

        var dim = Cover(canvas, "ReviewBackground", null, Hex(0x02030A, 0.82f), catchesTaps: true);
        dim.gameObject.AddComponent<PopupBackground>().escapeReaction = EscapeBehaviour.EscapeReaction.None;
        var panel = Image(dim, "ReviewPopup", "panel_dark", Vector2.zero, new Vector2(1000, 1560), catchesTaps: true);
        panel.gameObject.AddComponent<ScaleToFitParent>().margin = new Vector2(40, 40); // whole in a landscape window too
        var name = Label(panel, "FileName", null, new Vector2(-40, -80), new Vector2(760, 70), 40, Mist, anchor: new Vector2(0.5f, 1));
        var close = RoundButton(panel, "CloseButton", "icon_close", new Vector2(-80, -80), 100, tint: Hex(0x2A3160), iconColor: Mist,
            onClick: review.Close, anchor: new Vector2(1, 1));
        close.rectTransform.pivot = Vector2.half;

        var place = Label(panel, "Position", null, new Vector2(-150, -160), new Vector2(300, 50), 34, Hex(0x8A90C0), anchor: new Vector2(0.5f, 1));
        var length = Label(panel, "Length", null, new Vector2(150, -160), new Vector2(300, 50), 34, Hex(0x8A90C0), anchor: new Vector2(0.5f, 1));
        var frame = Rect(panel, "PictureFrame", new Vector2(0, -10), new Vector2(900, 1080));
        var picture = Stretch(frame, "Picture").gameObject.AddComponent<RawImage>();
        picture.raycastTarget = false;
        var fitter = picture.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.FitInParent;
        var mark = Image(frame, "VideoMark", "icon_video", Vector2.zero, new Vector2(260, 260), Mist);

        var open = ReviewButton(panel, "OpenButton", "icon_open", "reviewOpen", -330, review.OpenFile);
        var folder = ReviewButton(panel, "ShowFolderButton", "icon_folder", "reviewShowFolder", -110, review.ShowFolder);
        var share = ReviewButton(panel, "ShareButton", "icon_share", "reviewShare", 110, review.ShareFile);
        var delete = ReviewButton(panel, "DeleteButton", "icon_delete", "reviewDelete", 330, review.AskDelete);
        var newer = RoundButton(panel, "NewerButton", "icon_back", new Vector2(-400, -10), 110, tint: Hex(0x1C2244, 0.8f), iconColor: Mist,
            onClick: review.ShowNewer);
        var older = RoundButton(panel, "OlderButton", "icon_back", new Vector2(400, -10), 110, tint: Hex(0x1C2244, 0.8f), iconColor: Mist,
            onClick: review.ShowOlder);
        older.transform.Find("Icon")!.gameObject.rectTransform.localEulerAngles = new Vector3(0, 180, 0); // the back arrow, mirrored
        var gif = Button(panel, "GifButton", "button_primary", new Vector2(130, -80), new Vector2(200, 84), tint: Hex(0x2A3160),
            labelKey: "gifMake", fontSize: 36, contentColor: Mist, anchor: new Vector2(0, 1));
        gif.onClick.AddPersistentListener(review.MakeGif);
        gif.gameObject.SetActive(false);

        var presentation = panel.gameObject.AddComponent<PopupTombstone>();
        presentation.escapeReaction = EscapeBehaviour.EscapeReaction.Custom;
        presentation.escapeCustomEvent.AddPersistentListener(review.Close);
        presentation.soundShow = Sound(audio, "ReviewShow", "popup_show", 0.7f);
        presentation.soundHide = Sound(audio, "ReviewHide", "popup_hide", 0.7f);

        review.presentation = presentation;
        review.picture = picture;
        review.noStillMark = mark.gameObject;
        review.fileName = name;
        review.position = place;
        review.length = length;
        review.newerButton = newer.gameObject;
        review.gifButton = gif.gameObject;
        review.olderButton = older.gameObject;
        // The bar lies over the gallery and under the delete question.
        var undo = BuildUndoBar(canvas, review);
        review.deleteQuestion = BuildDeleteQuestion(canvas, audio, out var yes, out var no);

        dim.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        mark.gameObject.SetActive(false);
        buttons = new[] { close, open, folder, share, delete, yes, no, undo, gif, newer, older };
        return review;
    }

    /// <summary>The bar after a delete, over everything above the capture controls: "Moved to the trash: NAME" and Undo; hidden until then.</summary>
    private static Button BuildUndoBar(Canvas canvas, CaptureReview review)
    {
        var bar = Image(canvas, "UndoBar", "panel_dark", new Vector2(0, 820), new Vector2(960, 140), catchesTaps: true, anchor: new Vector2(0.5f, 0));
        var text = Label(bar, "Text", null, new Vector2(-130, 0), new Vector2(640, 110), 34, Mist, bold: false);
        var undo = Button(bar, "UndoButton", "button_primary", new Vector2(330, 0), new Vector2(240, 100), tint: Magenta,
            labelKey: "undo", fontSize: 40);
        undo.onClick.AddPersistentListener(review.Undo);
        review.undoBar = bar.gameObject;
        review.undoText = text;
        bar.gameObject.SetActive(false);
        return undo;
    }

    private static Button ReviewButton(Component panel, string name, string icon, string captionKey, float x, Action onClick)
    {
        var button = RoundButton(panel, name, icon, new Vector2(x, 150), 130, tint: Hex(0x1C2244, 0.95f), iconColor: Mist,
            onClick: onClick, anchor: new Vector2(0.5f, 0));
        button.rectTransform.pivot = Vector2.half;
        Label(button, "Caption", captionKey, new Vector2(0, -95), new Vector2(210, 50), 32, Hex(0x8A90C0));
        return button;
    }

    /// <summary>The yes/no question before a delete, over the review popup; the back key answers no.</summary>
    private static PopupYesNo BuildDeleteQuestion(Canvas canvas, GameObject audio, out Button yes, out Button no)
    {
        var dim = Cover(canvas, "DeleteBackground", null, Hex(0x02030A, 0.6f), catchesTaps: true);
        dim.gameObject.AddComponent<PopupBackground>().escapeReaction = EscapeBehaviour.EscapeReaction.None;
        var panel = Image(dim, "DeletePopup", "panel_dark", Vector2.zero, new Vector2(860, 720), catchesTaps: true);
        panel.gameObject.AddComponent<ScaleToFitParent>().margin = new Vector2(40, 40);
        Image(panel, "Icon", "icon_delete", new Vector2(0, -70), new Vector2(120, 120), Magenta, anchor: new Vector2(0.5f, 1));
        Label(panel, "Title", "deleteTitle", new Vector2(0, -210), new Vector2(720, 80), 54, anchor: new Vector2(0.5f, 1));
        var message = Label(panel, "Message", null, new Vector2(0, 20), new Vector2(740, 150), 40, Mist, bold: false);
        yes = Button(panel, "YesButton", "button_primary", new Vector2(0, 230), new Vector2(560, 130), tint: Magenta,
            labelKey: "deleteYes", fontSize: 48, anchor: new Vector2(0.5f, 0));
        yes.rectTransform.pivot = Vector2.half;
        no = Button(panel, "NoButton", "button_primary", new Vector2(0, 90), new Vector2(480, 110), tint: Hex(0x2A3160, 0.95f),
            labelKey: "deleteNo", fontSize: 42, contentColor: Mist, anchor: new Vector2(0.5f, 0));
        no.rectTransform.pivot = Vector2.half;

        var presentation = panel.gameObject.AddComponent<PopupTombstone>();
        presentation.escapeReaction = EscapeBehaviour.EscapeReaction.Custom;
        presentation.escapeCustomEvent.AddPersistentListener(no.onClick.Invoke);

        var question = panel.gameObject.AddComponent<PopupYesNo>();
        question.animation = presentation;
        question.msgText = message;
        question.localeKeyMsg = "deleteMessage";
        question.replaceCodes = new[] { "{file}" };
        question.btnYes = yes;
        question.btnNo = no;

        dim.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        return question;
    }
}
