/*
 * Builds the screen that the popup tests act on and gives them its parts and a record of clicks
 * and sounds. The constructor clears static state, starts a host with Build as its only screen
 * content and runs one frame, after which the parts can be used. The popup starts hidden; a test
 * calls Show or Hide on Panel, steps Host and reads the results.
 */
using SpectraCam.Ads;
using SpectraCam.Audio;
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.UI;
using SpectraCam.Popups;
using SpectraCam.Scenes;
using SpectraCam.Screens;

namespace SpectraCam.App.Tests.Popups;

/// <summary>
/// A screen with one popup on a 1080x1920 screen (one canvas unit is one pixel, origin at the centre): a dimming
/// background (alpha 0.6) holding a 600x400 panel (alpha 0.9) with a 300x300 button (alpha 1) and an inactive
/// image (alpha 0.3); another button lies far below the panel. Show and hide play clips named "show" and "hide".
/// </summary>
public sealed class PopupFixture
{
    public HeadlessHost Host { get; }
    public PopupTombstone Panel { get; private set; } = null!;
    public PopupBackground Background { get; private set; } = null!;
    public Image Dim { get; private set; } = null!;
    public Image PanelImage { get; private set; } = null!;
    public Image OkImage { get; private set; } = null!;
    public Image Unrecorded { get; private set; } = null!;
    public List<string> Clicks { get; } = new();

    /// <summary>
    /// Screen pixels with y counted upwards from the bottom: the centre (540, 960) plus the lower
    /// button's offset (0, -700) gives (540, 260).
    /// </summary>
    public static readonly Vector2 OkPoint = new(540, 960);
    public static readonly Vector2 UnderPoint = new(540, 260);

    public PopupFixture(bool isBlockFullscreen = false)
    {
        EscapeBehaviour.ResetStack();
        AudioManager.ResetForTests();
        AdmobController.ResetForTests();
        Host = AppTestHost.Start(AppTestHost.Screens(() => Build(isBlockFullscreen)));
        Host.Step();
    }

    private void Build(bool isBlockFullscreen)
    {
        var canvas = UiKit.Canvas("Canvas");
        // Covers y from -800 to -600, clear of the panel's -200 to 200, so a tap here never lands
        // on the panel's own area.
        var under = UiKit.Image(canvas, "Under", null, new Vector2(0, -700), new Vector2(400, 200), catchesTaps: true);
        under.gameObject.AddComponent<Button>().onClick.AddListener(() => Clicks.Add("under"));

        Dim = UiKit.Cover(canvas, "Dim", null, new Color(0, 0, 0, 0.6f));
        Background = Dim.gameObject.AddComponent<PopupBackground>();
        PanelImage = UiKit.Image(Dim, "Panel", null, Vector2.zero, new Vector2(600, 400), new Color(0.2f, 0.2f, 0.4f, 0.9f), catchesTaps: true);
        Panel = PanelImage.gameObject.AddComponent<PopupTombstone>();
        Panel.isBlockFullscreen = isBlockFullscreen;
        Panel.escapeReaction = EscapeBehaviour.EscapeReaction.Custom;
        // Makes the back key hide the popup, but only because the reaction above is set to Custom.
        Panel.escapeCustomEvent.AddPersistentListener(Panel.Hide);
        OkImage = UiKit.Image(PanelImage, "Ok", null, Vector2.zero, new Vector2(300, 300), catchesTaps: true);
        OkImage.gameObject.AddComponent<Button>().onClick.AddListener(() => Clicks.Add("ok"));
        Unrecorded = UiKit.Image(PanelImage, "Unrecorded", null, new Vector2(0, 150), new Vector2(50, 50), new Color(1, 1, 1, 0.3f));
        // Inactive when a show begins, so the popup does not record its alpha.
        Unrecorded.gameObject.SetActive(false);

        Panel.soundShow = Sound("show");
        Panel.soundHide = Sound("hide");
        // The popup is hidden last, once its parts and sounds are in place, so that a test's Show
        // is what opens it.
        Dim.gameObject.SetActive(false);
        PanelImage.gameObject.SetActive(false);
    }

    private static AudioComponent Sound(string clip)
    {
        var sound = new GameObject("Sound_" + clip).AddComponent<AudioComponent>();
        // 200 samples at 1000 per second make a clip of 0.2 seconds.
        sound.clip = AudioClip.Create(clip, 200, 1, 1000);
        sound.volume = 1;
        return sound;
    }

    /// <summary>
    /// The cast needs a host whose audio service is the recording device; with another one it
    /// throws.
    /// </summary>
    public int Plays(string clip) => ((RecordingAudioDevice)Host.Runtime.Services.Audio).PlaysOf(clip).Count;

    public float PanelY => Panel.gameObject.rectTransform.anchoredPosition.y;

    /// <summary>
    /// Find looks for the name among the panel's direct children, so the blocker has to be attached
    /// to the panel itself.
    /// </summary>
    public bool HasBlocker => Panel.transform.Find("RaycastBlocker") != null;
}
