using SpectraCam.Audio;
using SpectraCam.Engine;
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.UI;
using SpectraCam.Popups;
using SpectraCam.Screens;
using static SpectraCam.Scenes.UiKit;

namespace SpectraCam.Scenes;

/// <summary>
/// Screen 2, the play screen: a top bar with the back button, the app's name and the button that opens the mode
/// window; the mode window itself, a dark glass panel over a dimming background, with its title, a close button and
/// the area that holds the mode items. The back key closes the mode window when it is open, else leads back to the
/// start screen.
/// </summary>
public sealed class PlayScreen : ISceneDefinition
{
    public string Name => "Play";

    /// <summary>Where the mode window's items go, inside the window.</summary>
    public const string MODE_ITEMS = "ModeWindowBackground/ModeWindow/Items";

    public void Build()
    {
        FadeOverlay.Build();

        var controller = new GameObject("PlayScreenManager").AddComponent<PlayScreenManager>();
        controller.escapeReaction = EscapeBehaviour.EscapeReaction.Virtual;

        var canvas = Canvas("Canvas");
        Cover(canvas, "View", null, Night);

        // Top bar: back at the left, the name in the middle, the modes button at the right.
        var bar = Image(canvas, "TopBar", null, new Vector2(0, 0), new Vector2(1080, 220), Hex(0x0B1024, 0.78f),
            anchor: new Vector2(0.5f, 1f));
        var back = RoundButton(bar, "BackButton", "icon_back", new Vector2(110, -10), 132, tint: Hex(0x1C2244, 0.95f),
            iconColor: Mist, onClick: controller.MoveToScreenPrevious, anchor: new Vector2(0, 0.5f));
        back.rectTransform.pivot = Vector2.half;
        Label(bar, "Title", "appName", new Vector2(0, -10), new Vector2(520, 90), 58);
        var modesButton = Button(bar, "ModesButton", "button_primary", new Vector2(-190, -10), new Vector2(300, 120),
            tint: Hex(0x1C2244, 0.95f), icon: "icon_modes", labelKey: "modes", fontSize: 44, contentColor: Mist,
            anchor: new Vector2(1, 0.5f));
        modesButton.rectTransform.pivot = Vector2.half;

        // The mode window: a dimming background with the panel in it, both hidden until the window opens.
        var dim = Cover(canvas, "ModeWindowBackground", null, Hex(0x02030A, 0.72f));
        var background = dim.gameObject.AddComponent<PopupBackground>();
        background.escapeReaction = EscapeBehaviour.EscapeReaction.None;
        // Catches every tap around the panel: nothing below the open window can be pressed, and a tap there closes it.
        var scrim = Cover(dim, "Scrim", null, new Color(0, 0, 0, 0), catchesTaps: true).gameObject.AddComponent<Button>();
        scrim.transition = Selectable.Transition.None;
        var panel = Image(dim, "ModeWindow", "panel_dark", new Vector2(0, -60), new Vector2(980, 1240), catchesTaps: true);
        var window = panel.gameObject.AddComponent<PopupTombstone>();
        window.escapeReaction = EscapeBehaviour.EscapeReaction.Custom;
        window.escapeCustomEvent.AddPersistentListener(window.Hide);
        Label(panel, "Title", "modeWindowTitle", new Vector2(0, -95), new Vector2(700, 90), 56, anchor: new Vector2(0.5f, 1));
        Image(panel, "TitleRule", "slider_fill", new Vector2(0, -175), new Vector2(220, 8), anchor: new Vector2(0.5f, 1));
        var close = RoundButton(panel, "CloseButton", "icon_close", new Vector2(-90, -90), 112, tint: Hex(0x2A3160),
            iconColor: Mist, onClick: window.Hide, anchor: new Vector2(1, 1));
        close.rectTransform.pivot = Vector2.half;
        Rect(panel, "Items", new Vector2(0, -40), new Vector2(900, 980));

        // Opening and closing sounds, a click for the buttons.
        var audio = new GameObject("Audio");
        window.soundShow = Sound(audio, "PopupShow", "popup_show", 0.7f);
        window.soundHide = Sound(audio, "PopupHide", "popup_hide", 0.7f);
        Sound(audio, "ButtonClick", "button_click", 0.8f).onClickAttachment = new Button?[] { back, modesButton, close };

        modesButton.onClick.AddPersistentListener(window.Show);
        scrim.onClick.AddPersistentListener(window.Hide);
        dim.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
    }

    private static AudioComponent Sound(GameObject parent, string name, string clip, float volume)
    {
        var sound = new GameObject(name).AddComponent<AudioComponent>();
        sound.transform.SetParent(parent.transform);
        sound.clip = AudioClip.Load(clip);
        sound.volume = volume;
        return sound;
    }
}
