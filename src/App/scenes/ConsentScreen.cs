using PolicyPopup;
using SpectraCam.Audio;
using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.UI;
using VyTools;
using static SpectraCam.Scenes.UiKit;

namespace SpectraCam.Scenes;

/// <summary>
/// Screen 0, the privacy-consent screen: a calm night background and the policy window, which fades in with its
/// header, its text with the tappable link to the policy page, and the OK button. The window comes in a portrait
/// and a landscape layout and in a dark and a light style; the screen picks one of each. Its texts come from the
/// resource "Policy" in the device's language. A user who accepted before never sees it: the controller leaves for
/// screen 1 as soon as the screen is made.
/// </summary>
public sealed class ConsentScreen : ISceneDefinition
{
    /// <summary>The privacy policy page; the start screen links to the same page.</summary>
    public const string PolicyUrl = StartScreen.PolicyUrl;

    /// <summary>The text resource of the window.</summary>
    public const string TEXTS_RESOURCE = "Policy";

    /// <summary>Seconds of the window's fade-in.</summary>
    public const float FADE_IN_TIME = 0.45f;

    private static readonly Color DarkHeader = Color.white;
    private static readonly Color DarkText = Mist;
    private static readonly Color LightHeader = Ink;
    private static readonly Color LightText = Hex(0x3A4066);

    private readonly PolicyViewOrientation _orientation;
    private readonly PolicyTypeStyleEnum _style;

    /// <param name="orientation">The layout of the window; the app is a portrait app.</param>
    /// <param name="style">The look of the window.</param>
    public ConsentScreen(PolicyViewOrientation orientation = PolicyViewOrientation.Portrait, PolicyTypeStyleEnum style = PolicyTypeStyleEnum.Dark)
    {
        _orientation = orientation;
        _style = style;
    }

    public string Name => "Consent";

    public void Build()
    {
        // The first screen of every run: from here on the user hears of files that cannot be read or written.
        FileNotices.Install();
        KeyHelpOverlay.Build(Name);

        var texts = new GameObject("PolicyTexts").AddComponent<VyTextSource>();
        texts.resource = TEXTS_RESOURCE;
        texts.runtimeLanguageDefinition = true;

        // The policy window, centred and whole in a landscape window too.
        var canvas = Canvas("Canvas", turnsInLandscape: false);
        Cover(canvas, "Background", "bg_policy");

        // Both layouts wait hidden under one fading group; the view shows the one the controller asks for.
        var content = Stretch(canvas, "Content");
        var group = content.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        var portrait = PortraitWindow(content);
        var landscape = LandscapeWindow(content);

        var root = new GameObject("PolicyManager");
        var view = root.AddComponent<PolicyView>();
        view.windowPortrait = portrait;
        view.windowLandscape = landscape;
        view.transitionCanvas = group;
        view.transitionsDuration = FADE_IN_TIME;

        var manager = root.AddComponent<PolicyManager>();
        manager.textSource = texts;
        manager.view = view;
        manager.viewOrientation = _orientation;
        manager.typeStyle = _style;
        manager.urlLink = PolicyUrl;
        manager.styles = new List<PolicyViewStyle> { DarkStyle(), LightStyle() };

        // Bound as screen data: the view drops the listeners that code added to OK before it adds its own.
        var click = new GameObject("ButtonClick").AddComponent<AudioComponent>();
        click.clip = AudioClip.Load("button_click");
        click.volume = 0.8f;
        portrait.okButton!.onClick.AddPersistentListener(click.Execute);
        landscape.okButton!.onClick.AddPersistentListener(click.Execute);
    }

    /// <summary>Dark glass panel with light texts.</summary>
    internal static PolicyViewStyle DarkStyle() => new()
    {
        typeStyle = PolicyTypeStyleEnum.Dark,
        windowImageSprite = SpriteFiles.Get("panel_dark"),
        headerTextColor = DarkHeader,
        mainTextColor = DarkText,
        okButtonSprite = SpriteFiles.Get("button_primary"),
        okTextColor = Color.white,
    };

