using SpectraCam.Audio;
using SpectraCam.Engine;
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using VyTools;

namespace SpectraCam.Scenes;

/// <summary>
/// One-line builders for the screens' interface: a canvas on the 1080x1920 portrait reference, stretched panels,
/// images from the app's sprites (sized like the sprite and sliced when it has borders), localized labels and
/// buttons with an icon and a label. Positions and sizes are reference units, y up; by default an element is
/// anchored at its parent's centre. They only build: no behaviour of their own.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Reference = new(1080, 1920);

    // The app's palette (sprites/README.md).
    public static readonly Color Night = Hex(0x04050C);
    public static readonly Color Deep = Hex(0x0B1024);
    public static readonly Color Panel = Hex(0x1C2244);
    public static readonly Color Ink = Hex(0x141833);
    public static readonly Color Cyan = Hex(0x22E5FF);
    public static readonly Color Violet = Hex(0x8B5CFF);
    public static readonly Color Magenta = Hex(0xFF3DC8);
    public static readonly Color Orange = Hex(0xFF8A3D);
    public static readonly Color Mist = Hex(0xC9CEF2);

    public static Color Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>
    /// A root canvas drawn over the screen, scaled so that the reference fits on any portrait screen. On a landscape
    /// screen it matches the reference turned on its side (a 1920x1080 canvas on a 16:9 window), so text keeps the
    /// size it has in portrait and elements anchored to the edges go to the edges; a screen whose content is one
    /// portrait column keeps the portrait reference instead (<paramref name="turnsInLandscape"/> false), centred.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, bool turnsInLandscape = true)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = Reference;
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        scaler.turnReferenceInLandscape = turnsInLandscape;
        return canvas;
    }

    /// <summary>An empty rectangle: anchored at <paramref name="anchor"/> of its parent (its centre by default), with the pivot there too.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = new GameObject(name).rectTransform;
        rt.SetParent(parent.transform);
        rt.anchorMin = rt.anchorMax = anchor ?? Vector2.half;
        rt.pivot = pivot ?? anchor ?? Vector2.half;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>An empty rectangle that covers its parent.</summary>
    public static RectTransform Stretch(Component parent, string name)
    {
        var rt = Rect(parent, name, Vector2.zero, Vector2.zero);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        return rt;
    }

    /// <summary>A full-cover image: a sprite, or a plain colour when <paramref name="sprite"/> is null.</summary>
    public static Image Cover(Component parent, string name, string? sprite, Color? color = null, bool catchesTaps = false)
    {
        var image = Stretch(parent, name).gameObject.AddComponent<Image>();
        Dress(image, sprite, color);
        image.raycastTarget = catchesTaps;
        return image;
    }

    /// <summary>An image of a sprite (its own size unless <paramref name="size"/> is given), or a plain rectangle when <paramref name="sprite"/> is null.</summary>
    public static Image Image(Component parent, string name, string? sprite, Vector2 position, Vector2? size = null,
        Color? color = null, Vector2? anchor = null, bool catchesTaps = false)
    {
        var natural = sprite != null ? SpriteFiles.SizeOf(sprite) : new Vector2(100, 100);
        var image = Rect(parent, name, position, size ?? natural, anchor).gameObject.AddComponent<Image>();
        Dress(image, sprite, color);
        image.raycastTarget = catchesTaps;
        return image;
    }

    /// <summary>A sound of a screen: a clip from the app's audio under <paramref name="parent"/>.</summary>
    public static AudioComponent Sound(GameObject parent, string name, string clip, float volume)
    {
        var sound = new GameObject(name).AddComponent<AudioComponent>();
        sound.transform.SetParent(parent.transform);
        sound.clip = AudioClip.Load(clip);
        sound.volume = volume;
        return sound;
    }

    private static void Dress(Image image, string? sprite, Color? color)
    {
        if (sprite != null)
        {
            image.sprite = SpriteFiles.Get(sprite);
            if (image.hasBorder) image.type = Engine.UI.Image.Type.Sliced;
        }
        image.color = color ?? Color.white;
    }

    /// <summary>
    /// A label. With <paramref name="key"/> it shows the localized text of that key (set when the screen starts);
    /// else <paramref name="text"/> as it is. It never catches taps.
    /// </summary>
    public static Text Label(Component parent, string name, string? key, Vector2 position, Vector2 size, int fontSize,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true, string text = "", Vector2? anchor = null)
    {
        var label = Rect(parent, name, position, size, anchor).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.alignment = alignment;
        label.color = color ?? Color.white;
        label.font = Fonts.For(bold);
        label.raycastTarget = false;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = Math.Max(10, fontSize / 2);
        label.resizeTextMaxSize = fontSize;
        if (key != null) label.gameObject.AddComponent<VyLocalizeMe>().code = key;
        return label;
    }

    /// <summary>
    /// A button on a sprite, with an optional icon and an optional localized label. With both, the icon stands at the
    /// left and the label fills the rest; with one, it is centred. Its click is bound with <paramref name="onClick"/>.
    /// </summary>
    public static Button Button(Component parent, string name, string sprite, Vector2 position, Vector2? size = null,
        Color? tint = null, string? icon = null, string? labelKey = null, int fontSize = 54, Color? contentColor = null,
        Action? onClick = null, Vector2? anchor = null)
    {
        var image = Image(parent, name, sprite, position, size, tint, anchor, catchesTaps: true);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var box = image.rectTransform.sizeDelta;
        var content = contentColor ?? Color.white;
        float iconSize = Math.Min(box.y * 0.46f, 96f);
        if (icon != null)
        {
            var iconX = labelKey != null ? -box.x / 2 + box.y * 0.55f : 0f;
            Image(image, "Icon", icon, new Vector2(iconX, 0), new Vector2(iconSize, iconSize), content);
        }
        if (labelKey != null)
        {
            // Centred on the button, clear of the icon on both sides.
            float margin = icon != null ? box.y * 0.55f + iconSize * 0.5f + 12f : box.y * 0.3f;
            Label(image, "Label", labelKey, Vector2.zero, new Vector2(box.x - 2 * margin, box.y * 0.7f), fontSize, content);
        }
        if (onClick != null) button.onClick.AddPersistentListener(onClick);
        return button;
    }

    /// <summary>A round button with an icon in the middle.</summary>
    public static Button RoundButton(Component parent, string name, string icon, Vector2 position, float diameter = 150f,
        Color? tint = null, Color? iconColor = null, Action? onClick = null, Vector2? anchor = null) =>
        Button(parent, name, "button_round", position, new Vector2(diameter, diameter), tint ?? Panel, icon,
            contentColor: iconColor, onClick: onClick, anchor: anchor);

    /// <summary>
    /// A slider from <paramref name="min"/> (left) to <paramref name="max"/> (right): a track of
    /// <paramref name="trackHeight"/>, the spectrum fill and a round knob of the slider's <paramref name="height"/>.
    /// </summary>
    public static Slider RangeSlider(Component parent, string name, Vector2 position, float width, float height, float trackHeight, float min, float max)
    {
        var rt = Rect(parent, name, position, new Vector2(width, height));
        Image(rt, "Background", "slider_track", Vector2.zero, new Vector2(width, trackHeight), catchesTaps: true);
        var fillArea = Rect(rt, "FillArea", Vector2.zero, new Vector2(width, trackHeight));
        var fill = Stretch(fillArea, "Fill").gameObject.AddComponent<Image>();
        fill.sprite = SpriteFiles.Get("slider_fill");
        fill.type = Engine.UI.Image.Type.Sliced;
        fill.raycastTarget = false;
        var handleArea = Stretch(rt, "HandleSlideArea");
        var handle = Stretch(handleArea, "Handle").gameObject.AddComponent<Image>();
        handle.sprite = SpriteFiles.Get("slider_handle");
        handle.rectTransform.sizeDelta = new Vector2(height, 0);
        handle.raycastTarget = true;

        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.direction = Engine.UI.Slider.Direction.LeftToRight;
        slider.minValue = min;
        slider.maxValue = max;
        return slider;
    }

    /// <summary>
    /// The labels' fonts for the device language: Noto Sans CJK SC for Simplified Chinese, Noto Sans CJK JP for
    /// Japanese, Manrope for the others; each loaded once per engine start with the characters of the app's texts.
    /// </summary>
    public static class Fonts
    {
        private const int ATLAS_SIZE = 72;
        private static readonly Dictionary<string, Font> _loaded = new(StringComparer.Ordinal);

        public static Font For(bool bold) => Family(SpectraCam.Foundation.AppLanguage.Current switch
        {
            SystemLanguage.ChineseSimplified => "NotoSansCJKsc",
            SystemLanguage.Japanese => "NotoSansCJKjp",
            _ => "Manrope",
        }, bold);

        /// <summary>Whether the font is one of the labels' fonts (which a change of language swaps).</summary>
        public static bool IsInterfaceFont(Font font) => _loaded.ContainsValue(font);

        private static Font Family(string family, bool bold)
        {
            var file = family + (bold ? "-Bold" : "-Regular") + ".ttf";
            if (_loaded.TryGetValue(file, out var font) && font.IsAlive()) return font;
            var path = AssetStore.Current.Locate("fonts/" + file);
            font = new Font(path, ATLAS_SIZE, CodePoints(cjk: family != "Manrope")) { name = file };
            _loaded[file] = font;
            return font;
        }

        /// <summary>Printable ASCII and every character of the app's text resources (without CJK ones for a Latin font).</summary>
        private static IEnumerable<int> CodePoints(bool cjk)
        {
            var points = new SortedSet<int>();
            for (int c = 0x20; c < 0x7F; c++) points.Add(c);
            foreach (var resource in new[] { "Localization.xml", "Policy.xml" })
            {
                string text;
                try { text = AssetStore.Current.ReadAllText(resource); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                for (int i = 0; i < text.Length; i++)
                {
                    int c = char.ConvertToUtf32(text, i);
                    if (char.IsSurrogatePair(text, i)) i++;
                    if (c < 0x20 || (!cjk && c >= 0x2E80)) continue;
                    points.Add(c);
                }
            }
            return points;
        }
    }
}
