using SpectraCam.Foundation;
using SpectraCam.Screens;

namespace SpectraCam.Scenes;

/// <summary>
/// The fade overlay of screen changes, placed on every screen that starts a transition: a canvas above all other
/// interface with one night-coloured full-screen image. The first copy persists across screen changes; a copy that
/// a later screen brings is dropped as soon as it is made, so there is always exactly one.
/// </summary>
public static class FadeOverlay
{
    public const string NAME = "FadeOverlay";

    /// <summary>Above every other canvas of the app.</summary>
    public const int SORTING_ORDER = 30000;

    public const float FADE_TIME = 0.3f;

    public static void Build(float fadeTime = FADE_TIME)
    {
        var canvas = UiKit.Canvas(NAME, SORTING_ORDER);
        // First, so that a copy is gone before its other components wake.
        canvas.gameObject.AddComponent<UniqueDontDestroyGameObject>();
        var blinker = UiKit.Cover(canvas, "Blinker", null, UiKit.Night.WithAlpha(0));
        var overlay = canvas.gameObject.AddComponent<InterScreen>();
        overlay.blinker = blinker;
        overlay.fadeTime = fadeTime;
    }
}