    /// <summary>White panel with ink texts.</summary>
    internal static PolicyViewStyle LightStyle() => new()
    {
        typeStyle = PolicyTypeStyleEnum.Light,
        windowImageSprite = SpriteFiles.Get("panel"),
        headerTextColor = LightHeader,
        mainTextColor = LightText,
        okButtonSprite = SpriteFiles.Get("button_primary"),
        okTextColor = Color.white,
    };

    /// <summary>A tall window: the emblem, the header over a spectrum rule, the text, and a wide OK button at the bottom.</summary>
    private static PolicyWindow PortraitWindow(Component parent)
    {
        var window = WindowFrame(parent, "PortraitWindow", new Vector2(0, 10), new Vector2(940, 1240));
        Image(window, "Logo", "logo", new Vector2(0, 430), new Vector2(250, 250));
        window.headerText = Rich(window, "Header", new Vector2(0, 235), new Vector2(840, 110), 66, 40, TextAnchor.MiddleCenter, bold: true);
        Image(window, "Rule", "slider_fill", new Vector2(0, 165), new Vector2(220, 10));
        window.mainText = Rich(window, "MainText", new Vector2(0, -95), new Vector2(820, 460), 48, 28, TextAnchor.MiddleCenter);
        window.mainText.lineSpacing = 1.12f;
        window.mainText.gameObject.AddComponent<LinkOpener>();
        (window.okButton, window.okText) = OkButton(window, new Vector2(0, -465), new Vector2(620, 156), 56);
        return window;
    }

    /// <summary>A wide window: the header and the text on the left, the emblem over the OK button on the right.</summary>
    private static PolicyWindow LandscapeWindow(Component parent)
    {
        var window = WindowFrame(parent, "LandscapeWindow", new Vector2(0, 10), new Vector2(1020, 700));
        window.headerText = Rich(window, "Header", new Vector2(-150, 255), new Vector2(640, 96), 58, 34, TextAnchor.MiddleLeft, bold: true);
        Image(window, "Rule", "slider_fill", new Vector2(-380, 192), new Vector2(180, 8));
        window.mainText = Rich(window, "MainText", new Vector2(-150, -80), new Vector2(640, 440), 42, 24, TextAnchor.UpperLeft);
        window.mainText.lineSpacing = 1.1f;
        window.mainText.gameObject.AddComponent<LinkOpener>();
        Image(window, "Logo", "logo", new Vector2(335, 120), new Vector2(190, 190));
        (window.okButton, window.okText) = OkButton(window, new Vector2(335, -185), new Vector2(270, 126), 44);
        return window;
    }

    /// <summary>A hidden layout on a sliced panel; the style gives the panel its picture.</summary>
    private static PolicyWindow WindowFrame(Component parent, string name, Vector2 position, Vector2 size)
    {
        var panel = Image(parent, name, "panel", position, size);
        var window = panel.gameObject.AddComponent<PolicyWindow>();
        window.windowImage = panel;
        panel.gameObject.SetActive(false);
        return window;
    }

    /// <summary>The OK pill in the spectrum's violet, with its caption; the style gives it its picture and the caption's colour.</summary>
    private static (Button, RichText) OkButton(Component parent, Vector2 position, Vector2 size, float fontSize)
    {
        var image = Image(parent, "OkButton", "button_primary", position, size, Violet, catchesTaps: true);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var caption = Rich(image, "Label", Vector2.zero, new Vector2(size.x - size.y * 0.5f, size.y * 0.72f), fontSize,
            fontSize * 0.55f, TextAnchor.MiddleCenter, bold: true);
        caption.raycastTarget = false;
        return (button, caption);
    }

    /// <summary>A rich-text label that wraps and shrinks, down to <paramref name="minSize"/>, until its text fits.</summary>
    private static RichText Rich(Component parent, string name, Vector2 position, Vector2 size, float fontSize, float minSize,
        TextAnchor alignment, bool bold = false)
    {
        var label = Rect(parent, name, position, size).gameObject.AddComponent<RichText>();
        label.fontSize = fontSize;
        label.fontSizeMax = fontSize;
        label.fontSizeMin = minSize;
        label.enableAutoSizing = true;
        label.enableWordWrapping = true;
        label.alignment = alignment;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.font = Fonts.For(bold);
        label.raycastTarget = true;
        return label;
    }
}
