using SpectraCam.Capture;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Vision;
using static SpectraCam.Scenes.UiKit;
using Mode = SpectraCam.Vision.ModeManager.Mode;

namespace SpectraCam.Scenes;

/// <summary>
/// The play screen's ways of seeing the modes live: live previews of every mode in the mode window's items; the
/// split view (the plain picture left of a divider that can be dragged, the mode right of it), toggled by the
/// first round button of the side rail; and the mode's name, shown over the picture for a moment when the mode
/// changes.
/// </summary>
public static class LiveModeViews
{
    /// <summary>The split view's toggle, the first button of the side rail.</summary>
    public const string SPLIT_BUTTON = "SplitButton";

    /// <summary>The divider's slider, 0..1 across the picture.</summary>
    public const string SPLIT_SLIDER = "SplitSlider";

    /// <summary>The canvas of the split view: over the filtered picture, under the interface.</summary>
    public const string SPLIT_CANVAS = "SplitCanvas";

    public const int SPLIT_SORTING_ORDER = -50;

    /// <summary>The sheet of all modes' button, at the top left of the mode window.</summary>
    public const string SHEET_BUTTON = "SheetButton";

    /// <summary>The mode's name over the picture, on the interface canvas.</summary>
    public const string MODE_NAME_BANNER = "ModeNameBanner";

    /// <summary>
    /// Adds the split view (its toggle in the side rail, key V), which photos and videos of
    /// <paramref name="frames"/> show too; the mode's name over the picture; the live previews in the mode window's
    /// items; and the sheet of all modes with its button in the mode window.
    /// </summary>
    /// <returns>The mode window's live previews, which the user's own modes join.</returns>
    public static ModePreviews Build(PlayScreenParts parts, FrameCapture frames)
    {
        var uiCanvas = parts.Ui;
        var audio = new GameObject("LiveModesAudio");
        var split = BuildSplitView(parts, out var splitButton);
        frames.splitView = split;
        parts.Keys.Add(KeyCode.V, splitButton);
        BuildModeNameBanner(uiCanvas);
        var cameras = BuildPreviews(parts, out var previews);
        var sheet = BuildSheet(parts, cameras, out var sheetButton);
        var sheetKey = uiCanvas.gameObject.AddComponent<SheetShortcut>();
        sheetKey.sheetButton = sheetButton;
        sheetKey.screenButton = parts.ModesButton;
        sheetKey.sheet = sheet;
        Sound(audio, "ButtonClick", "button_click", 0.8f).onClickAttachment = new Button?[] { splitButton, sheetButton };
        return previews;
    }

