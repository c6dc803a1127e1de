using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Screens;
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
partial class PlayScreen
{
    /// <summary>The split view's toggle, the first button of the side rail.</summary>
    public const string SPLIT_BUTTON = "SplitButton";

    /// <summary>The divider's slider, 0..1 across the picture.</summary>
    public const string SPLIT_SLIDER = "SplitSlider";

    /// <summary>The canvas of the split view: over the filtered picture, under the interface.</summary>
    public const string SPLIT_CANVAS = "SplitCanvas";

    public const int SPLIT_SORTING_ORDER = -50;

    /// <summary>The mode's name over the picture, on the interface canvas.</summary>
    public const string MODE_NAME_BANNER = "ModeNameBanner";

    partial void BuildLiveModes(Canvas uiCanvas, RawImage picture, KeyboardShortcuts keys)
    {
        var audio = new GameObject("LiveModesAudio");
        BuildSplitView(uiCanvas, picture, out var splitButton);
        keys.Add(KeyCode.V, splitButton);
        BuildModeNameBanner(uiCanvas);
        BuildPreviews(uiCanvas);
        Sound(audio, "ButtonClick", "button_click", 0.8f).onClickAttachment = new Button?[] { splitButton };
    }

    /// <summary>
    /// The split view: on a canvas of its own, a clip over the left of the divider holding an unfiltered copy of
    /// the camera picture laid out like it, and the divider's slider across the whole picture, whose handle is the
    /// divider: a thin line with a round grip. All hidden until the toggle turns it on.
    /// </summary>
    private static SplitView BuildSplitView(Canvas uiCanvas, RawImage picture, out Button toggle)
    {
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

        var rail = uiCanvas.transform.Find(SIDE_RAIL) as RectTransform ?? uiCanvas.rectTransform;
        toggle = RoundButton(rail, SPLIT_BUTTON, "icon_split", new Vector2(0, -75), 130, tint: Hex(0x1C2244, 0.95f),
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
    private static void BuildPreviews(Canvas uiCanvas)
    {
        var root = new GameObject("ModePreviewCameras");
        var previews = new GameObject("ModePreviews").AddComponent<ModePreviews>();
        previews.window = uiCanvas.transform.Find("ModeWindowBackground/ModeWindow")?.gameObject;
        var items = uiCanvas.transform.Find(MODE_ITEMS);
        foreach (var (mode, _, _, _) in ModeItems)
        {
            var go = new GameObject(PreviewCameraName(mode));
            go.transform.SetParent(root.transform);
            var camera = go.AddComponent<Camera>();
            camera.backgroundColor = Color.black;
            camera.enabled = false;
            AddFilters(go, mode);

            var tile = items?.Find(ItemName(mode) + "/Tile") as RectTransform;
            if (tile == null) continue;
            var image = Rect(tile, "Preview", Vector2.zero, tile.sizeDelta * (224f / 256f)).gameObject.AddComponent<RawImage>();
            image.raycastTarget = false;
            image.gameObject.SetActive(false);
            previews.previews.Add(new ModePreviews.Preview { mode = mode, camera = camera, image = image });
        }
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
        banner.nameKeys = new string[ModeItems.Length];
        foreach (var (mode, _, nameKey, _) in ModeItems) banner.nameKeys[(int)mode] = nameKey;
    }
}
