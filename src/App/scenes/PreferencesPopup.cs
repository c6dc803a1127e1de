using System.Globalization;
using SpectraCam.Capture;
using SpectraCam.Engine;
using SpectraCam.Engine.Devices;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;
using SpectraCam.Screens;
using SpectraCam.Vision;
using VyTools;
using static SpectraCam.Scenes.UiKit;

namespace SpectraCam.Scenes;

/// <summary>
/// The preferences popup of the start and play screens (the gear button, key P): one line per preference with its
/// name and a button showing its value; a tap on the button takes the next value, stores it in the settings and
/// applies it at once, a new language too. The back key or the close button closes it.
/// </summary>
public sealed class PreferencesPopup : CoverPopup
{
    public const string NAME = "Preferences", BUTTON = "PreferencesButton", CLOSE = "PreferencesCloseButton";

    /// <summary>Above the screens' popups, below the keys overlay.</summary>
    public const int SORTING_ORDER = 19000;

    private const float ROW = 96, WIDTH = 960;

    /// <summary>One preference: its control's name, the text key of its name, its values' texts, and how to read and set it.</summary>
    public sealed record Preference(string Control, string LabelKey, string[] Values, Func<int> Current, Action<int> Apply);

    private static string On => Text("prefOn");
    private static string Off => Text("prefOff");
    private static string Text(string key) => VyLocalizationManager.Instance.GetLocalText(key);
    private static string Seconds(float s) => s.ToString("0.#", CultureInfo.InvariantCulture) + " s";

    private static readonly int[] Countdowns = [0, 3, 10], BurstCounts = [2, 3, 4, 6, 8, 10], FrameCaps = [30, 60, 120, 0];
    private static readonly float[] BurstIntervals = [0.5f, 1f, 2f, 3f];

    /// <summary>The preferences, in the popup's order.</summary>
    public static Preference[] All() =>
    [
        CameraSize(),
        new("PrefCountdown", "prefCountdown", Countdowns.Select(s => s == 0 ? Off : Seconds(s)).ToArray(),
            () => Math.Max(0, Array.IndexOf(Countdowns, PhotoShutter.TimerSeconds)),
            i =>
            {
                PlayerPrefsUtility.Set(PrefsKeys.CAPTURE_TIMER, Countdowns[i]);
                PhotoShutter.Instance?.RefreshTimer();
            }),
        new("PrefBurstCount", "prefBurstCount", BurstCounts.Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray(),
            () => Nearest(BurstCounts.Select(n => (float)n).ToArray(), PlayerPrefsUtility.Get(PrefsKeys.BURST_COUNT, 4)),
            i => PlayerPrefsUtility.Set(PrefsKeys.BURST_COUNT, BurstCounts[i])),
        new("PrefBurstInterval", "prefBurstInterval", BurstIntervals.Select(Seconds).ToArray(),
            () => Nearest(BurstIntervals, PlayerPrefsUtility.Get(PrefsKeys.BURST_INTERVAL, 1f)),
            i => PlayerPrefsUtility.Set(PrefsKeys.BURST_INTERVAL, BurstIntervals[i])),
        Switch("PrefCaptureFlash", "prefCaptureFlash", PrefsKeys.CAPTURE_FLASH, true),
        Switch("PrefShutterSound", "prefShutterSound", PrefsKeys.SHUTTER_SOUND, true),
        new("PrefPhotoFormat", "prefPhotoFormat", ["JPEG", "PNG"],
            () => PlayerPrefsUtility.Get(PrefsKeys.PHOTO_FORMAT, PhotoFormat.JPEG) == PhotoFormat.PNG ? 1 : 0,
            i => PlayerPrefsUtility.Set(PrefsKeys.PHOTO_FORMAT, i == 1 ? PhotoFormat.PNG : PhotoFormat.JPEG)),
        new("PrefMicrophone", "prefMicrophone", [On, Off], () => MicrophoneSwitch.IsOn ? 0 : 1,
            i =>
            {
                PlayerPrefsUtility.Set(PrefsKeys.MIC_ON, i == 0 ? 1 : 0);
                foreach (var mic in Engine.Object.FindObjectsOfType<MicrophoneSwitch>()) mic.Show();
            }),
        new("PrefVirtualCameraMirror", "prefVirtualCameraMirror", [Off, On],
            () => PlayerPrefsUtility.Get(PrefsKeys.VIRTUAL_CAMERA_MIRROR, 0) != 0 ? 1 : 0,
            i => PlayerPrefsUtility.Set(PrefsKeys.VIRTUAL_CAMERA_MIRROR, i)),
        new("PrefFrameCap", "prefFrameCap", FrameCaps.Select(n => n == 0 ? Text("prefNoCap") : n.ToString(CultureInfo.InvariantCulture)).ToArray(),
            () => Math.Max(0, Array.IndexOf(FrameCaps, PlayerPrefsUtility.Get(PrefsKeys.FRAME_CAP, 60))),
            i => PlayerPrefsUtility.Set(PrefsKeys.FRAME_CAP, FrameCaps[i])),
        new("PrefLanguage", "prefLanguage", [Text("prefAutomatic"), .. AppLanguage.Choices.Select(c => Text("language_" + c.Code))],
            () => Array.FindIndex(AppLanguage.Choices, c => c.Code == AppLanguage.Chosen) + 1,
            i =>
            {
                AppLanguage.Chosen = i == 0 ? "" : AppLanguage.Choices[i - 1].Code;
                SpeakTheLanguage();
            }),
    ];

