using SpectraCam.Engine;
using SpectraCam.Foundation;
using SpectraCam.Engine.UI;
using SpectraCam.Screens;
using VyTools;
using static SpectraCam.Scenes.UiKit;

namespace SpectraCam.Scenes;

/// <summary>
/// The keys overlay: F1 or ? shows every key the screen answers to now with what it does, in the app's language,
/// over everything of the screen (a tap reaches nothing under it, so neither does a key); the same keys or the
/// back key close it. Its lines come from <see cref="KeyHelp"/>, read each time it opens.
/// </summary>
public sealed class KeyHelpOverlay : CoverPopup
{
    public const string NAME = "KeyHelp";

    /// <summary>Above the screens' popups, below the fade of a screen change.</summary>
    public const int SORTING_ORDER = 20000;

    private const float ROW = 64, WIDTH = 940;

    /// <summary>Screen data: the screen's name in <see cref="KeyHelp.Lines"/>.</summary>
    public string screen = "";

    /// <summary>Screen data: where the lines go.</summary>
    public RectTransform? rows;

    /// <summary>Screen data: the panel's title.</summary>
    public Text? title;

    /// <summary>Whether the overlay of a screen shows now.</summary>
    public static bool AnyOpen => Engine.Object.FindObjectsOfType<KeyHelpOverlay>().Any(o => o.IsOpen);

    /// <summary>The lines shown now, as key and text.</summary>
    public List<(string Keys, string Text)> Shown { get; } = new();

    /// <summary>Builds the overlay of a screen, closed.</summary>
    public static KeyHelpOverlay Build(string screen)
    {
        var canvas = Canvas(NAME, SORTING_ORDER);
        var overlay = canvas.gameObject.AddComponent<KeyHelpOverlay>();
        overlay.screen = screen;
        overlay.escapeReaction = EscapeReaction.Virtual;
        var cover = Cover(canvas, "Cover", null, Night.WithAlpha(0.72f), catchesTaps: true);
        var box = Image(cover, "Panel", "panel_dark", Vector2.zero, new Vector2(WIDTH, 400), catchesTaps: true);
        overlay.title = Label(box, "Title", "keyHelpTitle", Vector2.zero, new Vector2(WIDTH - 80, 80), 52, Cyan, anchor: new Vector2(0.5f, 1));
        overlay.rows = Rect(box, "Rows", Vector2.zero, new Vector2(WIDTH - 80, 0), anchor: new Vector2(0.5f, 1));
        overlay.panel = cover.gameObject;
        overlay.panel.SetActive(false);
        return overlay;
    }

    public override void AddAnsweredKeys(ISet<KeyCode> keys)
    {
        base.AddAnsweredKeys(keys);
        keys.Add(KeyCode.F1);
    }

    protected override void Update()
    {
        base.Update();
        if (KeyboardShortcuts.Typing) return;
        if (Input.GetKeyDown(KeyCode.F1) || Input.inputString.Contains('?'))
        {
            if (IsOpen) Close();
            else Open();
        }
    }

    protected override void Fill()
    {
        Shown.Clear();
        var source = VyLocalizationManager.Instance;
        foreach (var line in KeyHelp.LinesFor(screen, KeyHelp.Answered()))
            Shown.Add((line.Keys, source.GetLocalText(line.TextKey)));
        for (int i = rows!.childCount - 1; i >= 0; i--) Destroy(rows.GetChild(i).gameObject);

        // As many rows as the screen's height holds at the full size, smaller ones when there are more.
        var canvasHeight = ((RectTransform)transform).rect.height;
        float row = Math.Min(ROW, (canvasHeight - 260) / Math.Max(1, Shown.Count));
        int fontSize = (int)(row * 0.58f);
        for (int i = 0; i < Shown.Count; i++)
        {
            var (keys, text) = Shown[i];
            float y = -row * (i + 0.5f);
            Label(rows, "Keys" + i, null, new Vector2(-(WIDTH - 80) / 2 + 130, y), new Vector2(260, row), fontSize, Cyan,
                TextAnchor.MiddleLeft, text: keys, anchor: new Vector2(0.5f, 1)).rectTransform.pivot = Vector2.half;
            Label(rows, "Text" + i, null, new Vector2(150, y), new Vector2(WIDTH - 80 - 300, row), fontSize, Mist,
                TextAnchor.MiddleLeft, bold: false, text: text, anchor: new Vector2(0.5f, 1)).rectTransform.pivot = Vector2.half;
        }
        float height = 140 + row * Shown.Count + 40;
        var box = (RectTransform)title!.transform.parent!;
        box.sizeDelta = new Vector2(WIDTH, height);
        title.rectTransform.anchoredPosition = new Vector2(0, -70);
        rows.anchoredPosition = new Vector2(0, -140);
        // The language may have changed since the screen started.
        title.GetComponent<VyLocalizeMe>()?.Init();
    }
}
