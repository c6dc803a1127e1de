using SpectraCam.Engine;
using SpectraCam.Engine.Tweening;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;

namespace SpectraCam.Screens;

/// <summary>
/// The start screen's intro: a background layer that pulses, a logo outline that pulses between white and black,
/// and the logo and the two buttons fading and popping in one after the other. Each button becomes clickable only
/// when its entrance is over: the play button 0.85 s after the screen starts, the more-games button at 1.1 s.
/// </summary>
public sealed class StartScreenTweens : MonoBehaviour
{
    /// <summary>Screen data: the background layer that pulses.</summary>
    public Graphic? fadingBackground;

    /// <summary>Screen data: the logo's outline; the logo is the graphic on the same scene object.</summary>
    public Outline? logoOutline;

    /// <summary>Screen data: the button that leads to the play screen.</summary>
    public Button? playButton;

    /// <summary>Screen data: the button that opens the page of other apps.</summary>
    public Button? moreGamesButton;

    private const float START_DELAY = 0.1f;
    private const float ENTRANCE = 0.5f;

    protected override void Start()
    {
        if (fadingBackground != null)
        {
            fadingBackground.color = fadingBackground.color.WithAlpha(0);
            fadingBackground.DOFade(1, 3f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        if (logoOutline != null)
        {
            logoOutline.effectColor = Color.white;
            logoOutline.DOColor(Color.black, 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        if (playButton != null) playButton.interactable = false;
        if (moreGamesButton != null) moreGamesButton.interactable = false;

        var logo = logoOutline != null ? logoOutline.GetComponent<Graphic>() : null;
        var playGraphics = playButton != null ? playButton.GetComponentsInChildren<Graphic>() : Array.Empty<Graphic>();
        var moreGraphics = moreGamesButton != null ? moreGamesButton.GetComponentsInChildren<Graphic>() : Array.Empty<Graphic>();

        var entrance = DOTween.Sequence();
        if (logo != null) entrance.Insert(0f, FadeInFromZero(logo));

        if (playButton != null) entrance.Insert(0.25f, playButton.transform.DOPunchScale(Vector3.one * 1.1f, ENTRANCE, 10, 1f));
        foreach (var g in playGraphics) entrance.Insert(0.25f, FadeInFromZero(g));
        entrance.AppendCallback(() => { if (playButton.IsAlive()) playButton!.interactable = true; });

        if (moreGamesButton != null) entrance.Insert(0.5f, moreGamesButton.transform.DOPunchScale(Vector3.one * 0.1f, ENTRANCE, 10, 1f));
        foreach (var g in moreGraphics) entrance.Insert(0.5f, FadeInFromZero(g));
        entrance.AppendCallback(() => { if (moreGamesButton.IsAlive()) moreGamesButton!.interactable = true; });

        DOTween.Sequence().AppendInterval(START_DELAY).Append(entrance);
    }

    /// <summary>Hides the graphic now and gives the fade that brings it back.</summary>
    private static Tween FadeInFromZero(Graphic g)
    {
        g.color = g.color.WithAlpha(0);
        return g.DOFade(1, ENTRANCE);
    }
}
