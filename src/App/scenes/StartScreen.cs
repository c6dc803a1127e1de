using SpectraCam.Ads;
using SpectraCam.Audio;
using SpectraCam.Engine;
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.UI;
using SpectraCam.Screens;
using static SpectraCam.Scenes.UiKit;

namespace SpectraCam.Scenes;

/// <summary>
/// Screen 1, the start screen: a night-sky background with a pulsing glow layer, the logo with a pulsing outline,
/// the play and more-games buttons that pop in one after the other, the sound and music switches and a link to the
/// privacy policy. The start music plays while it is shown; the back key closes the app.
/// </summary>
public sealed class StartScreen : ISceneDefinition
{
    public const string MoreGamesUrl = "https://spectracam.example/more";
    public const string PolicyUrl = "https://spectracam.example/privacy";

    public string Name => "Start";

    public void Build()
    {
        FadeOverlay.Build();
        KeyHelpOverlay.Build(Name);

        var controller = new GameObject("StartScreenManager").AddComponent<StartScreenManager>();
        controller.escapeReaction = EscapeBehaviour.EscapeReaction.Virtual;
        controller.moreGamesUrl = MoreGamesUrl;
        controller.policyUrl = PolicyUrl;

        // The ad controller keeps itself from here on (a copy on a later visit removes itself): a banner at the bottom,
        // and an interstitial on every third screen change or mode-window opening after the first one.
        var ads = new GameObject("AdmobController").AddComponent<AdmobController>();
        ads.rules.Add(new AdmobController.Rule { adsEvent = AdmobController.AdsEvent.SceneAndPopup, skip = 1, rate = 3, delay = 0.5f });

        // One column from the logo down to the privacy link: centred, whole, in a landscape window too.
        var canvas = Canvas("Canvas", turnsInLandscape: false);
        Cover(canvas, "Background", "bg_start");
        var glow = Cover(canvas, "Glow", "bg_glow");

        // The emblem with its outline, the name under it.
        var logo = Image(canvas, "Logo", "logo", new Vector2(0, 480), new Vector2(600, 600));
        var outline = logo.gameObject.AddComponent<Outline>();
        outline.effectDistance = new Vector2(3, -3);
        outline.effectColor = Color.white;
        Label(canvas, "Title", "appName", new Vector2(0, 110), new Vector2(900, 130), 104);
        Image(canvas, "TitleRule", "slider_fill", new Vector2(0, 30), new Vector2(260, 10));

        var play = Button(canvas, "PlayButton", "button_rainbow", new Vector2(0, -130), new Vector2(680, 184),
            icon: "icon_play", labelKey: "play", fontSize: 64, onClick: controller.ToSelect);
        var moreGames = Button(canvas, "MoreGamesButton", "button_primary", new Vector2(0, -320), new Vector2(600, 150),
            tint: Hex(0x1C2244, 0.92f), icon: "icon_more_games", labelKey: "moreGames", fontSize: 50, contentColor: Mist,
            onClick: controller.MoreGames);
        foreach (var b in new[] { play, moreGames })
        {
            // Not clickable during the intro; they fade in with their own colours instead of the disabled tint.
            var colors = b.colors;
            colors.disabledColor = Color.white;
            b.colors = colors;
        }

        // The bottom 160 units stay free for the banner ad.
        var sound = AudioSwitch(canvas, "SoundButton", AudioComponent.AudioType.Sound, -150, "icon_sound_on", "icon_sound_off", "soundOn", "soundOff");
        var music = AudioSwitch(canvas, "MusicButton", AudioComponent.AudioType.Music, 150, "icon_music_on", "icon_music_off", "musicOn", "musicOff");

        var policy = Button(canvas, "PrivacyPolicyButton", "button_primary", new Vector2(0, 172), new Vector2(460, 84),
            tint: new Color(1, 1, 1, 0f), labelKey: "privacyPolicy", fontSize: 34, contentColor: Hex(0x8A90C0),
            onClick: controller.PrivacyPolicy, anchor: new Vector2(0.5f, 0));
        policy.transition = Selectable.Transition.None;

        // Enter or Space plays, once the intro has made the play button clickable.
        var keys = canvas.gameObject.AddComponent<KeyboardShortcuts>();
        keys.Add(KeyCode.Return, play);
        keys.Add(KeyCode.Space, play);
        // The preferences: the gear at the top right, key P.
        var preferences = PreferencesPopup.Build(canvas, new Vector2(-110, -110), new Vector2(1, 1), keys);

        var intro = canvas.gameObject.AddComponent<StartScreenTweens>();
        intro.fadingBackground = glow;
        intro.logoOutline = outline;
        intro.playButton = play;
        intro.moreGamesButton = moreGames;

        // Sounds: the music loop, and a click for every button.
        var audio = new GameObject("Audio");
        var startMusic = audio.AddComponent<AudioComponent>();
        startMusic.type = AudioComponent.AudioType.Music;
        startMusic.clip = AudioClip.Load("start_music");
        startMusic.volume = 0.55f;
        startMusic.loop = true;
        startMusic.stopOtherMusic = true;
        startMusic.executeOnStart = true;
        var click = new GameObject("ButtonClick").AddComponent<AudioComponent>();
        click.transform.SetParent(audio.transform);
        click.clip = AudioClip.Load("button_click");
        click.volume = 0.8f;
        click.onClickAttachment = new Button?[] { play, moreGames, sound, music, policy, preferences };
    }

    /// <summary>A round mute switch with its on and off pictures and, below it, its on and off labels.</summary>
    private static Button AudioSwitch(Component parent, string name, AudioComponent.AudioType type, float x,
        string iconOn, string iconOff, string keyOn, string keyOff)
    {
        var button = RoundButton(parent, name, iconOn, new Vector2(x, 340), 150, tint: Hex(0x1C2244, 0.92f), iconColor: Mist,
            anchor: new Vector2(0.5f, 0));
        var on = Label(button, "LabelOn", keyOn, new Vector2(0, -112), new Vector2(280, 56), 34, Hex(0x8A90C0));
        var off = Label(button, "LabelOff", keyOff, new Vector2(0, -112), new Vector2(280, 56), 34, Hex(0x8A90C0));
        var settings = button.gameObject.AddComponent<AudioSettingsButton>();
        settings.audioType = type;
        settings.targetImage = button.transform.Find("Icon")!.gameObject.GetComponent<Image>();
        settings.spriteOn = SpriteFiles.Get(iconOn);
        settings.spriteOff = SpriteFiles.Get(iconOff);
        settings.labelOn = on.gameObject;
        settings.labelOff = off.gameObject;
        button.onClick.AddPersistentListener(settings.OnClick);
        return button;
    }
}
