using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tweening;

/// <summary>
/// Value animations of the engine's components, each with the component as its target (so that
/// <see cref="DOKill"/> and <see cref="DOTween.Kill"/> find them and they die with it).
/// </summary>
public static class ShortcutExtensions
{
    /// <summary>Animates the alpha of the element's colour; red, green and blue stay as they are.</summary>
    public static TweenerCore<float> DOFade(this Graphic target, float endValue, float duration) =>
        DOTween.ToAlpha(() => target.color, c => target.color = c, endValue, duration).SetTarget(target);

    public static TweenerCore<Color> DOColor(this Graphic target, Color endValue, float duration) =>
        DOTween.To(() => target.color, c => target.color = c, endValue, duration).SetTarget(target);

    /// <summary>Animates the alpha of the effect's colour (an outline or a shadow).</summary>
    public static TweenerCore<float> DOFade(this Shadow target, float endValue, float duration) =>
        DOTween.ToAlpha(() => target.effectColor, c => target.effectColor = c, endValue, duration).SetTarget(target);

    public static TweenerCore<Color> DOColor(this Shadow target, Color endValue, float duration) =>
        DOTween.To(() => target.effectColor, c => target.effectColor = c, endValue, duration).SetTarget(target);

    public static TweenerCore<float> DOFade(this CanvasGroup target, float endValue, float duration) =>
        DOTween.To(() => target.alpha, a => target.alpha = a, endValue, duration).SetTarget(target);

    public static TweenerCore<Vector2> DOAnchorPos(this RectTransform target, Vector2 endValue, float duration, bool snapping = false) =>
        DOTween.To(() => target.anchoredPosition, v => target.anchoredPosition = v, endValue, duration).SetTarget(target).SetSnapping(snapping);

    /// <summary>Animates only the horizontal anchored position; the vertical one stays as it is at each step.</summary>
    public static TweenerCore<float> DOAnchorPosX(this RectTransform target, float endValue, float duration, bool snapping = false) =>
        DOTween.To(() => target.anchoredPosition.x, x => target.anchoredPosition.x = x, endValue, duration).SetTarget(target).SetSnapping(snapping);

    /// <summary>Animates only the vertical anchored position; the horizontal one stays as it is at each step.</summary>
    public static TweenerCore<float> DOAnchorPosY(this RectTransform target, float endValue, float duration, bool snapping = false) =>
        DOTween.To(() => target.anchoredPosition.y, y => target.anchoredPosition.y = y, endValue, duration).SetTarget(target).SetSnapping(snapping);

    public static TweenerCore<Vector2> DOSizeDelta(this RectTransform target, Vector2 endValue, float duration, bool snapping = false) =>
        DOTween.To(() => target.sizeDelta, v => target.sizeDelta = v, endValue, duration).SetTarget(target).SetSnapping(snapping);

    public static TweenerCore<Vector3> DOScale(this Transform target, Vector3 endValue, float duration) =>
        DOTween.To(() => target.localScale, v => target.localScale = v, endValue, duration).SetTarget(target);

    public static TweenerCore<Vector3> DOScale(this Transform target, float endValue, float duration) =>
        target.DOScale(new Vector3(endValue, endValue, endValue), duration);

    /// <summary>Animates the rotation angles (degrees) to the given ones, each angle on its own.</summary>
    public static TweenerCore<Vector3> DOLocalRotate(this Transform target, Vector3 endValue, float duration) =>
        DOTween.To(() => target.localEulerAngles, v => target.localEulerAngles = v, endValue, duration).SetTarget(target);

    /// <summary>
    /// Punches the scale: it swings about its resting value by up to <paramref name="punch"/>, about
    /// <paramref name="vibrato"/> swings a second, the swings back reaching <paramref name="elasticity"/> (0..1) of
    /// the punch, and settles exactly on the resting value.
    /// </summary>
    public static PunchTweener DOPunchScale(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTweener(() => target.localScale, v => target.localScale = v, punch, duration, vibrato, elasticity).SetTarget(target);

    public static PunchTweener DOPunchAnchorPos(this RectTransform target, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTweener(() => target.anchoredPosition, v => target.anchoredPosition = v, punch, duration, vibrato, elasticity).SetTarget(target);

    public static TweenerCore<float> DOValue(this Slider target, float endValue, float duration) =>
        DOTween.To(() => target.value, v => target.value = v, endValue, duration).SetTarget(target);

    /// <summary>Kills the playing tweens of this component (see <see cref="DOTween.Kill"/>).</summary>
    public static int DOKill(this Component target, bool complete = false) => DOTween.Kill(target, complete);
}
