using SpectraCam.Ads;
using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.UI;
using SpectraCam.Popups;
using SpectraCam.Screens;
using static SpectraCam.Scenes.UiKit;

namespace SpectraCam.Scenes;

/// <summary>
/// The play screen's sharing and reward offers: the share button in the bottom bar's share slot, which sends a
/// picture of the mode's view without the interface; and the offer popup for unlocking a mode (a dark glass panel
/// over a dimming background, on a canvas of its own above the rest of the interface, so that it opens over the
/// mode window), with the rewarded-video offers that fill it.
/// </summary>
public static class SharingControls
{
    /// <summary>The share button, in the bottom bar.</summary>
    public const string SHARE_BUTTON = "ShareButton";

    /// <summary>The canvas of the offer popup: above the screen's interface, below the fade overlay.</summary>
    public const string OFFER_CANVAS = "OfferCanvas";

    public const int OFFER_SORTING_ORDER = 100;

    /// <summary>The offer popup's panel and its two buttons, from the offer canvas.</summary>
    public const string OFFER_POPUP = OFFER_CANVAS + "/OfferBackground/OfferPopup";
    public const string OFFER_YES = OFFER_POPUP + "/YesButton";
    public const string OFFER_NO = OFFER_POPUP + "/NoButton";

    /// <summary>
    /// Adds the share button into the bottom bar's share slot and the offer popup with its rewarded-video offers.
    /// Returns the share button, which the camera-state builder holds back while there is no picture.
    /// </summary>
    public static Button Build(PlayScreenParts parts)
    {
        var audio = new GameObject("SharingAudio");
        var click = Sound(audio, "ButtonClick", "button_click", 0.8f);

        // Not under the interface it hides: its capture routine must go on while the interface is away.
        var sharing = new GameObject("ShareManager").AddComponent<ShareManager>();
        sharing.allInterface = parts.Ui.gameObject;
        // In the slot that the bottom bar keeps for it, dressed like the bar's other buttons.
        var share = RoundButton(parts.ShareSlot, SHARE_BUTTON, "icon_share", new Vector2(0, 28), 140, tint: Hex(0x1C2244, 0.95f),
            iconColor: Mist, onClick: sharing.Share);
        Label(share, "Caption", "shareButton", new Vector2(0, -106), new Vector2(250, 52), 30, Hex(0x8A90C0));

        var popup = BuildOfferPopup(audio, out var yes, out var no);
        var offers = new GameObject("RewardedAds").AddComponent<RewardedAds>();
        offers.msgSkipped = "toastVideoSkipped";
        offers.msgError = "toastVideoFailed";
        offers.caseSettings = new[] { new RewardedAds.AdsCaseSetup { id = RewardedAds.AdsCase.UnlockMode, popup = popup } };

        click.onClickAttachment = new Button?[] { share, yes, no };
        return share;
    }

    /// <summary>
    /// The offer popup: the video icon, the title, the message (filled when the popup opens) and the two answers.
    /// The back key answers no.
    /// </summary>
    private static PopupYesNo BuildOfferPopup(GameObject audio, out Button yes, out Button no)
    {
        var canvas = Canvas(OFFER_CANVAS, OFFER_SORTING_ORDER);
        // Catches every tap around the panel: the offer is answered with its buttons or the back key.
        var dim = Cover(canvas, "OfferBackground", null, Hex(0x02030A, 0.72f), catchesTaps: true);
        var background = dim.gameObject.AddComponent<PopupBackground>();
        background.escapeReaction = EscapeBehaviour.EscapeReaction.None;

        var panel = Image(dim, "OfferPopup", "panel_dark", new Vector2(0, 0), new Vector2(900, 980), catchesTaps: true);
        // Whole on a short (landscape) canvas, clear of the banner's 160 units at the bottom.
        panel.gameObject.AddComponent<ScaleToFitParent>().margin = new Vector2(40, 160);
        // Laid out from the top (icon, title, rule, message) and from the bottom (yes, then no under it).
        Image(panel, "Icon", "icon_video", new Vector2(0, -70), new Vector2(150, 150), Cyan, anchor: new Vector2(0.5f, 1));
        Label(panel, "Title", "unlockTitle", new Vector2(0, -240), new Vector2(760, 90), 58, anchor: new Vector2(0.5f, 1));
        Image(panel, "TitleRule", "slider_fill", new Vector2(0, -345), new Vector2(220, 8), anchor: new Vector2(0.5f, 1));
        var message = Label(panel, "Message", null, new Vector2(0, -5), new Vector2(760, 230), 46, Mist, bold: false);
        yes = Button(panel, "YesButton", "button_rainbow", new Vector2(0, 265), new Vector2(640, 150),
            icon: "icon_video", labelKey: "unlockYes", fontSize: 52, anchor: new Vector2(0.5f, 0));
        yes.rectTransform.pivot = Vector2.half;
        no = Button(panel, "NoButton", "button_primary", new Vector2(0, 100), new Vector2(520, 110),
            tint: Hex(0x2A3160, 0.95f), labelKey: "unlockNo", fontSize: 42, contentColor: Mist, anchor: new Vector2(0.5f, 0));
        no.rectTransform.pivot = Vector2.half;

        var presentation = panel.gameObject.AddComponent<PopupTombstone>();
        presentation.escapeReaction = EscapeBehaviour.EscapeReaction.Custom;
        presentation.escapeCustomEvent.AddPersistentListener(no.onClick.Invoke);
        presentation.soundShow = Sound(audio, "OfferShow", "popup_show", 0.7f);
        presentation.soundHide = Sound(audio, "OfferHide", "popup_hide", 0.7f);

        var popup = panel.gameObject.AddComponent<PopupYesNo>();
        popup.animation = presentation;
        popup.msgText = message;
        popup.localeKeyMsg = "unlockMessage";
        popup.btnYes = yes;
        popup.btnNo = no;

        dim.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        return popup;
    }
}