    /// <summary>The sizes the camera showing now offers, and automatic (its usual one).</summary>
    private static Preference CameraSize()
    {
        var feed = CameraManager.Instance;
        var sizes = feed != null ? WebCamTexture.SizesOf(feed.CurrentCameraName) : [];
        var texts = sizes.Select(s => $"{s.Width}x{s.Height}").ToArray();
        return new("PrefCameraSize", "prefCameraSize", [Text("prefAutomatic"), .. texts],
            () => Array.IndexOf(texts, PlayerPrefsUtility.Get(PrefsKeys.CAMERA_SIZE, "")) + 1,
            i =>
            {
                PlayerPrefsUtility.Set(PrefsKeys.CAMERA_SIZE, i == 0 ? "" : texts[i - 1]);
                CameraManager.Instance?.Reopen();
            });
    }

    private static Preference Switch(string control, string label, string key, bool byDefault) =>
        new(control, label, [On, Off], () => PlayerPrefsUtility.Get(key, byDefault) ? 0 : 1, i => PlayerPrefsUtility.Set(key, i == 0));

    private static int Nearest(float[] values, float value)
    {
        int best = 0;
        for (int i = 1; i < values.Length; i++)
            if (Math.Abs(values[i] - value) < Math.Abs(values[best] - value)) best = i;
        return best;
    }

    /// <summary>Screen data: the value buttons' labels, by control name.</summary>
    public readonly Dictionary<string, Text> values = new();

    private Preference[] _preferences = [];

    /// <summary>
    /// The screen in the language chosen now: the app's texts loaded again, every label in the language's font,
    /// every localized label set again. A text that code wrote from the texts (a toast) takes it when written next.
    /// </summary>
    private static void SpeakTheLanguage()
    {
        VyLocalizationManager.Instance.Init(forced: true);
        foreach (var text in Engine.Object.FindObjectsOfType<Text>())
            if (text.font is { } font && Fonts.IsInterfaceFont(font)) text.font = Fonts.For(font.name.Contains("Bold", StringComparison.Ordinal));
        foreach (var label in Engine.Object.FindObjectsOfType<VyLocalizeMe>()) label.Init();
        // The timer button writes its word itself.
        PhotoShutter.Instance?.RefreshTimer();
    }

    /// <summary>Builds the popup of a screen, closed, and its gear button under <paramref name="buttonParent"/>.</summary>
    public static Button Build(Component buttonParent, Vector2 buttonPosition, Vector2 buttonAnchor, KeyboardShortcuts keys)
    {
        var canvas = Canvas(NAME, SORTING_ORDER);
        var popup = canvas.gameObject.AddComponent<PreferencesPopup>();
        popup.escapeReaction = EscapeReaction.Virtual;
        var cover = Cover(canvas, "Cover", null, Night.WithAlpha(0.72f), catchesTaps: true);
        var preferences = All();
        float height = 200 + ROW * preferences.Length + 60;
        var box = Image(cover, "PreferencesPanel", "panel_dark", new Vector2(0, 40), new Vector2(WIDTH, height), catchesTaps: true);
        box.gameObject.AddComponent<ScaleToFitParent>().margin = new Vector2(40, 120);
        Label(box, "Title", "prefsTitle", new Vector2(0, -80), new Vector2(WIDTH - 260, 90), 56, Cyan, anchor: new Vector2(0.5f, 1));
        RoundButton(box, CLOSE, "icon_close", new Vector2(-90, -80), 112, tint: Hex(0x2A3160), iconColor: Mist,
            onClick: popup.Close, anchor: new Vector2(1, 1)).rectTransform.pivot = Vector2.half;
        for (int i = 0; i < preferences.Length; i++)
        {
            var p = preferences[i];
            float y = -180 - ROW * (i + 0.5f);
            Label(box, p.Control + "Label", p.LabelKey, new Vector2(-WIDTH / 2 + 60 + 260, y), new Vector2(520, ROW - 16), 38, Mist,
                TextAnchor.MiddleLeft, bold: false, anchor: new Vector2(0.5f, 1)).rectTransform.pivot = Vector2.half;
            string control = p.Control;
            var value = Button(box, control, "button_primary", new Vector2(WIDTH / 2 - 60 - 170, y), new Vector2(340, ROW - 20),
                tint: Hex(0x2A3160, 0.95f), anchor: new Vector2(0.5f, 1), onClick: () => popup.Next(control));
            value.rectTransform.pivot = Vector2.half;
            popup.values[control] = Label(value, "Value", null, Vector2.zero, new Vector2(310, ROW - 30), 38);
        }
        popup.panel = cover.gameObject;
        popup.panel.SetActive(false);

        var gear = RoundButton(buttonParent, BUTTON, "icon_settings", buttonPosition, 130, tint: Hex(0x1C2244, 0.92f),
            iconColor: Mist, onClick: popup.Open, anchor: buttonAnchor);
        keys.Add(KeyCode.P, gear);
        return gear;
    }

    protected override void Fill()
    {
        _preferences = All();
        ShowValues();
    }

    /// <summary>Bound to a value button: the preference's next value, stored and applied.</summary>
    public void Next(string control)
    {
        var p = _preferences.FirstOrDefault(x => x.Control == control);
        if (p == null) return;
        p.Apply((p.Current() + 1) % p.Values.Length);
        // The values' words in the language now (it may just have changed).
        _preferences = All();
        if (this.IsAlive() && IsOpen) ShowValues();
    }

    private void ShowValues()
    {
        foreach (var p in _preferences)
        {
            if (!values.TryGetValue(p.Control, out var label) || !label.IsAlive()) continue;
            var text = p.Values[Math.Clamp(p.Current(), 0, p.Values.Length - 1)];
            label.text = text;
        }
    }
}
