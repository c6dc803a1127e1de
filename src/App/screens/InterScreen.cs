using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Tweening;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;

namespace SpectraCam.Screens;

/// <summary>
/// The full-screen fade overlay of screen changes. <see cref="Fade"/> darkens it to opaque and makes it catch every
/// tap; when the next screen has loaded it lightens again and lets taps through once it is clear. It lives on a
/// scene object that persists across screen changes, drawn above all other interface.
/// </summary>
public sealed class InterScreen : MonoBehaviour
{
    private static InterScreen? instance;

    /// <summary>Screen data: the full-screen image whose alpha fades; its red, green and blue are the fade's colour.</summary>
    public Image? blinker;

    /// <summary>Screen data: seconds of each fade, out and in.</summary>
    public float fadeTime;

    /// <summary>A fade to opaque has started and no screen has loaded since.</summary>
    private bool fadingScreen;

    /// <summary>The live overlay on the loaded screens, or none; never creates one.</summary>
    public static InterScreen? Instance => SceneSingleton.Find(ref instance);

    /// <summary>True from a <see cref="Fade"/> until the next screen has loaded.</summary>
    public bool IsFading => fadingScreen;

    protected override void Awake() => Shader.WarmupAllShaders();

    protected override void Start()
    {
        // Subscribed for the overlay's whole life: it persists and serves every later screen change.
        SceneManager.sceneLoaded += OnSceneLoaded;
        if (blinker == null) return;
        blinker.color = blinker.color.WithAlpha(0);
        blinker.raycastTarget = false;
    }

    /// <summary>
    /// Fades to opaque, blocking taps from now on, then calls <paramref name="onFade"/>. Ignored, without calling
    /// <paramref name="onFade"/>, while an earlier fade has not yet been followed by a screen load.
    /// </summary>
    public void Fade(Action? onFade)
    {
        if (fadingScreen) return;
        fadingScreen = true;
        if (blinker == null)
        {
            onFade?.Invoke();
            return;
        }
        blinker.raycastTarget = true;
        // A fade-in still running (a back key right after a screen change) must not let taps through later.
        blinker.DOKill();
        blinker.DOFade(1, fadeTime).OnComplete(() => onFade?.Invoke());
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!this.IsAlive()) return;
        fadingScreen = false;
        if (blinker == null) return;
        var image = blinker;
        image.DOKill();
        image.DOFade(0, fadeTime).OnComplete(() => image.raycastTarget = false);
    }
}
