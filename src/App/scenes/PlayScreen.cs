using MorePPEffects;
using SpectraCam.Audio;
using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;
using SpectraCam.Popups;
using SpectraCam.Screens;
using SpectraCam.Vision;
using static SpectraCam.Scenes.UiKit;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.Scenes;

/// <summary>
/// Screen 2, the play screen. Under everything, the camera picture fills the portrait screen on the view canvas,
/// which the current mode's render camera draws through that mode's filters (six cameras, one per mode, one
/// enabled at a time). Over it, the interface canvas: a top bar with the back button, the app's name and the
/// modes button; a bottom bar (above the banner's strip) with the level, camera-switch and flashlight buttons and
/// a free slot for the share button; the level bar that slides in from the left with the level slider; and the mode
/// window, a dark glass panel over a dimming background with one item per mode. The back key closes the mode window
/// when it is open, else leads back to the start screen.
/// </summary>
public sealed class PlayScreen : ISceneDefinition
{
    public string Name => "Play";

    /// <summary>Where the mode window's items go, inside the window.</summary>
    public const string MODE_ITEMS = "ModeWindowBackground/ModeWindow/ItemsViewport/Items";

    /// <summary>The empty place in the bottom bar, at its right end, kept for the share button.</summary>
    public const string SHARE_SLOT = "ShareSlot";

    /// <summary>
    /// The empty row over the bottom bar (above the level bar's place), kept for the capture controls: the shutter in
    /// the middle, the countdown and recording buttons beside it, the latest capture's thumbnail at the left end.
    /// </summary>
    public const string CAPTURE_ROW = "CaptureRow";

    /// <summary>The clipped, scrolling place of the mode window's items.</summary>
    public const string ITEMS_VIEWPORT = "ItemsViewport";

    /// <summary>The empty column along the right edge, kept for the view's round toggles, stacked from its top.</summary>
    public const string SIDE_RAIL = "SideRail";

    /// <summary>The modes in the window's order (left to right, top to bottom), and whether each starts locked.</summary>
    public static readonly (Mode mode, string tile, string nameKey, bool lockedAtStart)[] ModeItems =
    {
        (Mode.Heat, "mode_heat", "modeHeat", false),
        (Mode.UV, "mode_uv", "modeUV", true),
        (Mode.Neon, "mode_neon", "modeNeon", true),
        (Mode.IR, "mode_ir", "modeIR", false),
        (Mode.Contrast, "mode_contrast", "modeContrast", false),
        (Mode.Scaner, "mode_scaner", "modeScaner", true),
    };

    /// <summary>The name of a mode's render camera ("HeatCamera").</summary>
    public static string CameraName(Mode mode) => mode + "Camera";

    /// <summary>The name of a mode's item in the mode window ("HeatItem").</summary>
    public static string ItemName(Mode mode) => mode + "Item";