    /// <summary>
    /// The split view: on a canvas of its own, a clip over the left of the divider holding an unfiltered copy of
    /// the camera picture laid out like it, and the divider's slider across the whole picture, whose handle is the
    /// divider: a thin line with a round grip. All hidden until the toggle turns it on.
    /// </summary>
    private static SplitView BuildSplitView(PlayScreenParts parts, out Button toggle)
    {
        var picture = parts.Picture;
        var canvas = Canvas(SPLIT_CANVAS, SPLIT_SORTING_ORDER);
        var plainSide = Stretch(canvas, "PlainSide").gameObject.AddComponent<RectClip>();
        var plain = Stretch(plainSide, "PlainPicture").gameObject.AddComponent<RawImage>();
        plain.raycastTarget = false;
        var fitter = plain.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.EnvelopeParent;
        fitter.aspectRatio = picture.gameObject.GetComponent<AspectRatioFitter>()?.aspectRatio ?? 9f / 16f;

        // The slider covers the picture, so the divider can be taken anywhere; the interface lies over it.
        var sliderRect = Stretch(canvas, SPLIT_SLIDER);
        var track = sliderRect.gameObject.AddComponent<Image>();
        track.color = new Color(0, 0, 0, 0);
        track.raycastTarget = true;
        var handleArea = Stretch(sliderRect, "HandleSlideArea");
        var handle = Stretch(handleArea, "Divider").gameObject.AddComponent<Image>();
        handle.rectTransform.sizeDelta = new Vector2(8, 0);
        handle.color = new Color(1, 1, 1, 0.9f);
        handle.raycastTarget = false;
        var shade = handle.gameObject.AddComponent<Shadow>();
        shade.effectColor = new Color(0, 0, 0, 0.45f);
        shade.effectDistance = new Vector2(4, 0);
        var grip = Image(handle, "Grip", "button_round", Vector2.zero, new Vector2(110, 110), Hex(0x1C2244, 0.92f));
        Image(grip, "Icon", "icon_split", Vector2.zero, new Vector2(64, 64), Mist);

        var slider = sliderRect.gameObject.AddComponent<Slider>();
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = track;
        slider.transition = Selectable.Transition.None;
        slider.direction = Slider.Direction.LeftToRight;
        slider.minValue = 0;
        slider.maxValue = 1;
        slider.value = SplitView.START_POSITION;

        toggle = RoundButton(parts.SideRail, SPLIT_BUTTON, "icon_split", new Vector2(0, -75), 130, tint: Hex(0x1C2244, 0.95f),
            iconColor: Mist, anchor: new Vector2(0.5f, 1));
        toggle.rectTransform.pivot = Vector2.half;

        var view = new GameObject("SplitView").AddComponent<SplitView>();
        view.picture = picture;
        view.plainPicture = plain;
        view.plainSide = plainSide;
        view.slider = slider;
        view.root = canvas.gameObject;
        view.toggleIcon = toggle.transform.Find("Icon")?.GetComponent<Image>();
        view.iconOn = Cyan;
        view.iconOff = Mist;
        toggle.onClick.AddPersistentListener(view.Toggle);
        slider.onValueChanged.AddPersistentListener(view, v => view.Position = v);
        canvas.gameObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// The live previews: a camera per mode with the mode's filters (never enabled: the previews render it
    /// off-screen), and in each item, over its icon, the picture that shows the preview, the size of the icon's
    /// picture area (224 of the tile sprite's 256), under the lock and selection frames.
    /// </summary>
    private static Dictionary<Mode, Camera> BuildPreviews(PlayScreenParts parts, out ModePreviews previews)
    {
        var cameras = new Dictionary<Mode, Camera>();
        var root = new GameObject("ModePreviewCameras");
        previews = new GameObject("ModePreviews").AddComponent<ModePreviews>();
        previews.window = parts.ModeWindow.gameObject;
        var items = parts.ModeItems;
        foreach (var (mode, _, _, _) in PlayScreen.ModeItems)
        {
            var go = new GameObject(PreviewCameraName(mode));
            go.transform.SetParent(root.transform);
            var camera = go.AddComponent<Camera>();
            camera.backgroundColor = Color.black;
            camera.enabled = false;
            PlayScreen.AddFilters(go, mode);
            cameras[mode] = camera;

            var tile = items.Find(PlayScreen.ItemName(mode) + "/Tile") as RectTransform;
            if (tile == null) continue;
            var image = Rect(tile, "Preview", Vector2.zero, tile.sizeDelta * (224f / 256f)).gameObject.AddComponent<RawImage>();
            image.raycastTarget = false;
            image.gameObject.SetActive(false);
            previews.previews.Add(new ModePreviews.Preview { mode = mode, camera = camera, image = image });
        }
        return cameras;
    }

    /// <summary>
    /// The sheet of all modes: its button at the top left of the mode window (the close button's mirror image),
    /// and the sheet's own canvas, three tiles by two in fractions of the sheet, each a picture with a band at its
    /// foot for the mode's name and a mark for a locked mode (a veil and the word), drawn off-screen by a camera
    /// that is never enabled. Units are the sheet's pixels; the texts are sized to the tile when drawn.
    /// </summary>
    private static ModeSheet BuildSheet(PlayScreenParts parts, Dictionary<Mode, Camera> cameras, out Button button)
    {
        button = RoundButton(parts.ModeWindow, SHEET_BUTTON, "icon_sheet", new Vector2(90, -90), 112, tint: Hex(0x2A3160),
            iconColor: Mist, anchor: new Vector2(0, 1));
        button.rectTransform.pivot = Vector2.half;

        var camera = new GameObject("ModeSheetCamera").AddComponent<Camera>();
        camera.backgroundColor = Night;
        camera.enabled = false;
        var canvasGo = new GameObject("ModeSheetCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 1;

        var sheet = new GameObject("ModeSheet").AddComponent<ModeSheet>();
        sheet.sheetCamera = camera;
        sheet.sheetCanvas = canvas;
        var items = parts.ModeItems;
        for (int i = 0; i < PlayScreen.ModeItems.Length; i++)
        {
            var (mode, _, nameKey, _) = PlayScreen.ModeItems[i];
            int column = i % ModeSheet.COLUMNS, row = i / ModeSheet.COLUMNS;
            var tile = Stretch(canvas, mode + "Tile");
            tile.anchorMin = new Vector2(column / (float)ModeSheet.COLUMNS, 1f - (row + 1) / (float)ModeSheet.ROWS);
            tile.anchorMax = new Vector2((column + 1) / (float)ModeSheet.COLUMNS, 1f - row / (float)ModeSheet.ROWS);
            var picture = Stretch(tile, "Picture").gameObject.AddComponent<RawImage>();
            picture.raycastTarget = false;

            var band = Stretch(tile, "NameBand").gameObject.AddComponent<Image>();
            band.color = Hex(0x04050C, 0.62f);
            band.raycastTarget = false;
            band.rectTransform.anchorMax = new Vector2(1, 0.1f);
            var name = Label(band, "Name", null, Vector2.zero, Vector2.zero, 40);
            name.rectTransform.anchorMin = Vector2.zero;
            name.rectTransform.anchorMax = Vector2.one;

            var mark = Stretch(tile, "LockedMark");
            var veil = mark.gameObject.AddComponent<Image>();
            veil.color = Hex(0x04050C, 0.35f);
            veil.raycastTarget = false;
            var word = Label(mark, "Locked", null, Vector2.zero, Vector2.zero, 60, new Color(1, 1, 1, 0.72f));
            word.rectTransform.anchorMin = new Vector2(0.05f, 0.42f);
            word.rectTransform.anchorMax = new Vector2(0.95f, 0.58f);
            mark.gameObject.SetActive(false);

            sheet.tiles.Add(new ModeSheet.Tile
            {
                mode = mode,
                camera = cameras.GetValueOrDefault(mode),
                item = items.Find(PlayScreen.ItemName(mode))?.GetComponent<ModeSelectionItem>(),
                nameKey = nameKey,
                picture = picture,
                label = name,
                lockedMark = mark.gameObject,
                lockedLabel = word,
            });
        }
        button.onClick.AddPersistentListener(sheet.Save);
        canvasGo.SetActive(false);
        return sheet;
    }

    /// <summary>The name of a mode's preview camera ("HeatPreviewCamera").</summary>
    public static string PreviewCameraName(Mode mode) => mode + "PreviewCamera";

    /// <summary>The mode's name, large, in the band between the top bar and the mode window's panel.</summary>
    private static void BuildModeNameBanner(Canvas uiCanvas)
    {
        var root = Rect(uiCanvas, MODE_NAME_BANNER, new Vector2(0, -235), new Vector2(700, 150), anchor: new Vector2(0.5f, 1));
        var group = root.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        var label = Label(root, "Name", null, Vector2.zero, new Vector2(700, 150), 104);
        var shade = label.gameObject.AddComponent<Shadow>();
        shade.effectColor = new Color(0, 0, 0, 0.7f);
        shade.effectDistance = new Vector2(4, -4);

        var banner = root.gameObject.AddComponent<ModeNameBanner>();
        banner.label = label;
        banner.group = group;
        banner.nameKeys = new string[PlayScreen.ModeItems.Length];
        foreach (var (mode, _, nameKey, _) in PlayScreen.ModeItems) banner.nameKeys[(int)mode] = nameKey;
    }
}