    public void Build()
    {
        FadeOverlay.Build();
        KeyHelpOverlay.Build(Name);

        var controller = new GameObject("PlayScreenManager").AddComponent<PlayScreenManager>();
        controller.escapeReaction = EscapeBehaviour.EscapeReaction.Virtual;

        // The camera picture, drawn by the current mode's camera.
        var setups = BuildModeCameras();
        var view = Canvas("ViewCanvas", sortingOrder: -100);
        view.renderMode = RenderMode.ScreenSpaceCamera;
        view.worldCamera = setups[0].camera;
        var picture = Stretch(view, "CameraImage").gameObject.AddComponent<RawImage>();
        picture.texture = NoPicture();
        picture.raycastTarget = false;
        var fitter = picture.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.EnvelopeParent;
        fitter.aspectRatio = 9f / 16f;

        var canvas = Canvas("Canvas");

        // Top bar: back at the left, the name in the middle, the modes button at the right.
        var bar = Image(canvas, "TopBar", null, new Vector2(0, 0), new Vector2(1080, 220), Hex(0x0B1024, 0.78f),
            anchor: new Vector2(0.5f, 1f));
        // Across the whole top, however wide the window.
        (bar.rectTransform.anchorMin, bar.rectTransform.anchorMax, bar.rectTransform.sizeDelta) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 220));
        var back = RoundButton(bar, "BackButton", "icon_back", new Vector2(110, -10), 132, tint: Hex(0x1C2244, 0.95f),
            iconColor: Mist, onClick: controller.MoveToScreenPrevious, anchor: new Vector2(0, 0.5f));
        back.rectTransform.pivot = Vector2.half;
        Label(bar, "Title", "appName", new Vector2(0, -10), new Vector2(520, 90), 58);
        var modesButton = Button(bar, "ModesButton", "button_primary", new Vector2(-190, -10), new Vector2(300, 120),
            tint: Hex(0x1C2244, 0.95f), icon: "icon_modes", labelKey: "modes", fontSize: 44, contentColor: Mist,
            anchor: new Vector2(1, 0.5f));
        modesButton.rectTransform.pivot = Vector2.half;

        // Bottom bar, above the 160 units kept for the banner: level, camera switch, flashlight, and the share slot.
        var bottom = Image(canvas, "BottomBar", "panel_dark", new Vector2(0, 176), new Vector2(1040, 250),
            anchor: new Vector2(0.5f, 0));
        var levelButton = BarButton(bottom, "LevelButton", "icon_level", "level", -390);
        var switchButton = BarButton(bottom, "SwitchCameraButton", "icon_camera_switch", "switchCamera", -130);
        var torchButton = BarButton(bottom, "TorchButton", "icon_flash_off", "flashlight", 130);
        var shareSlot = Rect(bottom, SHARE_SLOT, new Vector2(390, 0), new Vector2(240, 250));
        var captureRow = Rect(canvas, CAPTURE_ROW, new Vector2(0, 650), new Vector2(1040, 200), anchor: new Vector2(0.5f, 0));
        var sideRail = Rect(canvas, SIDE_RAIL, new Vector2(-90, -280), new Vector2(150, 600), anchor: new Vector2(1, 1), pivot: new Vector2(0.5f, 1));

        var torch = torchButton.gameObject.AddComponent<TourchButton>();
        torch.torchImage = torchButton.transform.Find("Icon")!.gameObject.GetComponent<Image>();
        torch.torchSpriteOn = SpriteFiles.Get("icon_flash_on");
        torch.torchSpriteOff = SpriteFiles.Get("icon_flash_off");

        var feed = new GameObject("CameraManager").AddComponent<CameraManager>();
        feed.rawCameraImage = picture;
        feed.switchButton = switchButton.gameObject;
        switchButton.onClick.AddPersistentListener(feed.Switch);

        // The level bar: laid out where it shows, at the left; the mode controller parks it at the mirror image.
        var levelBar = Image(canvas, "LevelBar", "panel_dark", new Vector2(1040, 450), new Vector2(1000, 180),
            anchor: new Vector2(0, 0));
        levelBar.rectTransform.pivot = new Vector2(1, 0);
        levelBar.raycastTarget = true;
        var levelIcon = Image(levelBar, "LevelIcon", "icon_level", new Vector2(-390, 0), new Vector2(96, 96), Cyan);
        var flash = levelIcon.gameObject.AddComponent<Outline>();
        flash.effectColor = Magenta.WithAlpha(0);
        flash.effectDistance = new Vector2(5, -5);
        var slider = LevelSlider(levelBar, new Vector2(10, 0), 600);
        var hideLevel = RoundButton(levelBar, "HideLevelBarButton", "icon_close", new Vector2(400, 0), 112,
            tint: Hex(0x2A3160), iconColor: Mist);

        // The mode window: a dimming background with the panel in it, both hidden until the window opens.
        var dim = Cover(canvas, "ModeWindowBackground", null, Hex(0x02030A, 0.72f));
        var background = dim.gameObject.AddComponent<PopupBackground>();
        background.escapeReaction = EscapeBehaviour.EscapeReaction.None;
        // Catches every tap around the panel: nothing below the open window can be pressed, and a tap there closes it.
        var scrim = Cover(dim, "Scrim", null, new Color(0, 0, 0, 0), catchesTaps: true).gameObject.AddComponent<Button>();
        scrim.transition = Selectable.Transition.None;
        var panel = Image(dim, "ModeWindow", "panel_dark", new Vector2(0, -60), new Vector2(980, 1240), catchesTaps: true);
        // Whole on a short (landscape) canvas, clear of the banner: the margin also covers the offset from the centre.
        panel.gameObject.AddComponent<ScaleToFitParent>().margin = new Vector2(40, 160);
        var window = panel.gameObject.AddComponent<PopupTombstone>();
        window.escapeReaction = EscapeBehaviour.EscapeReaction.Custom;
        Label(panel, "Title", "modeWindowTitle", new Vector2(0, -95), new Vector2(700, 90), 56, anchor: new Vector2(0.5f, 1));
        Image(panel, "TitleRule", "slider_fill", new Vector2(0, -175), new Vector2(220, 8), anchor: new Vector2(0.5f, 1));
        var close = RoundButton(panel, "CloseButton", "icon_close", new Vector2(-90, -90), 112, tint: Hex(0x2A3160),
            iconColor: Mist, anchor: new Vector2(1, 1));
        close.rectTransform.pivot = Vector2.half;
        close.interactable = false; // clickable only while the window is shown
        // The items scroll inside their place when the user's own modes make the list longer than it.
        var viewport = Image(panel, ITEMS_VIEWPORT, null, new Vector2(0, -40), new Vector2(900, 980), new Color(0, 0, 0, 0), catchesTaps: true);
        viewport.gameObject.AddComponent<RectClip>();
        var scroll = viewport.gameObject.AddComponent<ScrollView>();
        var items = Rect(viewport, "Items", Vector2.zero, new Vector2(900, 980));
        scroll.content = items;
        var itemButtons = new List<Button?>();
        for (int i = 0; i < ModeItems.Length; i++)
        {
            var (mode, tile, nameKey, locked) = ModeItems[i];
            var position = new Vector2(i % 2 == 0 ? -220 : 220, 330 - 330 * (i / 2));
            itemButtons.Add(ModeItem(items, mode, tile, nameKey, locked, position));
        }

        // The mode controller and its bindings.
        var modes = new GameObject("ModeManager").AddComponent<ModeManager>();
        modes.modeWindow = window;
        modes.hideModeWindowButton = close;
        modes.levelBarSlider = slider;
        modes.levelBarRect = levelBar.rectTransform;
        modes.hideLevelBarButton = hideLevel;
        modes.levelEffect = flash;
        modes.viewCanvas = view;
        modes.cameraModeSetups = setups;
        slider.onValueChanged.AddPersistentListener(modes, v => modes.CurrentLevel = v);
        levelButton.onClick.AddPersistentListener(modes.ToggleLevelBar);
        hideLevel.onClick.AddPersistentListener(modes.HideLevelBar);
        modesButton.onClick.AddPersistentListener(modes.ShowModeWindow);
        close.onClick.AddPersistentListener(modes.HideModeWindow);
        scrim.onClick.AddPersistentListener(modes.HideModeWindow);
        window.escapeCustomEvent.AddPersistentListener(modes.HideModeWindow);

        // Sounds: the level tick (music, so that its pitch is heard), the window's, a click for the buttons.
        var audio = new GameObject("Audio");
        var levelSound = Sound(audio, "LevelSound", "level_tick", 0.6f);
        levelSound.type = AudioComponent.AudioType.Music;
        modes.levelAudio = levelSound;
        window.soundShow = Sound(audio, "PopupShow", "popup_show", 0.7f);
        window.soundHide = Sound(audio, "PopupHide", "popup_hide", 0.7f);
        itemButtons.AddRange(new Button?[] { back, modesButton, close, levelButton, hideLevel, switchButton, torchButton });
        Sound(audio, "ButtonClick", "button_click", 0.8f).onClickAttachment = itemButtons.ToArray();

        dim.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);

        // The features over the base layout, each built by its own builder, in this order: the objects they make
        // are drawn and hit in the order they were made.
        var keys = canvas.gameObject.AddComponent<KeyboardShortcuts>();
        var parts = new PlayScreenParts(canvas, view, picture, bottom.rectTransform, shareSlot, captureRow, sideRail,
            panel.rectTransform, items, modesButton, feed, keys);
        var share = SharingControls.Build(parts);
        // The torch button goes where there is no camera light.
        torchButton.gameObject.AddComponent<HiddenWithoutFlashlight>();
        var frames = CaptureControls.Build(parts);

        // Desktop keys: M the mode window, L the level bar (in and out, as its button), F the torch, C the camera, S share, 1 to 6 the modes.
        keys.Add(KeyCode.M, modesButton, close);
        keys.Add(KeyCode.L, levelButton);
        keys.Add(KeyCode.F, torchButton);
        keys.Add(KeyCode.C, switchButton);
        keys.Add(KeyCode.S, share);
        var modeKeys = canvas.gameObject.AddComponent<ModeShortcuts>();
        modeKeys.items = itemButtons.Take(ModeItems.Length).Select(b => b!.GetComponent<ModeSelectionItem>()).OrderBy(i => (int)i!.thisMode).ToArray();
        modeKeys.screenButton = modesButton;

        var previews = LiveModeViews.Build(parts, frames);
        CustomModeControls.Build(parts, scroll, previews);
        CameraStateControls.Build(parts, share);
        RecordingControls.Build(parts);
        VirtualCameraControls.Build(parts, frames);

        // The preferences: the gear at the side rail's foot, key P.
        PreferencesPopup.Build(sideRail, new Vector2(0, 75), new Vector2(0.5f, 0), keys);

        // Last: it places whatever the builders put in the rows, for the window's shape.
        var layout = canvas.gameObject.AddComponent<PlayScreenLayout>();
        layout.canvas = canvas.gameObject.rectTransform;
        layout.topBar = bar.rectTransform;
        layout.bottomBar = bottom.rectTransform;
        layout.captureRow = captureRow;
        layout.sideRail = sideRail;
        layout.levelBar = levelBar.rectTransform;
        layout.shutter = captureRow.Find(CaptureControls.SHUTTER_BUTTON) as RectTransform;
        layout.lastCapture = captureRow.Find("LastCaptureSlot") as RectTransform;
        layout.modes = modes;
        layout.message = canvas.transform.Find(CameraStateControls.CAMERA_MESSAGE) as RectTransform;
    }

    /// <summary>
    /// The six render cameras, each with the filter that makes its mode look like its name: one full-screen pass
    /// each, since every pass costs a lot on a software renderer. All start disabled; the mode controller enables one.
    /// </summary>
    private static List<ModeManager.CameraSetup> BuildModeCameras()
    {
        var root = new GameObject("ModeCameras");
        var setups = new List<ModeManager.CameraSetup>();
        foreach (var (mode, _, _, _) in ModeItems)
        {
            var go = new GameObject(CameraName(mode));
            go.transform.SetParent(root.transform);
            var camera = go.AddComponent<Camera>();
            camera.backgroundColor = Color.black;
            camera.enabled = false;
            AddFilters(go, mode);
            setups.Add(new ModeManager.CameraSetup { mode = mode, camera = camera });
        }
        return setups;
    }

    /// <summary>Gives a render camera the filters of a mode (the mode's own camera, its preview's).</summary>
    internal static void AddFilters(GameObject camera, Mode mode)
    {
        switch (mode)
        {
            case Mode.Heat:
                // A thermal colour map: warm bodies glow yellow and white, the cold background stays blue.
                camera.AddComponent<ThermalVision>();
                break;
            case Mode.UV:
                // Violet light: the picture tinted violet, its bright parts blooming softly, in one pass (a bloom
                // pass of its own after the tint takes the mode below 60 frames a second on a software renderer).
                camera.AddComponent<VioletGlow>();
                break;
            case Mode.Neon:
                // Glowing edges on black.
                camera.AddComponent<Laplacian>();
                break;
            case Mode.IR:
                // Night vision through an eyepiece: amplified green, a bright centre, a dark round rim, grain.
                camera.AddComponent<NightScope>();
                break;
            case Mode.Contrast:
                // A hard two-tone cut: yellow lights on deep indigo.
                var duo = camera.AddComponent<DuoTone>();
                duo.color1 = new Color(1f, 0.93f, 0.2f);
                duo.color2 = new Color(0.08f, 0.05f, 0.25f);
                duo.minLimit = 0.42f;
                duo.maxLimit = 0.5f;
                break;
            case Mode.Scaner:
                // A scanning monitor: a coarse picture drawn in 192 crawling scan lines, with a sweep. (The
                // scanner draws the picture in its lines in the one pass; a pass of its own for the coarse
                // picture takes the mode over twice the cost of the plain picture on a software renderer.)
                var scanner = camera.AddComponent<Scanner>();
                scanner.linesIntensity = 0.6f;
                scanner.linesSpeed = 1f;
                scanner.linesAmount = 192f;
                break;
        }
    }

    /// <summary>What the camera picture shows until a camera delivers: the night colour.</summary>
    /// <remarks>
    /// The same texture serves every visit of the screen: a texture outlives the screen that made it (as the sprites
    /// do), so a new one at every visit would stay on the device. One of an earlier engine start is made again.
    /// </remarks>
    private static Texture2D NoPicture()
    {
        if (noPicture.IsAlive()) return noPicture!;
        var texture = new Texture2D(1, 1) { name = "NoCameraPicture" };
        var night = Night;
        texture.SetPixels(new[] { (byte)(night.r * 255), (byte)(night.g * 255), (byte)(night.b * 255), (byte)255 });
        noPicture = texture;
        return texture;
    }

    private static Texture2D? noPicture;

    /// <summary>A round button of the bottom bar with its caption under it.</summary>
    private static Button BarButton(Component bar, string name, string icon, string captionKey, float x)
    {
        var button = RoundButton(bar, name, icon, new Vector2(x, 28), 140, tint: Hex(0x1C2244, 0.95f), iconColor: Mist);
        Label(button, "Caption", captionKey, new Vector2(0, -106), new Vector2(250, 52), 30, Hex(0x8A90C0));
        return button;
    }

    /// <summary>The level slider, 0..1 from left to right: a track, a spectrum fill and a knob. It starts at 1.</summary>
    private static Slider LevelSlider(Component parent, Vector2 position, float width)
    {
        var slider = UiKit.RangeSlider(parent, "LevelSlider", position, width, 96, 24, 0, 1);
        slider.value = 1; // so that the first mode applied at start moves it to the default level
        return slider;
    }

    /// <summary>A mode item: the mode's tile, its lock and selection frames over it, its name under it.</summary>
    private static Button ModeItem(RectTransform items, Mode mode, string tile, string nameKey, bool locked, Vector2 position)
    {
        var root = Rect(items, ItemName(mode), position, new Vector2(320, 320));
        var tileSize = new Vector2(264, 264);
        var picture = Image(root, "Tile", tile, new Vector2(0, 28), tileSize, catchesTaps: true);
        var lockedFrame = Image(root, "LockedFrame", "frame_locked", new Vector2(0, 28), tileSize);
        var selectedFrame = Image(root, "SelectedFrame", "frame_selected", new Vector2(0, 28), tileSize);
        Label(root, "Name", nameKey, new Vector2(0, -135), new Vector2(320, 56), 40, Mist);

        var button = root.gameObject.AddComponent<Button>();
        button.targetGraphic = picture;
        var item = root.gameObject.AddComponent<ModeSelectionItem>();
        item.thisMode = mode;
        item.lockedAtStart = locked;
        item.selectedFrame = selectedFrame.gameObject;
        item.lockedFrame = lockedFrame.gameObject;
        button.onClick.AddPersistentListener(item.OnClick);
        lockedFrame.gameObject.SetActive(locked);
        selectedFrame.gameObject.SetActive(false);
        return button;
    }
}
